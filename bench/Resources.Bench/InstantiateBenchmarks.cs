using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;
using QEL;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>
/// The instantiation queue: push and pop of 1,000 tasks against the base library's
/// PriorityQueue&lt;TElement,TPriority&gt;, and one frame's step on the real clock with more queued work
/// than a 6 ms slice holds (the mean shows the slice plus the last task's overrun).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    private const int Tasks = 1000;
    private readonly InstantiateTask[] mTasks = new InstantiateTask[Tasks];
    private readonly QEL.PriorityQueue<InstantiateTask> mOurs = new(Tasks);
    private readonly System.Collections.Generic.PriorityQueue<InstantiateTask, int> mPeer = new(Tasks);
    private GameObject mPrototype = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Initialize(new EngineOptions { LogToStandardOutput = false });
        var random = new System.Random(3);
        for (int i = 0; i < Tasks; i++)
        {
            mTasks[i] = new InstantiateTask();
            mTasks[i].Set(random.Next(10), null, null);
        }
        ResourceSettings.Instance = new ResourceSettings { frameInstantiate = true, instantiateTime = 6f };
        mPrototype = new GameObject("prototype");
        for (int i = 0; i < 200; i++) new GameObject("child" + i).Transform.SetParent(mPrototype.Transform, false);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Shutdown();

    [Benchmark]
    public int OursPushPop()
    {
        foreach (var t in mTasks) mOurs.Push(t);
        int sum = 0;
        while (mOurs.Count > 0) sum += mOurs.Pop().CompareTo(null);
        return sum;
    }

    [Benchmark(Baseline = true)]
    public int PeerPushPop()
    {
        // The base library's queue pops the smallest: negate to pop the greatest first, as ours does.
        foreach (var t in mTasks) mPeer.Enqueue(t, -t.GetHashCode());
        int sum = 0;
        while (mPeer.Count > 0) sum += mPeer.Dequeue().CompareTo(null);
        return sum;
    }

    [IterationSetup(Target = nameof(OneFrameSlice))]
    public void QueueWork()
    {
        for (int i = 0; i < 2000; i++) InstantiateMgr.Add<GameObject>(mPrototype, copy => EngineObject.DestroyImmediate(copy));
    }

    [IterationCleanup(Target = nameof(OneFrameSlice))]
    public void DropWork()
    {
        InstantiateMgr.Destroy();
    }

    /// <summary>One frame of the queue: should take about instantiateTime (6 ms) plus one task.</summary>
    [Benchmark]
    public void OneFrameSlice() => InstantiateMgr.Instance.Update(0f);
}
