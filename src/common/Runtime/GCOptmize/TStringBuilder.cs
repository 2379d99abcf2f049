/*
 * Builds text in one char array that is kept between uses. An append makes room through
 * EnsureCapacity, writes at m_Size and moves m_Size on, so the text is the first m_Size characters
 * and whatever lies behind them is meaningless. Integers are written digit by digit; float and
 * double are split into an integer part and a scaled fraction that AppendFixed writes, while
 * values outside the range of that path go through AppendFormatted. Nothing is locked, so an
 * instance belongs to one user at a time. Dispose offers it to TStringBuilderCache, after which
 * its holder must stop using it.
 */
using System;
using System.Globalization;
using QEL.Internal;

namespace QEL;

/// <summary>
/// A growable character buffer whose appends of numbers write digits straight into the
/// storage, so building text makes no intermediate strings.
/// </summary>
public sealed class TStringBuilder : IDisposable
{
    public const int DefaultCapacity = 16;
    public const char FillChar = ' ';
    public const uint FloatAccuracy = 3;
    /// <summary>
    /// Budget of digits shared by the integer and fraction parts: 1234.5f uses four before the
    /// point, which leaves at most three places after it.
    /// </summary>
    public const int FloatMaxAccuracy = 7;
    public const uint DoubleAccuracy = 9;
    public const int DoubleMaxAccuracy = 15;
    public const int WarningCapacity = 8096;

    private char[] m_Buffer;
    /// <summary>
    /// Equals m_Buffer.Length, and m_Size stays within it; EnsureCapacity replaces storage and
    /// capacity together.
    /// </summary>
    private int m_Capacity;
    private int m_Size;

    public TStringBuilder(int capacity) : this(string.Empty, 0, 0, capacity)
    {
    }

    public TStringBuilder(string? value) : this(value, DefaultCapacity)
    {
    }

    public TStringBuilder(string? value, int capacity) : this(value, 0, value?.Length ?? 0, capacity)
    {
    }

