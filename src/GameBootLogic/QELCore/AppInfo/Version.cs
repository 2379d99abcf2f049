/*
 * Parses dotted version text into an array of integers and orders versions by it. The comparison
 * operators go through Compare, and those taking a string parse it first, so bad text there throws
 * a FormatException. A default value, which never ran the constructor, has no array and acts as a
 * version without parts.
 */
using System;
using System.Globalization;

namespace QEL;

/// <summary>A dotted version compared part by part; a missing part counts as 0, so "1.2" equals "1.2.0".</summary>
public readonly struct Version
{
    private readonly int[]? mValues;

    public Version(string? text)
    {
        if (text == null) throw Illegal();
        // Splitting an empty text yields one empty part, so "" is rejected just like "1..2" or
        // "1.x".
        string[] parts = text.Split('.');
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i])) throw Illegal();
        mValues = values;
    }

    private static FormatException Illegal() => new("Illegal version string.");

    public int Count => mValues?.Length ?? 0;

    /// <summary>
    /// An index outside the array answers 0 instead of throwing; Compare relies on this when the
    /// lengths differ.
    /// </summary>
    public int this[int index] => mValues != null && index >= 0 && index < mValues.Length ? mValues[index] : 0;

    public int High => this[0];

    public int Middle => this[1];

    public int Low => this[2];

    public static int Compare(Version a, Version b)
    {
        int n = Math.Max(a.Count, b.Count);
        // The first differing part decides, as a number: "1.10" is above "1.9" because 10 > 9.
        for (int i = 0; i < n; i++)
        {
            int x = a[i], y = b[i];
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    public static bool operator <(Version a, Version b) => Compare(a, b) < 0;
    public static bool operator >(Version a, Version b) => Compare(a, b) > 0;
    public static bool operator <=(Version a, Version b) => Compare(a, b) <= 0;
    public static bool operator >=(Version a, Version b) => Compare(a, b) >= 0;
    public static bool operator <(Version a, string b) => Compare(a, new Version(b)) < 0;
    public static bool operator >(Version a, string b) => Compare(a, new Version(b)) > 0;
    public static bool operator <=(Version a, string b) => Compare(a, new Version(b)) <= 0;
    public static bool operator >=(Version a, string b) => Compare(a, new Version(b)) >= 0;
    public static bool operator ==(Version a, Version b) => Compare(a, b) == 0;
    public static bool operator !=(Version a, Version b) => Compare(a, b) != 0;

    /// <summary>The parts packed in base 100, with 32-bit wrap-around: "1.2.3" gives 10203.</summary>
    public int GetVersionValue()
    {
        if (mValues == null) return 0;
        int value = 0, scale = 1;
        unchecked
        {
            // The last part has scale 1, so the result depends on the number of parts: "1.2" gives
            // 102 but "1.2.0" gives 10200. Parts of 100 or more run into the next: "1.100" and
            // "2.0" both give 200.
            for (int i = mValues.Length - 1; i >= 0; i--)
            {
                value += mValues[i] * scale;
                scale *= 100;
            }
        }
        return value;
    }

    public override string ToString() => mValues == null ? "" : string.Join(".", mValues);

    /// <summary>Identity of the parts array, not of the values (two equal parses are == but not Equals).</summary>
    public override bool Equals(object? obj) => obj is Version other && ReferenceEquals(mValues, other.mValues);

    /// <summary>
    /// Hashes the array reference to agree with Equals; copies of one value share the array and so
    /// the hash.
    /// </summary>
    public override int GetHashCode() => mValues == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mValues);
}
