/*
 * Stores keys, values and stamps in parallel arrays and resolves collisions by stepping to the
 * next slot, wrapping at the end. Set and Find walk the same path from the key's hash, and entries
 * are not removed singly, so the first unused slot proves a key absent. Set grows the table before
 * it is over half full, which guarantees such a slot exists. Rent and Release recycle
 * non-persistent tables through a stack per thread.
 */
using System;
using System.Collections.Generic;

namespace Engine.Jobs;

/// <summary>
/// Open-addressing table behind the native hash map and set. A slot is used when its stamp equals the
/// current generation, so clearing is one increment and a reused scratch table costs nothing to reset.
/// </summary>
internal sealed class HashBuffer<TKey, TValue>
    where TKey : struct, IEquatable<TKey>
    where TValue : struct
{
    [ThreadStatic]
    private static Stack<HashBuffer<TKey, TValue>>? sFree;

    private TKey[] mKeys = Array.Empty<TKey>();
    private TValue[] mValues = Array.Empty<TValue>();
    private int[] mStamps = Array.Empty<int>();
    /// <summary>
    /// Starts at 1 because new stamp arrays hold 0, which must not count as used.
    /// </summary>
    private int mGeneration = 1;
    /// <summary>
    /// Table length minus one; the length is a power of two, so masking wraps a slot number.
    /// </summary>
    private int mMask;

    public int Count;
    public Allocator Allocator;

    public static HashBuffer<TKey, TValue> Rent(int capacity, Allocator allocator)
    {
        HashBuffer<TKey, TValue> buffer;
        if (allocator != Allocator.Persistent && sFree != null && sFree.Count > 0)
        {
            buffer = sFree.Pop();
        }
        else
        {
            buffer = new HashBuffer<TKey, TValue>();
        }

        buffer.Allocator = allocator;
        buffer.EnsureRoom(capacity);
        // Release leaves entries in a pooled table, so this step hides the previous holder's data.
        buffer.Clear();
        return buffer;
    }

    public static void Release(HashBuffer<TKey, TValue> buffer)
    {
        if (buffer.Allocator == Allocator.Persistent)
        {
            buffer.mKeys = Array.Empty<TKey>();
            buffer.mValues = Array.Empty<TValue>();
            buffer.mStamps = Array.Empty<int>();
            buffer.Count = 0;
            return;
        }

        // The table joins the stack of the releasing thread, which keeps at most 16 per key and
        // value type.
        Stack<HashBuffer<TKey, TValue>> free = sFree ??= new Stack<HashBuffer<TKey, TValue>>();
        if (free.Count < 16)
        {
            free.Push(buffer);
        }
    }

    public void Clear()
    {
        Count = 0;
        mGeneration++;
        if (mGeneration == int.MaxValue)
        {
            // Old stamps must be wiped before generations restart at 1, or long-cleared entries
            // would come back.
            Array.Clear(mStamps);
            mGeneration = 1;
        }
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        int slot = Find(key);
        if (slot >= 0)
        {
            value = mValues[slot];
            return true;
        }

        value = default;
        return false;
    }

    public bool Contains(TKey key) => Find(key) >= 0;

    /// <summary>Adds or replaces; answers true when the key was new.</summary>
    public bool Set(TKey key, TValue value, bool replace)
    {
        // With 16 slots and 8 entries, 18 exceeds 16, so the table grows to 32 before the ninth.
        if ((Count + 1) * 2 > mStamps.Length)
        {
            EnsureRoom(Count + 1);
        }

        int slot = Hash(key) & mMask;
        while (mStamps[slot] == mGeneration)
        {
            if (mKeys[slot].Equals(key))
            {
                if (replace)
                {
                    mValues[slot] = value;
                }

                return false;
            }

            slot = (slot + 1) & mMask;
        }

        mStamps[slot] = mGeneration;
        mKeys[slot] = key;
        mValues[slot] = value;
        Count++;
        return true;
    }

    private int Find(TKey key)
    {
        // Also keeps the probe off the empty arrays of a new or released table.
        if (Count == 0)
        {
            return -1;
        }

        int slot = Hash(key) & mMask;
        while (mStamps[slot] == mGeneration)
        {
            if (mKeys[slot].Equals(key))
            {
                return slot;
            }

            slot = (slot + 1) & mMask;
        }

        return -1;
    }

    private static int Hash(TKey key)
    {
        // Fibonacci mixing spreads consecutive integer keys (cell indices) over the table.
        return (int)((uint)key.GetHashCode() * 2654435769u >> 7);
    }

    // Keeps the load factor at or below one half for the given number of entries.
    private void EnsureRoom(int entries)
    {
        int size = 16;
        while (size < entries * 2)
        {
            size <<= 1;
        }

        if (size <= mStamps.Length)
        {
            return;
        }

        TKey[] oldKeys = mKeys;
        TValue[] oldValues = mValues;
        int[] oldStamps = mStamps;
        int oldGeneration = mGeneration;

        mKeys = new TKey[size];
        mValues = new TValue[size];
        mStamps = new int[size];
        mMask = size - 1;
        mGeneration = 1;
        Count = 0;
        for (int i = 0; i < oldStamps.Length; i++)
        {
            if (oldStamps[i] == oldGeneration)
            {
                // Slots depend on the mask, so live entries are inserted again, and Set rebuilds
                // Count from zero.
                Set(oldKeys[i], oldValues[i], true);
            }
        }
    }
}
