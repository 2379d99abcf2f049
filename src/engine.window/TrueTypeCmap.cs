/*
 * Turns the bytes of a font file into a lookup from Unicode codepoint to glyph number. Parse walks
 * the table directory to the character map, picks one Unicode subtable of format 4 or 12 and keeps
 * its offset with the data. GlyphIndex then searches that subtable in place on each call, so
 * nothing is unpacked beforehand. Parse reports unusable headers with FormatException, while the
 * searches bound-check most of their own reads and answer 0, the number that means no glyph.
 */
using System;
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads the character map of a single-face TrueType or OpenType file, so that text can pick, glyph by
/// glyph, the face that really has a character (raylib would draw a blank box for a missing one).
/// </summary>
public sealed class TrueTypeCmap
{
    /// <summary>
    /// The caller's array itself, not a copy: changing it after Parse changes the lookups.
    /// </summary>
    private readonly byte[] mData;
    private readonly int mSubtable;
    private readonly int mFormat;

    private TrueTypeCmap(byte[] data, int subtable, int format)
    {
        mData = data;
        mSubtable = subtable;
        mFormat = format;
    }

    /// <summary>Parses the file's character map; throws <see cref="FormatException"/> for collections and damaged files.</summary>
    public static TrueTypeCmap Parse(byte[] data)
    {
        if (data.Length < 12)
            throw new FormatException("Font file is too short.");
        uint tag = U32(data, 0);
        if (tag == 0x74746366) // 'ttcf'
            throw new FormatException("Font collections (.ttc) are not supported; use a single-face .ttf or .otf file.");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) // 1.0, 'OTTO', 'true'
            throw new FormatException("Not a TrueType or OpenType font.");
        int numTables = U16(data, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int record = 12 + i * 16;
            Check(data, record, 16);
            // The loop does not stop at a match, so the last of duplicate records counts.
            if (U32(data, record) == 0x636D6170) // 'cmap'
                cmap = (int)U32(data, record + 8);
        }
        if (cmap < 0)
            throw new FormatException("Font has no character map.");
        Check(data, cmap, 4);
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            Check(data, record, 8);
            int platform = U16(data, record), encoding = U16(data, record + 2);
            // Subtable offsets count from the start of the character map, not of the file.
            int offset = cmap + (int)U32(data, record + 4);
            Check(data, offset, 2);
            int format = U16(data, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
                continue;
            int rank = format == 12 ? 0 : 1; // the 32-bit table also covers characters beyond the basic plane
            // Strictly less, so among subtables of the same format the first one listed is kept.
            if (rank < bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        if (best < 0)
            throw new FormatException("Font has no Unicode character map.");
        // Covers only the fixed header: 16 bytes reach past format 12's group count, 14 reach
        // format 4's first end code. The arrays behind it are checked during lookup.
        Check(data, best, bestFormat == 12 ? 16 : 14);
        return new TrueTypeCmap(data, best, bestFormat);
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
            return 0;
        return mFormat == 12 ? Format12(codepoint) : Format4(codepoint);
    }

    /// <summary>
    /// Binary search over 12-byte groups of first codepoint, last codepoint and first glyph, which
    /// must be sorted by codepoint. A group 0x1F600 to 0x1F64F with first glyph 500 gives 502 for
    /// 0x1F602.
    /// </summary>
    private int Format12(int codepoint)
    {
        int groups = (int)U32(mData, mSubtable + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int g = mSubtable + 16 + mid * 12;
            if (g + 12 > mData.Length)
                return 0;
            uint start = U32(mData, g), end = U32(mData, g + 4);
            if ((uint)codepoint < start)
                hi = mid - 1;
            else if ((uint)codepoint > end)
                lo = mid + 1;
            else
                return (int)(U32(mData, g + 8) + ((uint)codepoint - start));
        }
        return 0;
    }

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF)
            return 0;
        // The file stores twice the segment count.
        int segments = U16(mData, mSubtable + 6) / 2;
        int ends = mSubtable + 14;
        // The extra 2 skips a padding word after the end codes. With 3 segments the end codes lie
        // at +14, starts at +22, deltas at +28 and range offsets at +34.
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        if (rangeOffsets + segments * 2 > mData.Length)
            return 0;
        int lo = 0, hi = segments - 1;
        // Finds the first segment whose end is not below the codepoint. If there is none, lo rests
        // on the last segment and the range test below rejects it.
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(mData, ends + mid * 2) < codepoint)
                lo = mid + 1;
            else
                hi = mid;
        }
        int start = U16(mData, starts + lo * 2);
        if (codepoint < start || codepoint > U16(mData, ends + lo * 2))
            return 0;
        int delta = (short)U16(mData, deltas + lo * 2);
        int rangeOffsetAt = rangeOffsets + lo * 2;
        int rangeOffset = U16(mData, rangeOffsetAt);
        // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
        if (rangeOffset == 0)
            return (codepoint + delta) & 0xFFFF;
        // A range offset counts in bytes from its own position in the file, so that position is
        // part of the sum.
        int glyphAt = rangeOffsetAt + rangeOffset + (codepoint - start) * 2;
        if (glyphAt + 2 > mData.Length)
            return 0;
        int glyph = U16(mData, glyphAt);
        // A stored 0 means no glyph and must stay 0; adding the delta would make it look present.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private static void Check(byte[] data, int offset, int length)
    {
        if (offset < 0 || offset + length > data.Length)
            throw new FormatException("Font file is damaged (table outside the file).");
    }

    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset, 2));

    private static uint U32(byte[] data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset, 4));
}
