using System;
using System.Collections;
using System.Collections.Generic;

namespace QEL.ResourceManagement;

/// <summary>
/// Two-way table between 32-bit ids and strings. Ids are sequential in order of first appearance,
/// or (complex hash) the 32-bit string hash. Entries are never removed; enumeration follows insertion order.
/// </summary>
public sealed class HashTable : IEnumerable<KeyValuePair<int, string>>
{
    private int m_NextHash;
    // Dictionary keeps insertion order while nothing is removed, which this table never does.
    private readonly Dictionary<int, string> m_Table;
    private Dictionary<string, int>? m_ReverseTable;
    private readonly bool m_CaseSensitive;
    private readonly bool m_ComplexHash;

    public HashTable(bool caseSensitive, bool complexHash)
    {
        m_CaseSensitive = caseSensitive;
        m_ComplexHash = complexHash;
        m_Table = new Dictionary<int, string>();
        m_NextHash = 0;
        Add(string.Empty);
    }

    public HashTable(int capacity, bool caseSensitive, bool complexHash)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_CaseSensitive = caseSensitive;
        m_ComplexHash = complexHash;
        m_Table = new Dictionary<int, string>(capacity);
        // Sequential ids keep the reverse table from the start: sized with the other, it does not grow entry by entry.
        if (!complexHash) m_ReverseTable = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
        m_NextHash = 0;
        Add(string.Empty);
    }

    public int Count => m_Table.Count;

    public void Add(string str)
    {
        int id = CalculateHash(str);
        AddEntry(id, str);
    }

    public void Add(int hash, string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        AddEntry(hash, str);
        // Keep lookups by string working on tables filled with explicit ids (a read manifest).
        m_ReverseTable?.TryAdd(str, hash);
    }

    public bool Get(int hash, out string val)
    {
        if (m_Table.TryGetValue(hash, out var found))
        {
            val = found;
            return true;
        }
        val = string.Empty;
        return false;
    }

    public bool Get(string val, out int hash)
    {
        ArgumentNullException.ThrowIfNull(val, nameof(val));
        if (m_ReverseTable == null)
        {
            m_ReverseTable = new Dictionary<string, int>(m_Table.Count, StringComparer.Ordinal);
            foreach (var pair in m_Table) m_ReverseTable[pair.Value] = pair.Key;
        }
        return m_ReverseTable.TryGetValue(val, out hash);
    }

    public string this[int hash] =>
        m_Table.TryGetValue(hash, out var val) ? val : throw new KeyNotFoundException($"Hash not found: '{hash}'");

    public int this[string str]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(str, "val");
            return Get(str, out int hash) ? hash : throw new KeyNotFoundException("Hash value not found: '" + str + "'");
        }
    }

    public IEnumerator<KeyValuePair<int, string>> GetEnumerator() => m_Table.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int CalculateHash(string input)
    {
        ArgumentNullException.ThrowIfNull(input, nameof(input));
        if (m_ComplexHash) return BundleUtility.CalculateHash(input, m_CaseSensitive);
        m_ReverseTable ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (m_ReverseTable.TryGetValue(input, out int existing)) return existing;
        int id = m_NextHash++;
        m_ReverseTable[input] = id;
        return id;
    }

    private void AddEntry(int id, string str)
    {
        if (m_Table.TryGetValue(id, out var bound))
        {
            if (string.Equals(bound, str, StringComparison.Ordinal)) return;
            throw new InvalidOperationException("HashTable add failed: " + str + ", hash conflict with '" + bound + "'");
        }
        m_Table.Add(id, str);
    }
}
