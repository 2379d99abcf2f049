/*
 * Both benchmarks start eight pool tasks and drain on the benchmark's own thread while those tasks
 * are still writing, so the time covers contended enqueueing as well as dequeueing. The count of
 * actions already run is the end condition: 8 × 10,000 = 80,000.
 */
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using ORV;

namespace Sdk.Bench;

/// <summary>8 producers hand actions to one consumer: the SDK's main-thread queue against an unbounded channel.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class DispatcherBench
{
    private const int Producers = 8;
    private const int PerProducer = 10_000;

    [GlobalSetup]
    public void Setup() => OrvThreadMgr.Init();

    [Benchmark(Baseline = true)]
    public int Channels()
    {
        var channel = Channel.CreateUnbounded<System.Action>(new UnboundedChannelOptions { SingleReader = true });
        int ran = 0;
        // The action runs on the draining thread alone, so the plain increment needs no
        // interlocking.
        System.Action work = () => ran++;
        var producers = new Task[Producers];
        for (int p = 0; p < Producers; p++)
            producers[p] = Task.Run(() => { for (int i = 0; i < PerProducer; i++) channel.Writer.TryWrite(work); });
        // TryRead returns false whenever the reader catches up with the producers, so the outer
        // loop keeps polling until the full count has run.
        while (ran < Producers * PerProducer)
            while (channel.Reader.TryRead(out var action)) action();
        Task.WaitAll(producers);
        return ran;
    }

    [Benchmark]
    public int OrvThreadMgrQueue()
    {
        int ran = 0;
        System.Action work = () => ran++;
        var producers = new Task[Producers];
        for (int p = 0; p < Producers; p++)
            producers[p] = Task.Run(() => { for (int i = 0; i < PerProducer; i++) OrvThreadMgr.RunInMainThread(work, false, -1); });
        while (ran < Producers * PerProducer) OrvThreadMgr.FixedUpdate();
        Task.WaitAll(producers);
        return ran;
    }
}
