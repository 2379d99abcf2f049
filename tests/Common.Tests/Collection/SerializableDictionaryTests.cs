/*
 * Covers dictionaries that copy their entries into serializable fields before a save and rebuild
 * themselves from those fields after a load. The unsorted variants use parallel arrays, optionally
 * with a storage object around each value, and the sorted one uses two lists. They differ in how
 * they treat mismatched lengths and duplicate keys, so the tests for one do not speak for the
 * other.
 */
using System.Collections;
using System.Collections.Generic;
using QEL;

namespace Common.Tests.Collection;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void SavesArraysInOrderAndLoadsThemBack()
    {
        var dict = new SerializableDictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        dict.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "b" }, dict.m_keys);
        Assert.Equal(new[] { 1, 2 }, dict.m_values);

        dict.Clear();
        dict.OnAfterDeserialize();
        Assert.Equal(2, dict.Count);
        Assert.Equal(2, dict["b"]);
        // A successful load drops the arrays, so loading again without a new save has nothing to
        // read.
        Assert.Null(dict.m_keys);
        Assert.Null(dict.m_values);
    }

    [Fact]
    public void MismatchedArraysAreIgnoredAndDuplicatesLetTheLastWin()
    {
        var dict = new SerializableDictionary<string, int> { ["keep"] = 9 };
        // Three keys against two values make the load do nothing: the old entry stays, and so do
        // the arrays.
        dict.m_keys = new[] { "a", "b", "c" };
        dict.m_values = new[] { 1, 2 };
        dict.OnAfterDeserialize();
        Assert.Equal(9, dict["keep"]);
        Assert.NotNull(dict.m_keys);

        dict.m_keys = new[] { "a", "a" };
        dict.m_values = new[] { 1, 2 };
        dict.OnAfterDeserialize();
        // This load succeeds, so "keep" is gone and the second "a" has overwritten the first.
        Assert.Equal(2, Assert.Single(dict).Value);
    }

    [Fact]
    public void WrappedValuesGetAStorageObjectEach()
    {
        var dict = new SerializableDictionary<string, float, FloatStorage> { ["x"] = 1.5f, ["y"] = 2f };
        dict.OnBeforeSerialize();
        Assert.Equal(2, dict.m_values!.Length);
        // A storage object shared between slots would give both keys the value written last.
        Assert.NotSame(dict.m_values[0], dict.m_values[1]);
        Assert.Equal(1.5f, dict.m_values[0].data);
        dict.OnAfterDeserialize();
        Assert.Equal(2f, dict["y"]);
    }

    [Fact]
    public void BehavesAsAFullDictionary()
    {
        var dict = new SerializableDictionary<string, int>(new Dictionary<string, int> { ["a"] = 1 });
        IDictionary untyped = dict;
        untyped["b"] = 2;
        Assert.True(untyped.Contains("b"));
        Assert.True(dict.Remove(new KeyValuePair<string, int>("a", 1)));
        Assert.False(dict.ContainsKey("a"));
        Assert.Throws<KeyNotFoundException>(() => dict["zz"]);
        Assert.Throws<System.ArgumentException>(() => dict.Add("b", 3));

        dict.CopyFrom(new Dictionary<string, int> { ["n"] = 5 });
        // CopyFrom replaces the contents instead of merging, so "b" is gone.
        Assert.Equal(new[] { "n" }, dict.Keys);
        Assert.Equal(1, ((ICollection)dict).Count);
    }

    [Fact]
    public void SortedDictionarySavesInKeyOrderAndCutsToTheShorterList()
    {
        var sorted = new SerializabledSortedDictionary<int, string> { [3] = "c", [1] = "a", [2] = "b" };
        sorted.OnBeforeSerialize();
        Assert.Equal(new[] { 1, 2, 3 }, sorted.keys);
        Assert.Equal(new[] { "a", "b", "c" }, sorted.values);

        // Here the surplus key 7 is cut and the load goes ahead with 5 and 6. The lists are kept
        // afterwards, unlike the arrays of the unsorted dictionary.
        sorted.keys = new List<int> { 5, 6, 7 };
        sorted.values = new List<string> { "e", "f" };
        sorted.OnAfterDeserialize();
        Assert.Equal(2, sorted.Count);
        Assert.Equal(3, sorted.keys.Count);

        sorted.keys = new List<int> { 1, 1 };
        sorted.values = new List<string> { "x", "y" };
        // Duplicates throw here instead of overwriting, and the entry added before the failure
        // stays in.
        Assert.Throws<System.ArgumentException>(sorted.OnAfterDeserialize);
        Assert.Equal("x", Assert.Single(sorted).Value);
    }

    /// <summary>
    /// Closes the generic storage over float, so that it can serve as the dictionary's third type
    /// argument and as the element type of m_values.
    /// </summary>
    public sealed class FloatStorage : SerializableDictionary.Storage<float>
    {
    }
}
