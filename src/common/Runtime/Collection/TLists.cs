/*
 * Keeps key and value pairs in two public lists, where the same index in both makes a pair. Add,
 * Remove and Clear change both lists together, and code that edits the lists directly must do the
 * same. Enumeration goes through Enumerater, which reads the live lists by index rather than a
 * copy.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using QEL.Internal;

/// <summary>Two parallel saved lists of unique keys and their values.</summary>
[Serializable]
public class TLists<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
{
    public List<TKey> Keys = new List<TKey>();
    public List<TValue> Values = new List<TValue>();

    public int Count => Keys.Count;

    public void Add(TKey key, TValue value)
    {
        // The duplicate check scans the whole key list, so filling n pairs takes time in the order
        // of n squared. The first value wins; a repeat is logged and dropped.
        if (Keys.Contains(key))
        {
            EngineConsole.LogError(string.Format("Key already exists: {0}", key));
            return;
        }
        Keys.Add(key);
        Values.Add(value);
    }

    public void Remove(TKey key)
    {
        // One index serves both lists, which keeps the later pairs aligned after they shift down.
        int index = Keys.IndexOf(key);
        if (index < 0)
            return;
        Keys.RemoveAt(index);
        Values.RemoveAt(index);
    }

    public void Clear()
    {
        Keys.Clear();
        Values.Clear();
    }

    public Enumerater GetEnumerator() => new Enumerater(Keys, Values);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the pairs over the shared lists; stops at the shorter list.</summary>
    public sealed class Enumerater : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private int index = -1;
        private readonly List<TKey>? Keys;
        private readonly List<TValue>? Values;
        private KeyValuePair<TKey, TValue> current;
        /// <summary>
        /// True only while the last MoveNext produced a pair; the untyped Current relies on it.
        /// </summary>
        private bool mOnPair;

        public Enumerater(List<TKey>? keys, List<TValue>? values)
        {
            Keys = keys;
            Values = values;
        }

        /// <summary>
        /// Unlike the untyped Current this does not throw: before the first MoveNext it gives a
        /// default pair, and after the end it still gives the last one.
        /// </summary>
        public KeyValuePair<TKey, TValue> Current => current;

        public void Dispose()
        {
        }

        public bool MoveNext()
        {
            index++;
            // With 3 keys and 2 values, indexes 0 and 1 give pairs and index 2 ends the walk.
            if (Keys == null || Values == null || index >= Keys.Count || index >= Values.Count)
            {
                mOnPair = false;
                return false;
            }
            current = new KeyValuePair<TKey, TValue>(Keys[index], Values[index]);
            mOnPair = true;
            return true;
        }

        object IEnumerator.Current
        {
            get
            {
                if (!mOnPair)
                    throw new InvalidOperationException("Enumeration has either not started or has already finished.");
                return current;
            }
        }

        public void Reset()
        {
            index = -1;
            mOnPair = false;
        }
    }
}
