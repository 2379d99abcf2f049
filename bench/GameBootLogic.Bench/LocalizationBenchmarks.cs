/*
 * Times decoding a table of 20,000 texts, and looking up each key in it and in a Dictionary. Setup
 * encodes a source table, decodes the bytes into mTable and copies the same pairs into mPlain, so
 * both look-ups find the same texts.
 */
using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using QEL.Localization;

namespace GameBootLogic.Bench;

/// <summary>A table of 20,000 texts: decoding its bytes, and look-ups against a plain dictionary.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LocalizationBenchmarks
{
    private byte[] mBytes = [];
    private string[] mKeys = [];
    private LocalizationInnerDictMessage mTable = new();
    private Dictionary<string, string> mPlain = new();

    [GlobalSetup]
    public void Setup()
    {
        var source = new LocalizationInnerDictMessage();
        mKeys = new string[20000];
        for (int i = 0; i < mKeys.Length; i++)
        {
            mKeys[i] = "Text_Key_" + i;
            source.Vals[mKeys[i]] = "Display text number " + i + " with some words in it";
        }
        mBytes = source.Encode();
        mTable.Decode(mBytes);
        mPlain = new Dictionary<string, string>(source.Vals, StringComparer.Ordinal);
    }

    [Benchmark]
    public int Decode()
    {
        // A new table per call, so each decode fills an empty one.
        var table = new LocalizationInnerDictMessage();
        table.Decode(mBytes);
        return table.Vals.Count;
    }

    /// <summary>
    /// Divides the time by 20,000 to report one look-up; the number must match the key count in
    /// Setup.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = 20000)]
    public int LookupPlainDictionary()
    {
        int n = 0;
        foreach (string key in mKeys)
            if (mPlain.TryGetValue(key, out string? v)) n += v.Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = 20000)]
    public int LookupTable()
    {
        // Summing the lengths uses each value found, so the look-ups cannot be optimized away.
        int n = 0;
        foreach (string key in mKeys)
            if (mTable.TryGetValue(key, out string? v)) n += v!.Length;
        return n;
    }
}
