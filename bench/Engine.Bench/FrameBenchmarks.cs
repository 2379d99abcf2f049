/*
 * Times one Step of a headless host under a single kind of load, with a targeted setup per
 * benchmark. The three host setups start a host, fill it and run two frames, so start-up work
 * stays out of the measured frame. The loads do the same small work, incrementing sTicks, which
 * leaves the cost of dispatch to compare. Cleanup then ends the tasks' loop condition and disposes
 * the host.
 */
using System;
using System.Collections;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// Cost of one frame of the player loop with 10,000 components, 10,000 pending task continuations or 10,000
/// routines, against a plain loop over 10,000 delegates doing the same work.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 10_000;

    private HeadlessHost? mHost;
    private Action[] mDelegates = Array.Empty<Action>();
    private bool mStop;
    private static long sTicks;

    public sealed class Ticker : Behaviour
    {
        protected override void Update() => sTicks++;
    }

    [GlobalSetup(Target = nameof(PlainDelegates))]
    public void SetupDelegates()
    {
        mDelegates = new Action[Count];
        // The lambda captures nothing, so the entries can share one delegate instance.
        for (int i = 0; i < Count; i++)
            mDelegates[i] = () => sTicks++;
    }

    [GlobalSetup(Target = nameof(FrameWithComponents))]
    public void SetupComponents()
    {
        mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        for (int i = 0; i < Count; i++)
            new GameObject("ticker").AddComponent<Ticker>();
        mHost.Step(2);
    }

    [GlobalSetup(Target = nameof(FrameWithPendingContinuations))]
    public void SetupContinuations()
    {
        mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        // Cleanup leaves the flag true; without this reset, tasks started on the same instance
        // would end before their first await.
        mStop = false;
        // A call runs to its first await and returns, which leaves the task pending for the next
        // frame.
        for (int i = 0; i < Count; i++)
            _ = EveryFrame();
        mHost.Step(2);
    }

    [GlobalSetup(Target = nameof(FrameWithRoutines))]
    public void SetupRoutines()
    {
        mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        // The routines need a component to run on; this one's own Update adds one more tick to the
        // 10,000 per frame.
        Ticker owner = new GameObject("owner").AddComponent<Ticker>();
        for (int i = 0; i < Count; i++)
            owner.StartRoutine(EveryFrameRoutine());
        mHost.Step(2);
    }

    private async Task EveryFrame()
    {
        while (!mStop)
        {
            await EngineTask.NextFrame();
            sTicks++;
        }
    }

    private static IEnumerator EveryFrameRoutine()
    {
        // Has no end of its own. It counts before yielding, whereas EveryFrame counts only after
        // its first await.
        while (true)
        {
            sTicks++;
            yield return null;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mStop = true;
        // Null after SetupDelegates, which starts no host.
        mHost?.Dispose();
        mHost = null;
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegates()
    {
        Action[] delegates = mDelegates;
        for (int i = 0; i < delegates.Length; i++)
            delegates[i]();
    }

    [Benchmark]
    public void FrameWithComponents() => mHost!.Step();

    [Benchmark]
    public void FrameWithPendingContinuations() => mHost!.Step();

    [Benchmark]
    public void FrameWithRoutines() => mHost!.Step();
}
