/*
 * Stores values under a pair of keys by nesting one dictionary in another, so that all values of
 * one first key can be reached together through the indexer.
 */
using System.Collections.Generic;

namespace QEL.ResourceManagement;

/// <summary>Two-level map key1 -> (key2 -> value); an inner map goes when it becomes empty.</summary>
internal sealed class MultiKeyDictionary<T1, T2, T3> where T1 : notnull where T2 : notnull
{
    private readonly Dictionary<T1, Dictionary<T2, T3>> mOuter = new();

    public Dictionary<T2, T3> this[T1 key1]
    {
        // Reading an unknown key1 stores a new empty inner map, so the caller can add to the
        // result directly. TryGetValue looks up without adding anything.
        get
        {
            if (!mOuter.TryGetValue(key1, out var inner)) mOuter[key1] = inner = new Dictionary<T2, T3>();
            return inner;
        }
    }

    public bool TryGetValue(T1 key1, T2 key2, out T3 value)
    {
        if (mOuter.TryGetValue(key1, out var inner) && inner.TryGetValue(key2, out value!)) return true;
        value = default!;
        return false;
    }

    public bool Remove(T1 key1, T2 key2)
    {
        if (!mOuter.TryGetValue(key1, out var inner) || !inner.Remove(key2)) return false;
        if (inner.Count == 0) mOuter.Remove(key1);
        return true;
    }

    public int Count
    {
        get
        {
            // Counts values, not first keys, so empty inner maps add nothing.
            int n = 0;
            foreach (var inner in mOuter.Values) n += inner.Count;
            return n;
        }
    }
}
