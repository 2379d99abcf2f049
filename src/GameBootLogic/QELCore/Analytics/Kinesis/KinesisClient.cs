using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace QEL.Kinesis;

/// <summary>The data-stream client: PutRecords as a signed JSON 1.1 call with session credentials.</summary>
public sealed class KinesisClient : IKinesisClient
{
    public const string PutRecordsTarget = "Kinesis_20131202.PutRecords";
    private readonly AwsJsonClient mClient;
    private readonly ISessionCredentialsSource mCredentials;
    private readonly string mRegion;

    public KinesisClient(HttpClient http, Uri endpoint, string region, ISessionCredentialsSource credentials, int maxRetries)
    {
        mClient = new AwsJsonClient(http, endpoint, maxRetries);
        mRegion = region;
        mCredentials = credentials;
    }

    public static Uri DefaultEndpoint(string region) => new("https://kinesis." + region + ".amazonaws.com/");

    public async Task<PutRecordsResponse> PutRecordsAsync(string streamName, IReadOnlyList<PutRecordsEntry> records, CancellationToken cancellationToken)
    {
        byte[] body = EncodeRequest(streamName, records);
        var (status, answer) = await mClient.CallAsync(PutRecordsTarget, body, async (request, token) =>
        {
            SessionCredentials credentials = await mCredentials.GetAsync(token).ConfigureAwait(false);
            SigV4Signer.Sign(request, body, credentials, mRegion, "kinesis", Engine.Time.UtcNow);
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
