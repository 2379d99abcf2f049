using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.Kinesis;

/// <summary>
/// The data-stream client: PutRecords as a signed JSON 1.1 call with session credentials. A request that fails in a way
/// worth another try is retried up to the given number of times, with jittered waits that double up to a cap; an
/// attempt fetches the credentials (once each, kept between attempts) and sends once, so no retry runs inside another.
/// </summary>
public sealed class KinesisClient : IKinesisClient
{
    public const string PutRecordsTarget = "Kinesis_20131202.PutRecords";

    /// <summary>The wait before the first retry is drawn between these, in seconds of engine time.</summary>
    public const double FirstRetryMinSeconds = 0.5, FirstRetryMaxSeconds = 1.0;

    /// <summary>No wait between retries is longer than this, in seconds.</summary>
    public const double RetryCapSeconds = 20;

    private readonly AwsJsonClient mClient;
    private readonly ISessionCredentialsSource mCredentials;
    private readonly string mRegion;
    private long mRetryDueTicks = -1;

    public KinesisClient(HttpClient http, Uri endpoint, string region, ISessionCredentialsSource credentials, int maxRetries)
    {
        mClient = new AwsJsonClient(http, endpoint);
        mRegion = region;
        mCredentials = credentials;
        Retries = new RetryPolicy
        {
            MaxAttempts = Math.Max(0, maxRetries) + 1,
            DelayMin = FirstRetryMinSeconds,
            DelayMax = FirstRetryMaxSeconds,
            Backoff = 2,
            DelayCap = RetryCapSeconds,
        };
    }

    /// <summary>How a failed request is retried.</summary>
    public RetryPolicy Retries { get; }

    public static Uri DefaultEndpoint(string region) => new("https://kinesis." + region + ".amazonaws.com/");

    public async Task<PutRecordsResponse> PutRecordsAsync(string streamName, IReadOnlyList<PutRecordsEntry> records, CancellationToken cancellationToken)
    {
        byte[] body = EncodeRequest(streamName, records);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await PutOnceAsync(body, cancellationToken).ConfigureAwait(false);
            }
            catch (AwsServiceException e) when (e.Retryable && attempt < Retries.MaxAttempts && !cancellationToken.IsCancellationRequested)
            {
                // waits below, then tries again
            }
            Task wait = Retry.DelayAsync(Retries, attempt, out double seconds, cancellationToken);
            Interlocked.Exchange(ref mRetryDueTicks, (long)((Engine.Time.Clock.Seconds + seconds) * TimeSpan.TicksPerSecond));
            try
            {
                await wait;
            }
            finally
            {
                Interlocked.Exchange(ref mRetryDueTicks, -1);
            }
        }
    }

    /// <summary>The engine-clock second at which the wait before the next retry ends, or null outside such a wait.</summary>
    internal double? RetryWaitsUntil
    {
        get
        {
            long ticks = Interlocked.Read(ref mRetryDueTicks);
            return ticks < 0 ? null : ticks / (double)TimeSpan.TicksPerSecond;
        }
    }

    private async Task<PutRecordsResponse> PutOnceAsync(byte[] body, CancellationToken cancellationToken)
    {
        SessionCredentials credentials = await mCredentials.GetAsync(cancellationToken).ConfigureAwait(false);
        var (status, answer) = await mClient.CallAsync(PutRecordsTarget, body, (request, _) =>
        {
            SigV4Signer.Sign(request, body, credentials, mRegion, "kinesis", Engine.Time.UtcNow);
            return Task.CompletedTask;
        }, cancellationToken).ConfigureAwait(false);
        using (answer)
        {
            JsonElement root = answer.RootElement;
            int? failed = root.TryGetProperty("FailedRecordCount", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetInt32() : null;
            var results = new List<PutRecordsResultEntry>();
            if (root.TryGetProperty("Records", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement r in list.EnumerateArray())
                    results.Add(new PutRecordsResultEntry(Text(r, "SequenceNumber"), Text(r, "ShardId"), Text(r, "ErrorCode"), Text(r, "ErrorMessage")));
            }
            return new PutRecordsResponse(status, failed, results);
        }
    }

    internal static byte[] EncodeRequest(string streamName, IReadOnlyList<PutRecordsEntry> records)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("Records");
            foreach (PutRecordsEntry record in records)
            {
                json.WriteStartObject();
                json.WriteBase64String("Data", record.Data);
                json.WriteString("PartitionKey", record.PartitionKey);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteString("StreamName", streamName);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
