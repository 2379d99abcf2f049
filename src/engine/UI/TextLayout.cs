using System;
using System.Collections.Generic;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Breaks text into lines that fit a width. Latin words break at spaces (a word longer than the
/// width breaks between letters); CJK text breaks between any two characters, except before
/// closing punctuation, which stays on the line of the character before it.
/// </summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float fontSize, float maxWidth, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || float.IsInfinity(maxWidth))
            {
                lines.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, fontSize, maxWidth, measure, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string paragraph, float fontSize, float maxWidth, Func<string, float, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        bool wrapped = false;
        void Push()
        {
            lines.Add(line.ToString().TrimEnd(' '));
            line.Clear();
            wrapped = true;
        }
        foreach (string token in Tokens(paragraph))
        {
            bool isSpace = token[0] == ' ';
            if (isSpace && wrapped && line.Length == 0)
                continue; // a wrapped line does not start with the spaces it broke at
            if (measure((line + token).TrimEnd(' '), fontSize) <= maxWidth)
            {
                line.Append(token);
                continue;
            }
            if (isSpace)
            {
                Push();
                continue;
            }
            if (line.ToString().Trim(' ').Length > 0)
                Push();
            else
                line.Clear();
            if (measure(token, fontSize) <= maxWidth)
            {
                line.Append(token);
                continue;
            }
            // A word wider than the line: break it between characters.
            lines.AddRange(BreakWord(token, fontSize, maxWidth, measure, out string rest));
            wrapped = true;
            line.Append(rest);
        }
        lines.Add(line.ToString().TrimEnd(' '));
    }

    private static List<string> BreakWord(string word, float fontSize, float maxWidth, Func<string, float, float> measure, out string rest)
    {
        var pieces = new List<string>();
        var current = new StringBuilder();
        foreach (Rune rune in word.EnumerateRunes())
        {
            string next = current.ToString() + rune.ToString();
            if (current.Length > 0 && measure(next, fontSize) > maxWidth)
            {
                pieces.Add(current.ToString());
                current.Clear();
            }
            current.Append(rune.ToString());
        }
        rest = current.ToString();
        return pieces;
    }

    /// <summary>Units that are never split: runs of spaces, Latin words, single CJK characters (with trailing closing punctuation).</summary>
    internal static IEnumerable<string> Tokens(string text)
    {
        var word = new StringBuilder();
        var spaces = new StringBuilder();
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == ' ')
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                spaces.Append(' ');
                continue;
            }
            if (spaces.Length > 0) { yield return spaces.ToString(); spaces.Clear(); }
            if (IsClosingPunctuation(rune.Value))
            {
                word.Append(rune.ToString());
                continue;
            }
            if (IsCjk(rune.Value))
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                word.Append(rune.ToString());
                continue;
            }
            // A Latin letter right after a CJK character starts a new word.
            if (word.Length > 0 && EndsWithCjk(word)) { yield return word.ToString(); word.Clear(); }
            word.Append(rune.ToString());
        }
        if (spaces.Length > 0) yield return spaces.ToString();
        if (word.Length > 0) yield return word.ToString();
    }

    private static bool EndsWithCjk(StringBuilder word)
    {
        string s = word.ToString();
        Rune last = default;
        foreach (Rune r in s.EnumerateRunes())
            last = r;
        return IsCjk(last.Value) || IsClosingPunctuation(last.Value);
    }

    /// <summary>Characters of scripts written without spaces, where a line may break between any two.</summary>
    public static bool IsCjk(int codepoint) =>
        (codepoint >= 0x2E80 && codepoint <= 0x9FFF)    // radicals, punctuation, kana, unified ideographs
        || (codepoint >= 0xAC00 && codepoint <= 0xD7AF) // Hangul syllables
        || (codepoint >= 0xF900 && codepoint <= 0xFAFF) // compatibility ideographs
        || (codepoint >= 0xFF00 && codepoint <= 0xFFEF) // full-width forms
        || (codepoint >= 0x20000 && codepoint <= 0x2FFFF);

    private static bool IsClosingPunctuation(int codepoint) => codepoint switch
    {
        0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0xFF09
            or 0x300D or 0x300F or 0x3011 or 0x201D or 0x2019 or 0x2026 => true,
        _ => false,
    };
}
