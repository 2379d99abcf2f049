/*
 * Covers a holder for one value of any type, a map of such holders, and the key and value lists
 * through which a dictionary of holders is saved and loaded. Wrong-type reads and duplicate keys
 * are reported on the console, so the tests check captured lines as well as results. Saving sorts
 * entries into one list per supported type, and loading rebuilds the dictionary from those lists.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Drawing;
using System.Linq;
using System.Numerics;
using Common.Tests.Support;
using Engine;
using QEL;

namespace Common.Tests.Collection;

public sealed class MixedValueTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in the order written, so the host runs before the capture starts.
    /// Dispose undoes them in reverse.
    /// </summary>
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();

    public void Dispose()
    {
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void HolderHandsOutOnlyItsOwnType()
    {
        MixedValue v = MixedValue.New(5);
        Assert.Equal(5, v.GetValue<int>());
        // A mismatch returns the default and logs the held type followed by the requested one.
        // Passing true returns the same default silently, which is why the line count stays at one
        // below.
        Assert.Equal(0f, v.GetValue<float>());
        Assert.Equal("MixedValue类型是Int32，期望Single", mConsole.Lines.Single());
        Assert.Equal(0f, v.GetValue<float>(true));
        Assert.Single(mConsole.Lines);

        v.SetValue("a");
        Assert.Equal(typeof(string), v.GetValueType());
        Assert.Equal(0, v.GetValue<int>(true));
        // The type must match exactly: a held string is not handed out even as object.
        Assert.Null(v.GetValue<object>(true));
    }

    [Fact]
    public void EmptyHolderLogsNullAsTheHeldType()
    {
        var empty = new MixedValue();
        Assert.Null(empty.GetValueType());
        Assert.Equal(0, empty.GetValue<int>());
        Assert.Equal("MixedValue类型是null，期望Int32", mConsole.Lines.Single());
    }

    [Fact]
    public void MapReplacesTypedValuesAndRefusesDuplicateHolders()
    {
        var map = new MixedValueMap();
        map.SetValue("hp", 1);
        map.SetValue("hp", 2);
        Assert.Equal(2, map.GetValue<int>("hp"));
        // The typed overload replaces an existing value, but the overload that takes a holder
        // throws on a key in use and leaves the old value of 2 in place.
        Assert.Throws<ArgumentException>(() => map.SetValue("hp", MixedValue.New(3)));
        Assert.Equal(2, map.GetValue<int>("hp"));

        Assert.True(map.HasValue<int>("hp"));
        Assert.False(map.HasValue<float>("hp"));
        Assert.False(map.HasValue<int>("missing"));
        Assert.False(map.TryGetValue("hp", out float f));
        Assert.Equal(0f, f);
        // The key exists with an int, so a float request counts as a miss and gives the caller's
        // fallback. None of these queries logs.
        Assert.Equal(9f, map.GetValue("hp", 9f));
        Assert.Equal("hp", map.Single().Key);
        Assert.Empty(mConsole.Lines);
    }

    [Fact]
    public void ListsKeepTheFirstValueOfAKey()
    {
        var lists = new IntValues();
        lists.Add("a", 1);
        lists.Add("a", 2);
        Assert.Equal(new[] { 1 }, lists.Values);
        Assert.Equal("Key already exists: a", mConsole.Lines.Single());
        lists.Remove("a");
        lists.Remove("never");
        Assert.Equal(0, lists.Count);
    }

    [Fact]
    public void EnumeratorStopsAtTheShorterListAndGuardsItsUntypedCurrent()
    {
        var lists = new StringValues();
        // Filling the lists directly skips Add, which is how they can come to differ in length.
        // Enumeration then yields two pairs, and "c" is never reached.
        lists.Keys.AddRange(new[] { "a", "b", "c" });
        lists.Values.AddRange(new[] { "1", "2" });
        Assert.Equal(2, lists.Count());

        IEnumerator e = lists.GetEnumerator();
        // The untyped Current throws both before the first MoveNext and after the last.
        Assert.Throws<InvalidOperationException>(() => e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal(new KeyValuePair<string, string>("a", "1"), e.Current);
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.Throws<InvalidOperationException>(() => e.Current);
        e.Reset();
        Assert.True(e.MoveNext());
    }

    [Fact]
    public void DictionarySavesKnownTypesAndRebuildsFromTheLists()
    {
        var target = new GameObject("target");
        // Only "i", "c", "v" and "o" survive a save. The same object is stored twice on purpose:
        // "o" is held as EngineObject and is saved, while "g" is held as GameObject and is
        // dropped, because the held type decides and not the object.
        var dict = new StringMixedDictionary
        {
            ["i"] = MixedValue.New(3),
            ["c"] = MixedValue.New(new FloatColor(0.1234f, 0.5f, 1.75f, 0.333f)),
            ["drawing"] = MixedValue.New(System.Drawing.Color.Red),
            ["l"] = MixedValue.New(5L),
            ["v"] = MixedValue.New(new Vector3(1, 2, 3)),
            ["o"] = MixedValue.New<EngineObject>(target),
            ["g"] = MixedValue.New(target),
            ["e"] = new MixedValue(),
        };
        dict.OnBeforeSerialize();
        Assert.Equal(new[] { "i" }, dict.intValues.Keys);
        Assert.Equal(new[] { new FloatColor(0.1234f, 0.5f, 1.75f, 0.333f) }, dict.colorValues.Values);
        Assert.Equal(new[] { "o" }, dict.objectValues.Keys);
        Assert.Single(dict.vec3Values.Keys);

        dict.OnAfterDeserialize();
        // Loading replaces the old contents, so the four entries that no list took are gone
        // although they were still in the dictionary before.
        Assert.Equal(new[] { "c", "i", "o", "v" }, dict.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(3, dict["i"].GetValue<int>());
        Assert.Same(target, dict["o"].GetValue<EngineObject>());
        // Fractional channels come back exactly, not rounded to eighths of a byte.
        Assert.Equal(new FloatColor(0.1234f, 0.5f, 1.75f, 0.333f), dict["c"].GetValue<FloatColor>());
        Assert.Equal(0, dict.intValues.Count);
        Assert.Equal(0, dict.colorValues.Count);
    }

    [Fact]
    public void NameInTwoListsFailsTheLoadAndKeepsTheLists()
    {
        var dict = new StringMixedDictionary();
        // The int list is loaded before the float list, so "x" enters as 1 and the second "x"
        // throws. The lists are emptied only by a load that succeeds, so the float entry remains,
        // and the dictionary is left partly filled.
        dict.intValues.Add("x", 1);
        dict.floatValues.Add("x", 2f);
        Assert.Throws<ArgumentException>(dict.OnAfterDeserialize);
        Assert.Equal(1, dict["x"].GetValue<int>());
        Assert.Equal(1, dict.floatValues.Count);
    }
}
