using System;

namespace Engine.Jobs;

/// <summary>
/// A fixed-size array that jobs share with the main thread. Copies of the value refer to the same memory.
/// Persistent arrays own their memory; Temp and TempJob arrays borrow scratch memory of the creating thread
/// and give it back on <see cref="Dispose"/>.
/// </summary>
public struct NativeArray<T> : IDisposable where T : struct
{
    private T[]? mArray;
    private int mLength;
    private Allocator mAllocator;

    public NativeArray(int length, Allocator allocator, NativeArrayOptions options = NativeArrayOptions.ClearMemory)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (allocator == Allocator.None)
        {
            throw new ArgumentException("an allocator is required", nameof(allocator));
        }

        mLength = length;
        mAllocator = allocator;
        if (allocator == Allocator.Persistent)
        {
            mArray = new T[length];
        }
        else
        {
            mArray = ScratchPool<T>.Rent(length);
            if (options == NativeArrayOptions.ClearMemory)
            {
                Array.Clear(mArray, 0, length);
            }
        }
    }

    public NativeArray(T[] source, Allocator allocator)
        : this(source.Length, allocator, NativeArrayOptions.UninitializedMemory)
    {
        source.AsSpan().CopyTo(mArray);
    }

    public readonly bool IsCreated => mArray != null;

    public readonly int Length => mLength;

    public readonly ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)mLength)
            {
                throw new IndexOutOfRangeException($"index {index} is outside 0..{mLength - 1}");
            }

            return ref mArray![index];
        }
    }

    public readonly Span<T> AsSpan() => mArray == null ? Span<T>.Empty : mArray.AsSpan(0, mLength);

    public readonly ReadOnlySpan<T> AsReadOnlySpan() => AsSpan();

    public readonly T[] ToArray() => AsSpan().ToArray();

    public void Dispose()
    {
        if (mArray != null && mAllocator != Allocator.Persistent)
        {
            ScratchPool<T>.Return(mArray);
        }

        mArray = null;
        mLength = 0;
    }
}
