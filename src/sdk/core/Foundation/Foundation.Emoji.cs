/*
 * Finds emoji in a UTF-16 string and writes them as tagged hexadecimal code points between the
 * plain text. ReplaceEmojiInStringWithTagEx first collects the surrogates, then in a second pass
 * the variation selectors and zero width joiners, sorts the entries by position and builds the
 * result run by run. DealWithEmoCodePoint makes the entries, and IsJoiner helps decide which of
 * them continue a run.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace ORV;

/// <summary>Emoji tagging: each emoji run becomes start tag + code points joined by "_" + end tag.</summary>
public static partial class Foundation
{
    public struct EmojiCodePoint
    {
        public int FirstPoint;
        public int FirstPointIndex;
        public int LastPoint;
        /// <summary>
        /// Indexes count UTF-16 units of the source string; -1 here marks a code point of a single
        /// unit.
        /// </summary>
        public int LastPointIndex;
        public int EmojiPoint;
        public int Length;
    }

    public static EmojiCodePoint EmptyCodePoint() => new()
    {
        FirstPoint = -1, FirstPointIndex = -1, LastPoint = -1, LastPointIndex = -1, EmojiPoint = -1, Length = -1,
    };

    public static EmojiCodePoint DealWithEmoCodePoint(int firstChar, int firstIndex, int lastChar, int lastIndex)
    {
        var point = new EmojiCodePoint { FirstPoint = firstChar, FirstPointIndex = firstIndex, LastPoint = lastChar, LastPointIndex = lastIndex };
        if (lastChar <= 0 || lastIndex < 0)
        {
            point.EmojiPoint = firstChar;
            point.Length = 1;
        }
        else
        {
            // Joins a surrogate pair; the constant is 0xD800 * 1024 + 0xDC00 - 0x10000. For 0xD83D
            // and 0xDE00 this is 55357 * 1024 + 56832 - 56613888 = 128512, or 0x1F600.
            point.EmojiPoint = firstChar * 1024 + lastChar - 56613888;
            point.Length = 2;
        }
        return point;
    }

    public static string ReplaceEmojiInStringWithTag(string originString, string startTag, string endTag, bool keepEmojiCode) =>
        ReplaceEmojiInStringWithTagEx(originString, out _, startTag, endTag, keepEmojiCode);

    public static string ReplaceEmojiInStringWithTagEx(string originString, out List<EmojiCodePoint> list, string startTag, string endTag, bool keepEmojiCode)
    {
        ArgumentNullException.ThrowIfNull(originString);
        list = new List<EmojiCodePoint>();
        // Every surrogate code unit, paired or not, in order: a scan, not an expression, since this type's first use is
        // the SDK's start on the main thread.
        var surrogates = new List<int>();
        for (int k = 0; k < originString.Length; k++)
            if (char.IsSurrogate(originString[k])) surrogates.Add(k);
        for (int i = 0; i < surrogates.Count; i++)
        {
            int at = surrogates[i];
            char c = originString[at];
            if (char.IsHighSurrogate(c) && i + 1 < surrogates.Count)
            {
                int next = surrogates[i + 1];
                list.Add(DealWithEmoCodePoint(c, at, originString[next], next));
                // The low half was used up with its high half, so it gets no entry of its own.
                i++;
            }
            else
            {
                list.Add(DealWithEmoCodePoint(c, at, -1, -1));
            }
        }
        EmojiCodePoint? pending = null;
        for (int i = 0; i < originString.Length; i++)
        {
            EmojiCodePoint current;
            if (char.IsHighSurrogate(originString[i]) && i + 1 < originString.Length)
            {
                current = DealWithEmoCodePoint(originString[i], i, originString[i + 1], i + 1);
                i++;
            }
            else
            {
                current = DealWithEmoCodePoint(originString[i], i, -1, -1);
            }
            if (current.EmojiPoint == 0xFE0F)
            {
                // pending is the last ordinary code point. A sign such as 0x2600 has no
                // surrogates, so the first pass did not list it; the selector after it brings it
                // in.
                if (pending == null) pending = current;
                else
                {
                    list.Add(pending.Value);
                    list.Add(current);
                    pending = null;
                }
            }
            else if (current.EmojiPoint == 0x200D)
            {
                list.Add(current);
            }
            else
            {
                pending = current;
            }
        }
        // Without entries the same string comes back, and list is empty, not null.
        if (list.Count == 0) return originString;
        // The two passes filled the list one after the other, while the loop below needs text
        // order to compare neighbours.
        list.Sort((a, b) => a.FirstPointIndex.CompareTo(b.FirstPointIndex));

        var result = new StringBuilder();
        var run = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            int c = e.EmojiPoint;
            // Joined entries share one pair of tags: 1F468, 200D, 1F469 with the tags [ and ] give
            // [1F468_200D_1F469].
            bool joins = (i > 0 && list[i - 1].EmojiPoint == 0x200D) || IsJoiner(c);
            if (joins)
            {
                run.Append('_');
            }
            else
            {
                run.Append(startTag);
                if (i == 0)
                {
                    result.Append(originString, 0, e.FirstPointIndex);
                }
                else
                {
                    var p = list[i - 1];
                    // Plain text since the previous entry goes straight to result while run holds
                    // the start tag back, so the order is kept.
                    int from = (p.LastPointIndex >= 0 ? p.LastPointIndex : p.FirstPointIndex) + 1;
                    if (e.FirstPointIndex > from) result.Append(originString, from, e.FirstPointIndex - from);
                }
            }
            run.Append(c.ToString("X", CultureInfo.InvariantCulture));
            // After 0x200D the run stays open, because the next entry joins it.
            if (c != 0x200D)
            {
                bool nextJoins = i + 1 < list.Count && IsJoiner(list[i + 1].EmojiPoint);
                if (!nextJoins)
                {
                    result.Append(run).Append(endTag);
                    run.Clear();
                }
            }
        }
        var last = list[^1];
        int lastIndex = last.LastPointIndex >= 0 ? last.LastPointIndex : last.FirstPointIndex;
        // Copies the text after the last entry. For a, 2600, FE0F, b the last index is 2, so b is
        // added, giving a[2600_FE0F]b.
        if (lastIndex < originString.Length - 1) result.Append(originString, lastIndex + 1, originString.Length - lastIndex - 1);
        return result.ToString();
    }

    /// <summary>
    /// Covers the zero width joiner, variation selector 16 and the five skin tone modifiers.
    /// </summary>
    private static bool IsJoiner(int c) => c == 0x200D || c == 0xFE0F || (c >= 0x1F3FB && c <= 0x1F3FF);
}
