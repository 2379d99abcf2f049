/*
 * Checks the job scheduler and the native containers through their public calls, with small job
 * structs as probes. A test sets the worker count, schedules a job, calls Complete on the handle
 * and then looks at what the job wrote. Counting runs go through the static array sHits, which a
 * test must replace before it schedules. The worker count is a static setting too, so Dispose,
 * which xUnit runs after each test case, puts it back to one less than the processor count.
 */
using System;
using System.Threading;
using Engine.Jobs;

namespace PathFinding.Tests;

public sealed class JobSystemTests : IDisposable
{
    /// <summary>
    /// Static because CountJob carries no fields. It must be at least as long as the scheduled
    /// length, or Execute indexes past its end.
    /// </summary>
    private static int[] sHits = Array.Empty<int>();

    public void Dispose() => JobScheduler.SetWorkerCount(Math.Max(0, Environment.ProcessorCount - 1));

    private struct CountJob : IJobParallelFor
    {
        /// <summary>
        /// The atomic add keeps the count exact even if two workers ran the same index at once, so
        /// a duplicate shows up as 2.
        /// </summary>
        public void Execute(int index) => Interlocked.Increment(ref sHits[index]);
    }

    private struct CopyJob : IJobParallelFor
    {
        public NativeArray<int> From;
        public NativeArray<int> To;

        /// <summary>
        /// Adding one per copy makes the order visible: two chained copies turn 0 into 2.
        /// </summary>
        public void Execute(int index) => To[index] = From[index] + 1;
    }

    private struct FailJob : IJobParallelFor
    {
        public void Execute(int index)
        {
            if (index == 3)
            {
                throw new InvalidOperationException("bad index");
            }
        }
    }

    /// <summary>
    /// Covers zero workers, a zero length and batches that don't divide the length, such as 997 =
    /// 15 × 64 + 37. With length 0 the per-index check passes on an empty array, so just
    /// IsCompleted is tested.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 100, 7)]
    [InlineData(3, 1000, 1)]
    [InlineData(3, 997, 64)]
    [InlineData(8, 5000, 3)]
    [InlineData(3, 0, 1)]
    public void EveryIndexRunsExactlyOnce(int workers, int length, int batch)
    {
        JobScheduler.SetWorkerCount(workers);
        sHits = new int[length];
        JobHandle handle = new CountJob().Schedule(length, batch);
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.All(sHits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void CombinedHandlesWaitForAllAndDependenciesRunFirst()
    {
        JobScheduler.SetWorkerCount(3);
        var a = new NativeArray<int>(256, Allocator.Persistent);
        var b = new NativeArray<int>(256, Allocator.Persistent);
        var c = new NativeArray<int>(256, Allocator.Persistent);
        JobHandle first = new CopyJob { From = a, To = b }.Schedule(256, 8);
        // Passing first as the dependency makes this copy wait until b is filled; reading b too
        // early would leave 1 in c instead of 2.
        JobHandle second = new CopyJob { From = b, To = c }.Schedule(256, 8, first);
        sHits = new int[64];
        JobHandle third = new CountJob().Schedule(64, 1);
        JobHandle.ScheduleBatchedJobs();
        // Names second and third alone; first is covered because second depends on it.
        JobHandle all = JobHandle.CombineDependencies(second, third);
        all.Complete();
        Assert.True(first.IsCompleted && second.IsCompleted && third.IsCompleted && all.IsCompleted);
        Assert.All(c.ToArray(), v => Assert.Equal(2, v));
        Assert.All(sHits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void FailureInAJobIsRaisedByCompleteAndTheSchedulerGoesOn()
    {
        JobScheduler.SetWorkerCount(2);
        JobHandle handle = new FailJob().Schedule(8, 1);
        // Assert.Throws wants the exact type, so Complete must raise the job's own exception and
        // not a wrapper.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => handle.Complete());
        Assert.Equal("bad index", e.Message);
        sHits = new int[16];
        new CountJob().Schedule(16, 2).Complete();
        Assert.All(sHits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void HashMapGrowsAndClears()
    {
        var map = new NativeHashMap<int, float>(2, Allocator.Temp);
        NativeHashMap<int, float> copy = map;
        for (int i = 0; i < 500; i++)
        {
            Assert.True(map.TryAdd(i * 31, i));
        }

        // Key 31 was added at i = 1, so a second TryAdd must refuse it.
        Assert.False(map.TryAdd(31, -1));
        Assert.Equal(500, copy.Count);
        Assert.True(copy.TryGetValue(31 * 499, out float value));
        Assert.Equal(499f, value);
        // 7 is no multiple of 31, so the indexer inserts a new key, and copy must see it.
        map[7] = 1.5f;
        Assert.Equal(1.5f, copy[7]);
        map.Clear();
        Assert.Equal(0, copy.Count);
        Assert.False(copy.ContainsKey(31));
        map.Dispose();
    }

    [Fact]
    public void ScratchMemoryIsReusedOnTheSameThread()
    {
        var first = new NativeList<int>(4, Allocator.Temp);
        NativeList<int> alias = first;
        for (int i = 0; i < 3000; i++)
        {
            first.Add(i);
        }

        Assert.Equal(3000, alias.Length);
        int capacity = first.Capacity;
        first.Dispose();

        var second = new NativeList<int>(4, Allocator.Temp);
        // The second list asks for 4 but gets the grown capacity, which shows that it took over
        // the released buffer; its length still starts at 0.
        Assert.Equal(capacity, second.Capacity);
        Assert.Equal(0, second.Length);
        second.Dispose();

        var set = new NativeHashSet<int>(4, Allocator.Temp);
        Assert.True(set.Add(5));
        Assert.False(set.Add(5));
        Assert.True(set.Contains(5));
        set.Dispose();
        Assert.Throws<ObjectDisposedException>(() => set.Contains(5));
    }

    [Fact]
    public void ArraysCheckTheirBounds()
    {
        var array = new NativeArray<int>(3, Allocator.Temp);
        Assert.Throws<IndexOutOfRangeException>(() => array[3]);
        Assert.Throws<IndexOutOfRangeException>(() => array[-1]);
        array[2] = 9;
        Assert.Equal(new[] { 0, 0, 9 }, array.ToArray());
        array.Dispose();
        Assert.False(array.IsCreated);
    }
}
