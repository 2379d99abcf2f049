using System;
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Markup labels accept when rich text is on: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=...&gt;
/// with their closing tags. The drawer has one face per script and no bold or italic faces, so the
/// tags are taken out of the drawn text; a size tag around the whole text sets the size.
/// </summary>
/// <remarks>
/// A plain scanner rather than a regular expression: the first label of the boot screen is rich text, and the
/// expression engine's first use cost that frame several milliseconds.
/// </remarks>
public static class RichText
{
    private static readonly string[] TagNames = { "b", "i", "size", "color" };

    /// <summary>The text without its tags: a tag is "&lt;", an optional "/", a tag name (any case), then "&gt;" or "=" and anything up to the next "&gt;".</summary>
    public static string Strip(string text)
    {
        int first = NextTag(text, 0, out int firstEnd);
        if (first < 0) return text;
        var drawn = new StringBuilder(text.Length);
        int from = 0;
        for (int at = first, end = firstEnd; at >= 0; at = NextTag(text, from, out end))
        {
            drawn.Append(text, from, at - from);
            from = end;
        }
        return drawn.Append(text, from, text.Length - from).ToString();
    }

    /// <summary>
    /// The size of a size tag that opens the text, or null: after leading white space and any opening &lt;b&gt;,
    /// &lt;i&gt; or &lt;color&gt; tags (each with the white space after it), "&lt;size=" digits, an optional "." and
    /// digits, then "&gt;".
    /// </summary>
    public static float? LeadingSize(string text)
    {
        int at = SkipSpace(text, 0);
        while (TagEnd(text, at, closing: false, sizeAllowed: false) is int end)
            at = SkipSpace(text, end);
        if (!StartsWith(text, at, "<size=")) return null;
        int digits = at + "<size=".Length, at2 = SkipDigits(text, digits);
        if (at2 == digits) return null;
        if (at2 < text.Length && text[at2] == '.')
        {
            int fraction = SkipDigits(text, at2 + 1);
            if (fraction == at2 + 1) return null;
            at2 = fraction;
        }
        if (at2 >= text.Length || text[at2] != '>') return null;
        return float.Parse(text.AsSpan(digits, at2 - digits), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
    }

    // Where the next tag at or after `from` starts (its end in `end`), or -1.
    private static int NextTag(string text, int from, out int end)
    {
        for (int at = text.IndexOf('<', from); at >= 0; at = text.IndexOf('<', at + 1))
        {
            if (TagEnd(text, at, closing: true, sizeAllowed: true) is int found)
            {
                end = found;
                return at;
            }
        }
        end = -1;
        return -1;
    }

    // The index after a tag that starts at `at`, or null when none does there.
    private static int? TagEnd(string text, int at, bool closing, bool sizeAllowed)
    {
        if (at >= text.Length || text[at] != '<') return null;
        int name = at + 1;
        if (closing && name < text.Length && text[name] == '/') name++;
        foreach (string tag in TagNames)
        {
            if ((!sizeAllowed && tag == "size") || !StartsWith(text, name, tag)) continue;
            int after = name + tag.Length;
            if (after >= text.Length) continue;
            if (text[after] == '>') return after + 1;
            if (text[after] != '=') continue;
            int close = text.IndexOf('>', after + 1);
            if (close >= 0) return close + 1;
        }
        return null;
    }

    private static bool StartsWith(string text, int at, string word) =>
        at + word.Length <= text.Length && string.Compare(text, at, word, 0, word.Length, StringComparison.OrdinalIgnoreCase) == 0;

    private static int SkipSpace(string text, int at)
    {
        while (at < text.Length && char.IsWhiteSpace(text[at])) at++;
        return at;
    }

    private static int SkipDigits(string text, int at)
    {
        while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
        return at;
    }
}
