/*
 * Times log records from the caller to the DevServer's stream store, through the hub's sender and
 * through a plain client loop. Setup points the BI endpoints at the server before it touches
 * SdkManager.Instance, then prepares a KinesisClient and 1,000 encoded records for the plain side.
 * Each benchmark sends its records and blocks in WaitStored until the store, shared through mBi,
 * holds the expected count.
 */
using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using DevServer;
using DevServer.Bi;
using Engine;
using QEL;
using QEL.Kinesis;
using QELConfig;

namespace GameBootLogic.Bench;

/// <summary>
/// 1,000 records from trace to the DevServer's stream emulator: the hub's sender (20 records per request, 100 ms idle
/// polls) against a plain put-records loop sending 500-record batches taken from a Channel; and one record's
/// trace-to-stored latency.
/// </summary>
[MemoryDiagnoser]
public class BiSendBenchmarks
{
    private const int Records = 1000;
    private HeadlessHost mHost = null!;
    private DevServerHost mServer = null!;
    private BiState mBi = null!;
    private SdkManager mHub = null!;
    private KinesisClient mPlain = null!;
    private byte[][] mEncoded = null!;

    private sealed class Credentials(CognitoCredentialsProvider inner) : ISessionCredentialsSource
    {
        public Task<SessionCredentials> GetAsync(CancellationToken cancellationToken) => inner.GetAsync(cancellationToken);
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = HeadlessHost.Start(new EngineOptions { Clock = new RealClock(), LogToStandardOutput = false });
        mServer = DevServerHost.StartAsync().GetAwaiter().GetResult();
        mBi = BiState.Of(mServer.Context);
        SDKConfig.BIConfig.KinesisEndpoint = mServer.BaseUrl + "/aws/kinesis";
        SDKConfig.BIConfig.CognitoEndpoint = mServer.BaseUrl + "/aws/cognito";
        mHub = SdkManager.Instance;
        // Stops here with a clear cause; otherwise the hub benchmarks would wait for records that
        // do not arrive.
        if (!mHub.IsBIRunning) throw new InvalidOperationException("BI did not start");
        var http = new HttpClient();
        var cognito = new CognitoCredentialsProvider(http, new Uri(SDKConfig.BIConfig.CognitoEndpoint), SDKConfig.BIConfig.PoolId);
        mPlain = new KinesisClient(http, new Uri(SDKConfig.BIConfig.KinesisEndpoint), "us-west-2", new Credentials(cognito), 5);
        // Encoded ahead of time, so the plain loop is charged for batching and sending only, while
        // the hub benchmarks start from the trace call.
        mEncoded = new byte[Records][];
        for (int i = 0; i < Records; i++)
            mEncoded[i] = SdkManager.EncodeToBytes(new cspb.ClientApplicationLog { EventName = "Bench" + i, Sid = i + 1, GameCd = 1090, UserId = "player-1001" });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The hub goes first, while the server and host it works with are still up.
        SdkManager.Destroy();
        mServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        mHost.Dispose();
    }

    /// <summary>
    /// WaitStored compares a total, so records left from an earlier iteration would end the wait
    /// too soon. With an iteration setup BenchmarkDotNet by default invokes the benchmark once per
    /// iteration, which this count relies on.
    /// </summary>
    [IterationSetup]
    public void Clear() => mBi.Clear();

    /// <summary>Moves the host's manual clock with real time (the sender waits on engine time) until the records are stored.</summary>
    private void WaitStored(int count)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (mBi.Records.Count < count)
        {
            double now = watch.Elapsed.TotalSeconds;
            // Lost records end in an exception after 60 seconds instead of an endless wait.
            if (now > 60) throw new TimeoutException("stored " + mBi.Records.Count + " of " + count);
            // Passes only the time since the previous pass, so the steps add up to the real time
            // elapsed.
            mHost.Step(1, now - last);
            last = now;
            Thread.Yield();
        }
    }

    [Benchmark]
    public void Ours_TraceToStream_1000()
    {
        for (int i = 0; i < Records; i++) mHub.TraceApplicationLog("Bench");
        WaitStored(Records);
    }

    [Benchmark]
    public void PlainPutRecordsLoop_500PerBatch_1000()
    {
        var channel = Channel.CreateUnbounded<byte[]>();
        // The consumer starts before the first write, so sending can overlap with producing.
        Task consumer = Task.Run(async () =>
        {
            var batch = new List<PutRecordsEntry>(500);
            // Returns false only when the channel is completed and empty, which ends the loop
            // after the last record.
            while (await channel.Reader.WaitToReadAsync())
            {
                // Takes what is ready, up to 500, without waiting for a full batch. The 1,000
                // records need at least two requests, and more if the consumer catches up with the
                // writer.
                while (batch.Count < 500 && channel.Reader.TryRead(out byte[]? data))
                    batch.Add(new PutRecordsEntry("0042-pb_client_application_log", data));
                await mPlain.PutRecordsAsync("bi_client_pb", batch, CancellationToken.None);
                // The list is reused, so it is cleared only after the awaited request has finished
                // with it.
                batch.Clear();
            }
        });
        foreach (byte[] data in mEncoded) channel.Writer.TryWrite(data);
        channel.Writer.Complete();
        // Rethrows a failed request here, before the wait for records that would then be missing.
        consumer.GetAwaiter().GetResult();
        WaitStored(Records);
    }

    [Benchmark]
    public void Ours_OneRecordLatency()
    {
        mHub.TraceApplicationLog("One");
        WaitStored(1);
    }
}
