/*
 * Puts bounds checks and growth over a rented ListBuffer, which holds the elements and the count.
 * The methods are readonly because they change that buffer, not this value. A default or disposed
 * list has no buffer, and then everything but IsCreated and Dispose throws.
 */
using System;

namespace Engine.Jobs;

/// <summary>
/// A growable list for jobs. Copies of the value share one buffer, so growth seen through one copy is seen by all.
/// </summary>
public struct NativeList<T> : IDisposable where T : struct
{
    private ListBuffer<T>? mBuffer;

    public NativeList(int initialCapacity, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        mBuffer = ListBuffer<T>.Rent(initialCapacity, allocator);
    }

    public readonly bool IsCreated => mBuffer != null;

    public readonly int Length => Buffer.Count;

    public readonly int Capacity => Buffer.Items.Length;

    /// <summary>
    /// The reference points into the current array; an Add that grows the list moves the elements
    /// to a new one, so don't keep it across Add.
    /// </summary>
    public readonly ref T this[int index]
    {
        get
        {
            ListBuffer<T> buffer = Buffer;
            // The unsigned cast turns -1 into 4294967295, so one comparison rejects negative
            // indices too.
            if ((uint)index >= (uint)buffer.Count)
            {
                throw new IndexOutOfRangeException($"index {index} is outside 0..{buffer.Count - 1}");
            }

            return ref buffer.Items[index];
        }
    }

    private readonly ListBuffer<T> Buffer => mBuffer ?? throw new ObjectDisposedException(nameof(NativeList<T>));

    public readonly void Add(T item)
    {
        ListBuffer<T> buffer = Buffer;
        if (buffer.Count == buffer.Items.Length)
        {
            buffer.Grow(buffer.Count + 1);
        }

        buffer.Items[buffer.Count++] = item;
    }

    /// <summary>Removes the last element.</summary>
    public readonly void RemoveLast()
    {
        ListBuffer<T> buffer = Buffer;
        if (buffer.Count == 0)
        {
            throw new InvalidOperationException("the list is empty");
        }

        buffer.Count--;
    }

    public readonly void Clear() => Buffer.Count = 0;

    /// <summary>
    /// Covers the elements present now; later adds don't lengthen it, and growth leaves it on the
    /// old array.
    /// </summary>
    public readonly Span<T> AsSpan() => Buffer.Items.AsSpan(0, Buffer.Count);

    public void Dispose()
    {
        if (mBuffer != null)
        {
            // Clears only this copy's reference, so dispose a list through one copy and use no
            // other afterwards.
            ListBuffer<T>.Release(mBuffer);
            mBuffer = null;
        }
    }
}
