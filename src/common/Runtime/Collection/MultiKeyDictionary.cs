using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

/// <summary>A dictionary addressed by two keys: first key to an inner dictionary of second key to value.</summary>
public class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>>
    where T1 : notnull
    where T2 : notnull
{
    /// <summary>The inner dictionary of a first key, made empty when the key is new.</summary>
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!base.TryGetValue(key, out Dictionary<T2, T3>? inner))
            {
                inner = new Dictionary<T2, T3>();
                Add(key, inner);
            }
            return inner;
        }
    }

    public bool ContainsKey(T1 key1, T2 key2) =>
        base.TryGetValue(key1, out Dictionary<T2, T3>? inner) && inner.ContainsKey(key2);

    public bool TryGetValue(T1 key1, T2 key2, [MaybeNullWhen(false)] out T3 value)
    {
        if (base.TryGetValue(key1, out Dictionary<T2, T3>? inner) && inner.TryGetValue(key2, out value))
            return true;
        value = default;
        return false;
    }

    public bool Remove(T1 key1, T2 key2)
    {
        if (!base.TryGetValue(key1, out Dictionary<T2, T3>? inner) || !inner.Remove(key2))
            return false;
        if (inner.Count == 0)
            Remove(key1);
        return true;
    }
}
