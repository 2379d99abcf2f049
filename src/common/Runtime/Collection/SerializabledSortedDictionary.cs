/*
 * Carries a sorted dictionary through serialization by copying its pairs into two public lists
 * before a save and refilling itself from them after a load. Entry i of keys belongs to entry i of
 * values.
 */
using System;
using System.Collections.Generic;

namespace QEL;

/// <summary>A sorted dictionary saved as two parallel lists in ascending key order.</summary>
[Serializable]
public class SerializabledSortedDictionary<TKey, TValue> : SortedDictionary<TKey, TValue>, ISerializationCallbackReceiver
    where TKey : notnull
{
    public List<TKey> keys = new List<TKey>();
    public List<TValue> values = new List<TValue>();

    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(Count);
        values = new List<TValue>(Count);
        foreach (KeyValuePair<TKey, TValue> pair in this)
        {
            keys.Add(pair.Key);
            values.Add(pair.Value);
        }
    }

    public void OnAfterDeserialize()
    {
        Clear();
        // An unpaired tail is dropped: 3 keys and 2 values restore 2 pairs. A repeated key makes
        // Add throw.
        int n = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < n; i++)
            Add(keys[i], values[i]);
    }
}
