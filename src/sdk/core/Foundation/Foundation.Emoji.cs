using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ORV;

/// <summary>Emoji tagging: each emoji run becomes start tag + code points joined by "_" + end tag.</summary>
public static partial class Foundation
{
    public struct EmojiCodePoint
    {
        public int FirstPoint;
        public int FirstPointIndex;
        public int LastPoint;
        public int LastPointIndex;
        public int EmojiPoint;
        public int Length;
    }

    // Generated at build time: a compiled expression in a static field was emitted and compiled at the first use of
    // any Foundation member, the SDK's start among them, on the main thread.
    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex Surrogates();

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
        var matches = Surrogates().Matches(originString);
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            char c = m.Value[0];
            if (char.IsHighSurrogate(c) && i + 1 < matches.Count)
            {
                var next = matches[i + 1];
                list.Add(DealWithEmoCodePoint(c, m.Index, next.Value[0], next.Index));
                i++;
            }
            else
            {
                list.Add(DealWithEmoCodePoint(c, m.Index, -1, -1));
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
        if (list.Count == 0) return originString;
        list.Sort((a, b) => a.FirstPointIndex.CompareTo(b.FirstPointIndex));

        var result = new StringBuilder();
        var run = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            int c = e.EmojiPoint;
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
                    int from = (p.LastPointIndex >= 0 ? p.LastPointIndex : p.FirstPointIndex) + 1;
                    if (e.FirstPointIndex > from) result.Append(originString, from, e.FirstPointIndex - from);
                }
            }
            run.Append(c.ToString("X", CultureInfo.InvariantCulture));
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
        if (lastIndex < originString.Length - 1) result.Append(originString, lastIndex + 1, originString.Length - lastIndex - 1);
        return result.ToString();
    }

    private static bool IsJoiner(int c) => c == 0x200D || c == 0xFE0F || (c >= 0x1F3FB && c <= 0x1F3FF);
}
