/*
 * Calls the same 10,000 handlers through a bare array loop, a DeltaTimeUpdateController and the
 * static FrameUpdateRegistry. Setup gives all three the same delegate instances, so the results
 * differ by dispatch cost alone.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using QEL;

namespace Common.Bench;

/// <summary>One frame over 10,000 listeners.</summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
public class FrameUpdateBench
{
    private const int Listeners = 10000;
    private readonly DeltaTimeUpdateController mController = new DeltaTimeUpdateController();
    private readonly Action<float>[] mDelegates = new Action<float>[Listeners];
    private float mSum;

    [GlobalSetup]
    public void Setup()
    {
        // The registry is static, so it is reset before the keys "u0" to "u9999" are registered.
        FrameUpdateRegistry.ResetState();
        for (int i = 0; i < Listeners; i++)
        {
            // Captures this but not i, so all handlers add to the one mSum.
            Action<float> handler = dt => mSum += dt;
            mDelegates[i] = handler;
            mController.AddAction(i, handler);
            FrameUpdateRegistry.RegisterUpdate("u" + i, handler);
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainDelegateLoop()
    {
        Action<float>[] delegates = mDelegates;
        for (int i = delegates.Length - 1; i >= 0; i--)
            delegates[i](0.016f);
        return mSum;
    }

    [Benchmark]
    public float UpdateList()
    {
        mController.DeltaTime = 0.016f;
        mController.Perform();
        return mSum;
    }

    [Benchmark]
    public float FrameUpdateRegistryFrame()
    {
        // A registry frame is both passes, so the late pass is timed although Setup registers
        // handlers only through RegisterUpdate.
        FrameUpdateRegistry.Update(0.016f);
        FrameUpdateRegistry.LateUpdate(0.016f);
        return mSum;
    }
}
