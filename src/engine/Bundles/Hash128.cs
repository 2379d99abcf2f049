using System;
using System.Buffers.Binary;
using System.Globalization;

namespace Engine;

/// <summary>A 128-bit version hash; its text form is 32 lower-case hexadecimal digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    private readonly ulong mHigh;
    private readonly ulong mLow;

    public Hash128(ulong high, ulong low)
    {
        mHigh = high;
        mLow = low;
    }

    /// <summary>False for the all-zero hash (an unknown or unparsable version).</summary>
    public bool IsValid => mHigh != 0 || mLow != 0;

    /// <summary>Parses 32 hexadecimal digits; anything else gives the all-zero hash.</summary>
    public static Hash128 Parse(string? text)
    {
        if (text == null || text.Length != 32) return default;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong high)) return default;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong low)) return default;
        return new Hash128(high, low);
    }

    /// <summary>The hash of 16 bytes taken in order (for example an MD5 digest).</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));

    // One string, written in place: the two halves formatted apart and joined were three.
    public override string ToString() => string.Create(32, this, static (text, hash) => hash.TryFormat(text));

    /// <summary>Writes the 32 digits of the text form into <paramref name="destination"/>; false when it is shorter.</summary>
    public bool TryFormat(Span<char> destination) =>
        destination.Length >= 32
        && mHigh.TryFormat(destination, out _, "x16", CultureInfo.InvariantCulture)
        && mLow.TryFormat(destination[16..], out _, "x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => mHigh == other.mHigh && mLow == other.mLow;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(mHigh, mLow);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
