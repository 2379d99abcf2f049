/*
 * Maps names to typed holders, so values of different types share one dictionary. Typed writes
 * wrap the value in a new holder, and typed reads ask the holder whether its stored type matches
 * exactly. A wrong type reads like a missing name, without an error being logged.
 */
using System.Collections;
using System.Collections.Generic;

namespace QEL;

/// <summary>Named mixed values with typed access.</summary>
public class MixedValueMap : IEnumerable<KeyValuePair<string, MixedValue>>
{
    private readonly Dictionary<string, MixedValue> mData = new Dictionary<string, MixedValue>();

    public int Count => mData.Count;

    /// <summary>Adds a holder under a new name; a name already present is a duplicate-key error.</summary>
    public void SetValue(string name, MixedValue value) => mData.Add(name, value);

    public void SetValue<T>(string name, T value)
    {
        // Removing first lets an existing name be overwritten, even with another type; code that
        // kept the old holder does not see the new value.
        mData.Remove(name);
        mData.Add(name, MixedValue.New(value));
    }

    public T GetValue<T>(string name, T defaultValue = default!) =>
        TryGetValue(name, out T value) ? value : defaultValue;

    public bool TryGetValue<T>(string name, out T value)
    {
        if (mData.TryGetValue(name, out MixedValue? holder) && holder.TryGet(out value))
            return true;
        value = default!;
        return false;
    }

    /// <summary>
    /// An empty holder has no type, so it counts as not having the value.
    /// </summary>
    public bool HasValue<T>(string name) =>
        mData.TryGetValue(name, out MixedValue? holder) && holder.GetValueType() == typeof(T);

    public IEnumerator<KeyValuePair<string, MixedValue>> GetEnumerator() => mData.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
