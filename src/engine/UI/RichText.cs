using System.Text.RegularExpressions;

namespace Engine.UI;

/// <summary>
/// Markup labels accept when rich text is on: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=...&gt;
/// with their closing tags. The drawer has one face per script and no bold or italic faces, so the
/// tags are taken out of the drawn text; a size tag around the whole text sets the size.
/// </summary>
public static partial class RichText
{
    [GeneratedRegex(@"</?(b|i|size|color)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();

    [GeneratedRegex(@"^\s*(<(b|i|color)(=[^>]*)?>\s*)*<size=(\d+(\.\d+)?)>", RegexOptions.IgnoreCase)]
    private static partial Regex LeadingSizePattern();

    public static string Strip(string text) => TagPattern().Replace(text, string.Empty);

    /// <summary>The size of a size tag that opens the text, or null.</summary>
    public static float? LeadingSize(string text)
    {
        Match m = LeadingSizePattern().Match(text);
        if (!m.Success)
            return null;
        return float.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