    public TStringBuilder(string? value, int startIndex, int length, int capacity)
    {
        if (capacity < 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), "ArgumentOutOfRange_MustBePositive");
        CheckRange(value, startIndex, length);
        value ??= string.Empty;
        // Small requests, zero included, are raised to 16, and a longer initial text raises the
        // storage to its own length, so appending it below needs no growth.
        capacity = Math.Max(capacity, DefaultCapacity);
        capacity = Math.Max(capacity, length);
        m_Buffer = NewStorage(capacity);
        m_Capacity = capacity;
        m_Size = 0;
        AppendRange(value, startIndex, length);
    }

    public int Size => m_Size;

    public int Capacity => m_Capacity;

    /// <summary>The builder's text without a copy; valid until the builder next changes.</summary>
    public ReadOnlySpan<char> AsSpan() => new ReadOnlySpan<char>(m_Buffer, 0, m_Size);

    public void Clear() => m_Size = 0;

    /// <summary>An independent copy of the text: later appends do not change it.</summary>
    public override string ToString() => m_Size == 0 ? string.Empty : new string(m_Buffer, 0, m_Size);

    public void Dispose() => TStringBuilderCache.Release(this, true);

    public void EnsureCapacity(int capacity)
    {
        if (m_Capacity >= capacity)
            return;
        // Doubling spares repeated small appends a copy each time: with 16 in place, a need of 17
        // gives 32 and a need of 100 gives 100. From WarningCapacity on, the growth is logged as
        // an error but still happens.
        int newCapacity = Math.Max(m_Capacity * 2, capacity);
        if (newCapacity >= WarningCapacity)
            EngineConsole.LogErrorFormat("TStringBuilder ensureCapacity value = {0}", newCapacity);
        char[] storage = NewStorage(newCapacity);
        Array.Copy(m_Buffer, storage, m_Size);
        m_Buffer = storage;
        m_Capacity = newCapacity;
    }

    public TStringBuilder Append(char value)
    {
        EnsureCapacity(m_Size + 1);
        m_Buffer[m_Size++] = value;
        return this;
    }

    public TStringBuilder Append(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return this;
        return Append(value, 0, value.Length);
    }

    public TStringBuilder Append(string? value, int startIndex, int length)
    {
        CheckRange(value, startIndex, length);
        AppendRange(value ?? string.Empty, startIndex, length);
        return this;
    }

    /// <summary>Appends characters from a span; used by the framework's own writers.</summary>
    public TStringBuilder Append(ReadOnlySpan<char> value)
    {
        if (value.IsEmpty)
            return this;
        EnsureCapacity(m_Size + value.Length);
        // A span over this builder's own text also works: growth leaves the old array intact, and
        // the span still points into it.
        value.CopyTo(new Span<char>(m_Buffer, m_Size, value.Length));
        m_Size += value.Length;
        return this;
    }

    public TStringBuilder Append(bool value) => Append(value ? "true" : "false");

    public TStringBuilder Append(int value) => Append((long)value);

    public TStringBuilder Append(long value)
    {
        // The magnitude is taken unsigned so that the smallest value keeps its exact digits.
        ulong magnitude = value < 0 ? (ulong)(-(value + 1)) + 1UL : (ulong)value;
        int digits = DigitCount(magnitude);
        // One extra place is reserved for the sign, whether or not it is written.
        EnsureCapacity(m_Size + digits + 1);
        if (value < 0)
            m_Buffer[m_Size++] = '-';
        WriteDigits(magnitude, digits);
        return this;
    }

    public TStringBuilder Append(byte value)
    {
        int digits = DigitCount(value);
        EnsureCapacity(m_Size + digits);
        WriteDigits(value, digits);
        return this;
    }

    public TStringBuilder Append(float value, uint precision = FloatAccuracy, bool trimZero = true)
    {
        // NaN and the infinities have no digits to split, and the cast to long below needs a value
        // that fits, so these are written in the type's own invariant format.
        if (float.IsNaN(value) || float.IsInfinity(value) || Math.Abs(value) >= 1e18f)
            return AppendFormatted(value);
        float m = Math.Abs(value);
        long a = (long)m;
        int i = DigitCount((ulong)a);
        int n = ClampPlaces(precision, FloatMaxAccuracy - i);
        long p = Pow10(n);
        // The product is rounded to float before it is cut. 1.05f is stored slightly below 1.05,
        // and at three places the exact product 1049.99995 would be cut to 1049; as a float it is
        // 1050, which leaves the fraction 50.
        long d = (long)(float)(m * (float)p);
        return AppendFixed(value < 0f, (ulong)a, i, n, d - a * p, trimZero);
    }

    public TStringBuilder Append(double value, uint precision = DoubleAccuracy, bool trimZero = true)
    {
        if (double.IsNaN(value) || double.IsInfinity(value) || Math.Abs(value) >= 1e18)
            return AppendFormatted(value);
        double m = Math.Abs(value);
        long a = (long)m;
        int i = DigitCount((ulong)a);
        int n = ClampPlaces(precision, DoubleMaxAccuracy - i);
        long p = Pow10(n);
        // 1.0625 at three places gives 1062.5, cut to 1062; taking off 1 * 1000 leaves the
        // fraction 62.
        long d = (long)(m * p);
        return AppendFixed(value < 0d, (ulong)a, i, n, d - a * p, trimZero);
    }

    /// <summary>Appends a value that formats itself into a span, without a string on the way.</summary>
    public TStringBuilder AppendFormatted<T>(T value, ReadOnlySpan<char> format = default) where T : ISpanFormattable
    {
        int room = 32;
        while (true)
        {
            EnsureCapacity(m_Size + room);
            Span<char> target = new Span<char>(m_Buffer, m_Size, m_Capacity - m_Size);
            if (value.TryFormat(target, out int written, format, CultureInfo.InvariantCulture))
            {
                m_Size += written;
                return this;
            }
            // The target was too small, so the next try asks for twice the free space just
            // offered. The loop ends only when TryFormat succeeds.
            room = (m_Capacity - m_Size) * 2;
        }
    }

    // Writes the integer part, the point and the fraction places. There is no rounding: the
    // digits beyond the places are cut off.
    private TStringBuilder AppendFixed(bool negative, ulong integer, int i, int n, long fraction, bool trimZero)
    {
        // Counted before the trim, because trailing zeros may go but leading ones must stay:
        // fraction 50 at three places has f = 2, so one zero is written, then the trimmed 5,
        // giving ".05".
        int f = DigitCount((ulong)fraction);
        // A zero fraction must skip the trim, as the loop would never end on it. It comes out as n
        // zeros, so 2f gives "2.000" even with trimZero.
        if (trimZero && fraction != 0)
        {
            while (fraction % 10 == 0)
                fraction /= 10;
        }
        int j = DigitCount((ulong)fraction);
        int zeros = n - f;
        // With no fraction places the text ends with the point; the fraction digit is not written.
        int length = n == 0 ? i + 1 : i + zeros + j + 1;
        EnsureCapacity(m_Size + length + 1);
        if (negative)
            m_Buffer[m_Size++] = '-';
        WriteDigits(integer, i);
        m_Buffer[m_Size++] = '.';
        if (n == 0)
            return this;
        for (int z = 0; z < zeros; z++)
            m_Buffer[m_Size++] = '0';
        WriteDigits((ulong)fraction, j);
        return this;
    }

    private static int ClampPlaces(uint precision, int limit)
    {
        // The limit is negative when the integer part alone exceeds the digit budget, and the
        // result is then 0. Comparing as long keeps a huge precision from turning negative.
        long n = Math.Min((long)precision, limit);
        return (int)Math.Max(0, n);
    }

    private static long Pow10(int n)
    {
        long p = 1;
        for (int k = 0; k < n; k++)
            p *= 10;
        return p;
    }

    private void WriteDigits(ulong magnitude, int digits)
    {
        // Digits come out lowest first, so they are filled in from the right: 407 writes 7, 0, 4.
        // The caller must have made room and must pass the exact DigitCount.
        int pos = m_Size + digits - 1;
        do
        {
            ulong q = magnitude / 10;
            m_Buffer[pos--] = (char)('0' + (int)(magnitude - q * 10));
            magnitude = q;
        }
        while (magnitude != 0);
        m_Size += digits;
    }

    private static int DigitCount(ulong magnitude)
    {
        // Zero counts as one digit, matching the single '0' WriteDigits writes for it.
        int count = 1;
        while (magnitude >= 10)
        {
            magnitude /= 10;
            count++;
        }
        return count;
    }

    private void AppendRange(string value, int startIndex, int length)
    {
        if (length == 0)
            return;
        EnsureCapacity(m_Size + length);
        value.CopyTo(startIndex, m_Buffer, m_Size, length);
        m_Size += length;
    }

    private static void CheckRange(string? value, int startIndex, int length)
    {
        if (length < 0)
            throw new ArgumentOutOfRangeException(nameof(length), "ArgumentOutOfRange_MustBeNonNegNum");
        if (startIndex < 0)
            throw new ArgumentOutOfRangeException(nameof(startIndex), "ArgumentOutOfRange_StartIndex");
        int valueLength = value?.Length ?? 0;
        // Subtracting avoids the overflow that startIndex + length could cause. Null counts as
        // length 0, so it passes only with an empty range at 0.
        if (valueLength - length < startIndex)
            throw new ArgumentOutOfRangeException(nameof(length), "ArgumentOutOfRange_IndexLength");
    }

    private static char[] NewStorage(int capacity)
    {
        char[] storage = new char[capacity];
        Array.Fill(storage, FillChar);
        return storage;
    }
}
