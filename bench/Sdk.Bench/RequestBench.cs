/*
 * Compares three ways of sending one request over a shared RequestPath that is started and warmed
 * up before measuring. Post selects a PUT when true and a GET when false.
 */
using System;
using BenchmarkDotNet.Attributes;

namespace Sdk.Bench;

[ShortRunJob]
[MemoryDiagnoser]
public class RequestBench
{
    private RequestPath mPath = null!;

    [Params(false, true)]
    public bool Post { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mPath = RequestPath.Start();
        // One second for each of four senders with both methods, so about eight seconds in all.
        mPath.WarmUp(TimeSpan.FromSeconds(1));
    }

    [GlobalCleanup]
    public void Cleanup() => mPath.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Baseline = true)]
    public void PlainHttpClient() => mPath.Plain(Post);

    [Benchmark]
    public void PlainBlocking() => mPath.PlainBlocking(Post);

    [Benchmark]
    public void SdkRequestPath() => mPath.Sdk(Post);
}
