/*
 * Adapts SerializableDictionaryBase to values that are held in a wrapper while saved. SetValue
 * wraps a value in a TValueStorage and GetValue unwraps it through the data member, so the two
 * must stay exact inverses.
 */
using System;
using System.Collections.Generic;
using System.Runtime.Serialization;

namespace QEL;

/// <summary>A saveable dictionary whose values are each saved inside a storage object.</summary>
[Serializable]
public class SerializableDictionary<TKey, TValue, TValueStorage> : SerializableDictionaryBase<TKey, TValue, TValueStorage>
    where TKey : notnull
    where TValueStorage : SerializableDictionary.Storage<TValue>, new()
{
    public SerializableDictionary(IEqualityComparer<TKey>? comparer = null) : base(comparer)
    {
    }

    public SerializableDictionary(IDictionary<TKey, TValue> dict, IEqualityComparer<TKey>? comparer = null) : base(dict, comparer)
    {
    }

    protected SerializableDictionary(SerializationInfo info, StreamingContext context) : base(info, context)
    {
    }

    /// <summary>
    /// Fills the slot with a new storage object, so the array may arrive with null slots; the new()
    /// constraint makes this possible.
    /// </summary>
    protected override void SetValue(TValueStorage[] storage, int i, TValue value) => storage[i] = new TValueStorage { data = value };

    protected override TValue GetValue(TValueStorage[] storage, int i) => storage[i].data;
}
