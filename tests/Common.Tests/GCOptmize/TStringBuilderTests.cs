/*
 * These tests fix the exact text that TStringBuilder produces for numbers, flags and strings, and
 * the rules for its storage. Number cases compare against literal digits, or against the base
 * library where the builder is expected to match it. The remaining tests cover constructor limits,
 * argument errors, growth with its log line, and the difference between a copied string and the
 * live span.
 */
using System;
using System.Globalization;
using Common.Tests.Support;
using QEL;

namespace Common.Tests.GCOptmize;

public sealed class TStringBuilderTests
{
    /// <summary>
    /// 9 and 10 sit on either side of a change in digit count. long.MinValue has no positive
    /// counterpart in a long, so simply negating it before writing digits would fail.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-45L, "-45")]
    [InlineData(9L, "9")]
    [InlineData(10L, "10")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void LongAppendsWriteExactDigits(long value, string expected)
    {
        Assert.Equal(expected, new TStringBuilder(4).Append(value).ToString());
    }

    [Fact]
    public void IntByteAndBoolAppendsChain()
    {
        var sb = new TStringBuilder(0);
        sb.Append(int.MinValue).Append(',').Append((byte)255).Append(',').Append((byte)0).Append(',').Append(false).Append(true);
        Assert.Equal("-2147483648,255,0,falsetrue", sb.ToString());
    }

    /// <summary>
    /// Digits past the precision are cut, so 2.9999 gives 2.999. Trimming removes trailing zeros
    /// only when a nonzero decimal remains: 2.5 stays 2.5 but 1.0 gives 1.000. The point is written
    /// even with no decimals, as in 12. for precision 0. Large values lose their decimals too, and
    /// 123456789 shows as 123456792, the nearest float. Negative zero gets no sign.
    /// </summary>
    [Theory]
    [InlineData(3.14159f, 3u, true, "3.141")]
    [InlineData(2.5f, 3u, true, "2.5")]
    [InlineData(0.05f, 3u, true, "0.05")]
    [InlineData(1.0f, 3u, true, "1.000")]
    [InlineData(-0.5f, 3u, true, "-0.5")]
    [InlineData(2.9999f, 3u, true, "2.999")]
    [InlineData(1.5f, 3u, false, "1.500")]
    [InlineData(-0.0f, 3u, true, "0.000")]
    [InlineData(12.75f, 0u, true, "12.")]
    [InlineData(1000000.0f, 3u, true, "1000000.")]
    [InlineData(123456789f, 3u, true, "123456792.")]
    public void FloatAppendsCutWithoutRounding(float value, uint precision, bool trim, string expected)
    {
        Assert.Equal(expected, new TStringBuilder(0).Append(value, precision, trim).ToString());
    }

    /// <summary>
    /// Nine decimals are kept and the rest cut; a whole number shows all nine zeros.
    /// </summary>
    [Theory]
    [InlineData(3.141592653589, "3.141592653")]
    [InlineData(-2.25, "-2.25")]
    [InlineData(100.0, "100.000000000")]
    public void DoubleAppendsUseNinePlaces(double value, string expected)
    {
        Assert.Equal(expected, new TStringBuilder(0).Append(value).ToString());
    }

    /// <summary>
    /// 3e25 is finite but too large for the digit path, so it must give the same text as the
    /// infinities' route, the base library's invariant form.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(3e25f)]
    public void NonFiniteAndHugeFloatsPrintAsTheBaseLibraryDoes(float value)
    {
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), new TStringBuilder(0).Append(value).ToString());
        Assert.Equal(((double)value).ToString(CultureInfo.InvariantCulture), new TStringBuilder(0).Append((double)value).ToString());
    }

    [Fact]
    public void FloatAppendsNeverTouchStorageBeyondTheText()
    {
        // Storage past the text keeps its fill character after a point-only append.
        var sb = new TStringBuilder(64);
        sb.Append(1000000.0f);
        sb.Append("x");
        Assert.Equal("1000000.x", sb.ToString());
        // Eight characters for the number with its point, plus the x.
        Assert.Equal(9, sb.Size);
    }

    [Fact]
    public void ToStringIsIndependentAndSpanIsTheLiveView()
    {
        var sb = new TStringBuilder("ab", 16);
        string before = sb.ToString();
        // Reusing the storage must not change the string taken earlier.
        sb.Clear();
        sb.Append("zz");
        Assert.Equal("ab", before);
        Assert.Equal("zz", sb.AsSpan().ToString());
    }

    [Fact]
    public void CapacityRulesOfTheConstructors()
    {
        // Small requests are raised to 16, while a text longer than the request sets the capacity
        // itself, here 40.
        Assert.Equal(16, new TStringBuilder(5).Capacity);
        Assert.Equal(40, new TStringBuilder(new string('a', 40), 0).Capacity);
        Assert.Equal("bcd", new TStringBuilder("abcdef", 1, 3, 0).ToString());
        Assert.Equal(string.Empty, new TStringBuilder((string?)null).ToString());
    }

    /// <summary>
    /// The text is "abc", so start 2 with length 2 ends at 4, past its 3 characters. Note that the
    /// constructor takes start and length before capacity.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, "capacity", "ArgumentOutOfRange_MustBePositive")]
    [InlineData(16, 0, -1, "length", "ArgumentOutOfRange_MustBeNonNegNum")]
    [InlineData(16, -1, 0, "startIndex", "ArgumentOutOfRange_StartIndex")]
    [InlineData(16, 2, 2, "length", "ArgumentOutOfRange_IndexLength")]
    public void ConstructorArgumentErrors(int capacity, int start, int length, string param, string message)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new TStringBuilder("abc", start, length, capacity));
        Assert.Equal(param, e.ParamName);
        // The base library adds the parameter name after the message, so only the start is
        // compared.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void RangedAppendChecksItsArgumentsAndLeavesTheBuilderUnchanged()
    {
        var sb = new TStringBuilder("x");
        // The range ends at 7 in a text of 3, and the check must come before any character is
        // written.
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.Append("abc", 2, 5));
        Assert.Equal("x", sb.ToString());
        sb.Append("abc", 1, 2).Append((string?)null);
        Assert.Equal("xbc", sb.ToString());
    }

    [Fact]
    public void GrowthDoublesAndLogsFromTheWarningCapacity()
    {
        using var host = TestEngine.Start();
        using var console = new ConsoleCapture();
        var sb = new TStringBuilder(16);
        // 17 characters do not fit in 16, so the capacity doubles to 32 without a log line.
        sb.Append(new string('a', 17));
        Assert.Equal(32, sb.Capacity);
        Assert.Empty(console.Lines);

        // Doubling 32 gives only 64, so the requested size is used as it is, and this size is
        // large enough to be logged.
        sb.EnsureCapacity(8096);
        Assert.Equal(8096, sb.Capacity);
        Assert.Equal("TStringBuilder ensureCapacity value = 8096", Assert.Single(console.Lines));
        Assert.Equal(new string('a', 17), sb.ToString());
    }
}
