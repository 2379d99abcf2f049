using System;
using System.Collections.Generic;
using System.Text;

namespace QEL;

/// <summary>
/// A pool of at most five platform text builders. A caller takes a cleared builder with a
/// releaser and gives it back by disposing the releaser.
/// </summary>
public static class StringBuilderCache
{
    public const int MAX_BUFFER_SIZE = 512;
    public const int MAX_BUILDER_COUNT = 5;

    private static int sUsedCount;
    private static readonly List<StringBuilder> Builders = CreateBuilders();

    /// <summary>Gives the builder back once; disposing again does nothing.</summary>
    public struct Releaser : IDisposable
    {
        private StringBuilder? mStringBuilder;

        internal Releaser(StringBuilder sb)
        {
            mStringBuilder = sb;
        }

        public void Dispose()
        {
            StringBuilder? sb = mStringBuilder;
            if (sb == null)
                return;
            mStringBuilder = null;
            StringBuilderCache.Release(sb);
        }
    }

    /// <summary>Number of pooled builders currently handed out.</summary>
    public static int UsedCount => sUsedCount;

    /// <summary>Number of builders the pool holds, handed out or free.</summary>
    public static int PooledCount => Builders.Count;

    public static Releaser Acquire(out StringBuilder sb, int capacity = 256)
    {
        for (int i = sUsedCount; i < Builders.Count; i++)
        {
            StringBuilder candidate = Builders[i];
            if (candidate.Capacity >= capacity)
            {
                candidate.Clear();
                Swap(i, sUsedCount);
                sUsedCount++;
                sb = candidate;
                return new Releaser(candidate);
            }
        }

        sb = new StringBuilder(capacity);
        if (capacity > MAX_BUFFER_SIZE || Builders.Count >= MAX_BUILDER_COUNT)
            return new Releaser(sb);
        Builders.Add(sb);
        Swap(Builders.Count - 1, sUsedCount);
        sUsedCount++;
        return new Releaser(sb);
    }

    private static void Release(StringBuilder sb)
    {
        int index = -1;
        for (int i = 0; i < Builders.Count; i++)
        {
            if (ReferenceEquals(Builders[i], sb))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            if (D.I != null)
                D.I.WarnFormat("StringBuilder not found in cache. capacity: {0}", sb.Capacity);
            return;
        }
        // A copy of a releaser may bring a builder back that is already free.
        if (index >= sUsedCount)
            return;
        Swap(index, sUsedCount - 1);
        sUsedCount--;
    }

    internal static void ResetState()
    {
        Builders.Clear();
        Builders.Add(new StringBuilder(256));
        sUsedCount = 0;
    }

    private static List<StringBuilder> CreateBuilders()
    {
        List<StringBuilder> list = new List<StringBuilder>(MAX_BUILDER_COUNT);
        list.Add(new StringBuilder(256));
        return list;
    }

    private static void Swap(int a, int b)
    {
        if (a == b)
            return;
        (Builders[a], Builders[b]) = (Builders[b], Builders[a]);
    }
}
