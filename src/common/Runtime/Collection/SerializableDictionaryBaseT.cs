/*
 * Wraps a run-time dictionary and gives it two ways to be saved. For field-based saving,
 * OnBeforeSerialize copies the entries into two parallel arrays and OnAfterDeserialize rebuilds
 * the dictionary from them, with subclasses converting each value through SetValue and GetValue.
 * For object-graph serialization, GetObjectData, the protected constructor and OnDeserialization
 * hand the work to the inner dictionary. All other access goes straight to that dictionary, so the
 * arrays do not follow later changes.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.Serialization;

namespace QEL;

/// <summary>
/// A full dictionary over an inner dictionary, saved as a key array and a value-storage array.
/// Subclasses decide how a value goes into and comes out of its storage slot.
/// </summary>
[Serializable]
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IDictionary, ISerializationCallbackReceiver, IDeserializationCallback, ISerializable
    where TKey : notnull
{
    /// <summary>
    /// The type is the nested Dictionary inherited from SerializableDictionaryBase, which hides the
    /// library's class of the same name here.
    /// </summary>
    private Dictionary<TKey, TValue> m_dict;
    /// <summary>
    /// Key i belongs to value slot i, so both arrays must keep the same length and order.
    /// </summary>
    public TKey[]? m_keys;
    public TValueStorage[]? m_values;

    protected SerializableDictionaryBase(IEqualityComparer<TKey>? comparer = null)
    {
        m_dict = new Dictionary<TKey, TValue>(comparer);
    }

    protected SerializableDictionaryBase(IDictionary<TKey, TValue> dict, IEqualityComparer<TKey>? comparer = null)
    {
        m_dict = new Dictionary<TKey, TValue>(dict, comparer);
    }

    protected SerializableDictionaryBase(SerializationInfo info, StreamingContext context)
    {
        // The library's dictionary only remembers the info here; its entries appear once
        // OnDeserialization runs.
        m_dict = Dictionary<TKey, TValue>.FromSerializationData(info, context);
    }

    public void CopyFrom(IDictionary<TKey, TValue> dict)
    {
        // The inner dictionary is kept, and with it its key comparer; only the entries are
        // replaced.
        m_dict.Clear();
        foreach (KeyValuePair<TKey, TValue> pair in dict)
            m_dict[pair.Key] = pair.Value;
    }

    /// <summary>
    /// Slots of a new array hold the default, so for a storage class the override has to create the
    /// object before filling it.
    /// </summary>
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    /// <summary>
    /// Must undo what SetValue did for the same slot, or values change across a save and load.
    /// </summary>
    protected abstract TValue GetValue(TValueStorage[] storage, int i);

    public void OnBeforeSerialize()
    {
        int n = m_dict.Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        int i = 0;
        foreach (KeyValuePair<TKey, TValue> pair in m_dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    public void OnAfterDeserialize()
    {
        // Missing arrays or unequal lengths cannot be paired up, so the current entries and the
        // arrays are left as they are.
        if (m_keys == null || m_values == null || m_keys.Length != m_values.Length)
            return;
        m_dict.Clear();
        // Assigning through the indexer lets the last of several equal keys win, where Add would
        // throw.
        for (int i = 0; i < m_keys.Length; i++)
            m_dict[m_keys[i]] = GetValue(m_values, i);
        // Once loaded, the dictionary holds the entries, so the arrays are released until the next
        // save.
        m_keys = null;
        m_values = null;
    }

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    public ICollection<TKey> Keys => m_dict.Keys;

    public ICollection<TValue> Values => m_dict.Values;

    public int Count => m_dict.Count;

    public bool IsReadOnly => false;

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    /// <summary>
    /// The library's dictionary offers the pair methods only through its collection interface,
    /// hence the cast.
    /// </summary>
    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    public void Clear() => m_dict.Clear();

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    /// <summary>
    /// Removes the entry only when both key and value match; a key with a different value stays.
    /// </summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    object? IDictionary.this[object key]
    {
        // Reading a missing key or one of the wrong type gives null here, while the typed indexer
        // throws for a missing key; writing a key or value of the wrong type throws.
        get => ((IDictionary)m_dict)[key];
        set => ((IDictionary)m_dict)[key] = value;
    }

    ICollection IDictionary.Keys => ((IDictionary)m_dict).Keys;

    ICollection IDictionary.Values => ((IDictionary)m_dict).Values;

    bool IDictionary.IsFixedSize => false;

    bool IDictionary.IsReadOnly => false;

    bool IDictionary.Contains(object key) => ((IDictionary)m_dict).Contains(key);

    void IDictionary.Add(object key, object? value) => ((IDictionary)m_dict).Add(key, value);

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)m_dict).GetEnumerator();

    void IDictionary.Remove(object key) => ((IDictionary)m_dict).Remove(key);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)m_dict).CopyTo(array, index);

    int ICollection.Count => m_dict.Count;

    object ICollection.SyncRoot => ((ICollection)m_dict).SyncRoot;

    bool ICollection.IsSynchronized => false;

    /// <summary>
    /// The inner dictionary is not an object of its own in the saved graph, so the callback must be
    /// passed on for its entries to be restored.
    /// </summary>
    public void OnDeserialization(object? sender) => m_dict.OnDeserialization(sender);

#pragma warning disable SYSLIB0051 // object-graph serialization is part of this type's contract
    /// <summary>
    /// Writes the inner dictionary's data only; m_keys and m_values are not part of this form.
    /// </summary>
    public void GetObjectData(SerializationInfo info, StreamingContext context) => m_dict.GetObjectData(info, context);
#pragma warning restore SYSLIB0051
}
