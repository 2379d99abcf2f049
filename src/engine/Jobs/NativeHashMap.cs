/*
 * Wraps a rented HashBuffer, which does the hashing and storage, in a small value that jobs can
 * carry. Members reach the table through Buffer, which throws when there is none, so a default
 * value must be replaced by a constructed one before use. Dispose hands the table back.
 */
using System;

namespace Engine.Jobs;

/// <summary>A hash map for jobs; grows when full. Copies of the value share one table.</summary>
public struct NativeHashMap<TKey, TValue> : IDisposable
    where TKey : struct, IEquatable<TKey>
    where TValue : struct
{
    private HashBuffer<TKey, TValue>? mBuffer;

    public NativeHashMap(int initialCapacity, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        mBuffer = HashBuffer<TKey, TValue>.Rent(initialCapacity, allocator);
    }

    public readonly bool IsCreated => mBuffer != null;

    public readonly int Count => Buffer.Count;

    private readonly HashBuffer<TKey, TValue> Buffer =>
        mBuffer ?? throw new ObjectDisposedException(nameof(NativeHashMap<TKey, TValue>));

    public readonly bool TryGetValue(TKey key, out TValue value) => Buffer.TryGetValue(key, out value);

    public readonly bool ContainsKey(TKey key) => Buffer.Contains(key);

    /// <summary>Adds the entry unless the key is present; answers whether it was added.</summary>
    public readonly bool TryAdd(TKey key, TValue value) => Buffer.Set(key, value, false);

    public readonly TValue this[TKey key]
    {
        get => Buffer.TryGetValue(key, out TValue value)
            ? value
            : throw new ArgumentException($"key {key} is not present", nameof(key));
        // Passes true where TryAdd passes false, and drops the answer, so the caller does not
        // learn whether the key was new.
        set => Buffer.Set(key, value, true);
    }

    public readonly void Clear() => Buffer.Clear();

    public void Dispose()
    {
        if (mBuffer != null)
        {
            HashBuffer<TKey, TValue>.Release(mBuffer);
            // Makes a second Dispose of this copy do nothing; other copies still hold the released
            // table and must not be used.
            mBuffer = null;
        }
    }
}
