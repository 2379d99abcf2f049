/*
 * Sends messages through the hub to moto instead of the DevServer and reads them back through the
 * Kinesis API. Call makes the signed requests that set up the stream and identity pool and later
 * fetch the records. The hub is pointed at moto through the settings, which must be done before it
 * starts.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using cspb;
using Engine;
using QEL;
using QEL.Kinesis;
using QELConfig;

namespace GameBootLogic.Tests;

/// <summary>The same stream against moto's emulator: what GetRecords gives back is what was traced, byte for byte.</summary>
public class MotoStreamTests : BiFixture
{
    /// <summary>
    /// The expiry lies at the end of the DateTime range, so these credentials never need renewal
    /// during a test.
    /// </summary>
    private static readonly SessionCredentials sAny = new("AKIDMOTOTEST", "moto-secret", "", DateTime.MaxValue);

    private sealed class FixedCredentials : ISessionCredentialsSource
    {
        public Task<SessionCredentials> GetAsync(CancellationToken cancellationToken) => Task.FromResult(sAny);
    }

    /// <summary>
    /// Sends one signed AWS JSON request and blocks until its answer is there, so the test can use
    /// it like a plain function.
    /// </summary>
    private static JsonElement Call(string url, string target, string service, object body)
    {
        var client = new AwsJsonClient(new HttpClient(), new Uri(url + "/"));
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(body);
        Func<HttpRequestMessage, CancellationToken, Task> sign = (request, _) =>
        {
            // Signs the same array that is sent, since the signature covers a hash of the body.
            SigV4Signer.Sign(request, bytes, sAny, "us-west-2", service, Time.UtcNow);
            return Task.CompletedTask;
        };
        var (_, answer) = client.CallAsync(target, bytes, sign, CancellationToken.None).GetAwaiter().GetResult();
        // Clone detaches the element from the document, which is disposed here; without it the
        // caller would read from a disposed document.
        using (answer) return answer.RootElement.Clone();
    }

    [MotoFact]
    public void Records_put_through_the_stream_come_back_from_moto_byte_for_byte()
    {
        using MotoServer moto = MotoServer.Start();
        Call(moto.Url, "Kinesis_20131202.CreateStream", "kinesis", new { StreamName = "bi_client_pb", ShardCount = 1 });
        JsonElement pool = Call(moto.Url, "AWSCognitoIdentityService.CreateIdentityPool", "cognito-identity",
            new { IdentityPoolName = "bi", AllowUnauthenticatedIdentities = true });
        // Moto makes up the pool id, so it can only be set once the pool exists.
        SDKConfig.BIConfig.PoolId = pool.GetProperty("IdentityPoolId").GetString()!;
        SDKConfig.BIConfig.KinesisEndpoint = moto.Url + "/";
        SDKConfig.BIConfig.CognitoEndpoint = moto.Url + "/";
        {
            SdkManager hub = StartHub();
            var traced = new List<ClientApplicationLog>();
            for (int i = 0; i < 3; i++)
            {
                var message = new ClientApplicationLog { EventName = "Moto" + i };
                hub.TraceBIEvent(SdkManager.sEventApplicationLog, message, null);
                traced.Add(message);
            }
            // Encoded after tracing from the same message objects, so the fields the hub filled in
            // are part of the expected bytes.
            byte[][] expected = traced.Select(m => SdkManager.EncodeToBytes(m)).ToArray();
            Host.Step(1, 0.2);

            string shard = Call(moto.Url, "Kinesis_20131202.ListShards", "kinesis", new { StreamName = "bi_client_pb" })
                .GetProperty("Shards")[0].GetProperty("ShardId").GetString()!;
            // TRIM_HORIZON starts at the oldest record of the shard, so records stored before this
            // call are found too.
            string iterator = Call(moto.Url, "Kinesis_20131202.GetShardIterator", "kinesis",
                new { StreamName = "bi_client_pb", ShardId = shard, ShardIteratorType = "TRIM_HORIZON" }).GetProperty("ShardIterator").GetString()!;
            var got = new List<byte[]>();
            Eventually(() =>
            {
                JsonElement records = Call(moto.Url, "Kinesis_20131202.GetRecords", "kinesis", new { ShardIterator = iterator });
                // Each poll moves on to the next iterator, so records spread over several answers
                // are gathered without being read twice.
                iterator = records.GetProperty("NextShardIterator").GetString()!;
                got.AddRange(records.GetProperty("Records").EnumerateArray().Select(r => r.GetProperty("Data").GetBytesFromBase64()));
                return got.Count >= 3;
            });

            Assert.Equal(expected, got);
        }
    }
}
