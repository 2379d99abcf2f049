/*
 * Checks HashTable, a two-way map between int ids and strings that numbers its entries in order of
 * appearance or, in complex hash mode, by a hash of the text. The tests cover the entry present
 * from the start, repeated and conflicting adds, the exceptions for missing or null input, and a
 * binary round trip that rebuilds a table from its pairs.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using QEL.ResourceManagement;

namespace Resources.Tests.Bundle;

public class HashTableTests
{
    /// <summary>
    /// The empty string is stored on construction, so a new table has Count 1. Its id is 0 in
    /// sequential mode and 3 in hash mode.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void NewTableHoldsTheEmptyString(bool complexHash, int id)
    {
        var table = new HashTable(true, complexHash);
        Assert.Equal(1, table.Count);
        Assert.Equal(new KeyValuePair<int, string>(id, ""), Assert.Single(table));
    }

    [Fact]
    public void SequentialIdsFollowFirstAppearance()
    {
        var table = new HashTable(false, false);
        table.Add("a");
        table.Add("b");
        table.Add("a");
        // Sequential mode compares exact text, so Abc and abc get ids 3 and 4, while the second a
        // above used up no id.
        table.Add("Abc");
        table.Add("abc");
        Assert.Equal(new[] { (0, ""), (1, "a"), (2, "b"), (3, "Abc"), (4, "abc") }, table.Select(p => (p.Key, p.Value)));
        Assert.Equal(1, table["a"]);
        Assert.Equal("b", table[2]);
    }

    [Fact]
    public void HashModeConflictsAndExplicitIds()
    {
        var hashed = new HashTable(false, true);
        hashed.Add("Abc");
        // The hash ignores case here, so abc lands on the id of Abc with a different text and is
        // refused.
        var conflict = Assert.Throws<InvalidOperationException>(() => hashed.Add("abc"));
        Assert.Equal("HashTable add failed: abc, hash conflict with 'Abc'", conflict.Message);

        var table = new HashTable(true, false);
        table.Add(5, "x");
        // Repeating the same pair is accepted and adds nothing: Count is 2, the empty string and
        // x.
        table.Add(5, "x");
        Assert.Equal(2, table.Count);
        var e = Assert.Throws<InvalidOperationException>(() => table.Add(5, "y"));
        Assert.Equal("HashTable add failed: y, hash conflict with 'x'", e.Message);
    }

    [Fact]
    public void MissingEntriesAndNullsFailClearly()
    {
        var table = new HashTable(true, false);
        Assert.Equal("Hash not found: '7'", Assert.Throws<KeyNotFoundException>(() => table[7]).Message);
        Assert.Equal("Hash value not found: 'zz'", Assert.Throws<KeyNotFoundException>(() => table["zz"]).Message);
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => table.Add(null!)).ParamName);
        Assert.Equal("val", Assert.Throws<ArgumentNullException>(() => table.Get(null!, out int _)).ParamName);
        // Get reports a missing id by returning false, where the indexer throws.
        Assert.False(table.Get(7, out string _));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HashTable(-1, true, false));
    }

    [Fact]
    public void WrittenTableReadsBackAsTheSamePairs()
    {
        var written = new HashTable(true, false);
        foreach (var s in new[] { "bundle.ab", "group", "Assets/a.png", "group" }) written.Add(s);

        using var stream = new MemoryStream();
        // Disposing the writer flushes it, and leaveOpen keeps the stream usable for reading back.
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // Writes 4: the empty string and three distinct texts, as the second group adds
            // nothing.
            w.Write(written.Count);
            foreach (var (id, text) in written) { w.Write(id); w.Write(text); }
        }
        stream.Position = 0;
        using var r = new BinaryReader(stream);
        int count = r.ReadInt32();
        var read = new HashTable(count, true, false);
        // The first pair read is the empty string with id 0, which the new table already holds;
        // this works because an identical pair may be added again.
        for (int i = 0; i < count; i++) read.Add(r.ReadInt32(), r.ReadString());

        Assert.Equal(written.ToArray(), read.ToArray());
        Assert.Equal("Assets/a.png", read[written["Assets/a.png"]]);
    }
}
