/*
 * Supplies the value-storing part of SerializableDictionaryBase for values that need no wrapper.
 * TValue is passed as both the value type and the storage type, so SetValue and GetValue are plain
 * array element copies, and the rest is left to the base class.
 */
using System;
using System.Collections.Generic;
using System.Runtime.Serialization;

namespace QEL;

/// <summary>A saveable dictionary whose values are saved as they are.</summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue> where TKey : notnull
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

    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;

    protected override TValue GetValue(TValue[] storage, int i) => storage[i];
}
