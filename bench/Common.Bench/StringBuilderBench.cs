/*
 * Formats 100 integers or floats, each followed by a comma, with TStringBuilder, StringBuilder and
 * TryFormat into a span. The buffers live in fields and are refilled from the start, so their
 * allocation is not measured. The methods return the length written.
 */
using System;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using QEL;

namespace Common.Bench;

/// <summary>100 number appends per operation into a cleared builder.</summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
public class StringBuilderBench
{
    private const int Count = 100;
    private readonly TStringBuilder mOurs = new TStringBuilder(4096);
    private readonly StringBuilder mPlatform = new StringBuilder(4096);
    private readonly char[] mSpan = new char[4096];

    [Benchmark(Baseline = true)]
    public int Int_TStringBuilder()
    {
        mOurs.Clear();
        // The values run from -300000 to 483981 and turn positive at i = 38, so both signs and
        // several widths occur.
        for (int i = 0; i < Count; i++)
            mOurs.Append(i * 7919 - 300000).Append(',');
        return mOurs.Size;
    }

    [Benchmark]
    public int Int_StringBuilder()
    {
        mPlatform.Clear();
        for (int i = 0; i < Count; i++)
            mPlatform.Append(i * 7919 - 300000).Append(',');
        return mPlatform.Length;
    }

    [Benchmark]
    public int Int_TryFormatSpan()
    {
        Span<char> span = mSpan;
        int pos = 0;
        // A number takes at most 7 characters plus the comma, so 100 of them need at most 800 of
        // the 4,096.
        for (int i = 0; i < Count; i++)
        {
            (i * 7919 - 300000).TryFormat(span.Slice(pos), out int written, default, CultureInfo.InvariantCulture);
            pos += written;
            span[pos++] = ',';
        }
        return pos;
    }

    [Benchmark]
    public int Float_TStringBuilder()
    {
        mOurs.Clear();
        for (int i = 0; i < Count; i++)
            mOurs.Append(i * 1.37f).Append(',');
        return mOurs.Size;
    }

    [Benchmark]
    public int Float_StringBuilder()
    {
        mPlatform.Clear();
        // Append writes the shortest round-trip text in the current culture, such as 1.37, where
        // the span version's F3 writes 1.370, so the returned lengths differ.
        for (int i = 0; i < Count; i++)
            mPlatform.Append(i * 1.37f).Append(',');
        return mPlatform.Length;
    }

    [Benchmark]
    public int Float_TryFormatSpan()
    {
        Span<char> span = mSpan;
        int pos = 0;
        // The largest value is about 135.63, written as 135.630, so the span has ample room.
        for (int i = 0; i < Count; i++)
        {
            (i * 1.37f).TryFormat(span.Slice(pos), out int written, "F3", CultureInfo.InvariantCulture);
            pos += written;
            span[pos++] = ',';
        }
        return pos;
    }
}
