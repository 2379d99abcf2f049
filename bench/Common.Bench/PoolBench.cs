/*
 * Times a take and return cycle on two list pools, the shared array pool and a keyed pool. The
 * list and array methods hand their object back before returning, so the next operation can reuse
 * it instead of allocating.
 */
using System.Buffers;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Microsoft.Extensions.ObjectPool;
using QEL.Utility;

namespace Common.Bench;

/// <summary>One take and one return per operation.</summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
public class PoolBench
{
    private readonly Microsoft.Extensions.ObjectPool.ObjectPool<List<int>> mExtensionsPool =
        new DefaultObjectPool<List<int>>(new ListPolicy());
    private readonly QEL.ObjectPool mKeyed = new QEL.ObjectPool(8);
    private readonly object mCached = new object();

    [Benchmark(Baseline = true)]
    public int ListPool_QEL()
    {
        List<int> list = ListPool<int>.Get();
        list.Add(1);
        // Read before the release, because afterwards the list belongs to the pool.
        int n = list.Count;
        ListPool<int>.Release(list);
        return n;
    }

    [Benchmark]
    public int ObjectPool_Extensions()
    {
        List<int> list = mExtensionsPool.Get();
        list.Add(1);
        int n = list.Count;
        mExtensionsPool.Return(list);
        return n;
    }

    [Benchmark]
    public int ArrayPool_Shared()
    {
        // Rent promises at least 16 elements with unspecified content, so n is the actual array
        // length.
        int[] array = ArrayPool<int>.Shared.Rent(16);
        array[0] = 1;
        int n = array.Length;
        ArrayPool<int>.Shared.Return(array);
        return n;
    }

    [Benchmark]
    public int KeyedPool_QEL()
    {
        // Stored before the lookup, so Get has an entry to find under that key.
        mKeyed.Add("asset/path", mCached);
        return mKeyed.Get("asset/path") == null ? 0 : 1;
    }

    private sealed class ListPolicy : PooledObjectPolicy<List<int>>
    {
        public override List<int> Create() => new List<int>();

        public override bool Return(List<int> obj)
        {
            // Clear keeps the list's capacity, so a reused list can add without growing; returning
            // true lets the pool keep it.
            obj.Clear();
            return true;
        }
    }
}
