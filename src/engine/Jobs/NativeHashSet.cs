using System;

namespace Engine.Jobs;

/// <summary>A hash set for jobs; grows when full. Copies of the value share one table.</summary>
public struct NativeHashSet<T> : IDisposable where T : struct, IEquatable<T>
{
    private HashBuffer<T, byte>? mBuffer;

    public NativeHashSet(int initialCapacity, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        mBuffer = HashBuffer<T, byte>.Rent(initialCapacity, allocator);
    }

    public readonly bool IsCreated => mBuffer != null;

    public readonly int Count => Buffer.Count;

    private readonly HashBuffer<T, byte> Buffer => mBuffer ?? throw new ObjectDisposedException(nameof(NativeHashSet<T>));

    /// <summary>Answers true when the item was not in the set yet.</summary>
    public readonly bool Add(T item) => Buffer.Set(item, 0, false);

    public readonly bool Contains(T item) => Buffer.Contains(item);

    public readonly void Clear() => Buffer.Clear();

    public void Dispose()
    {
        if (mBuffer != null)
        {
            HashBuffer<T, byte>.Release(mBuffer);
            mBuffer = null;
        }
    }
}
