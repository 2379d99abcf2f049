using System.Globalization;

namespace QEL.ResourceManagement;

/// <summary>Content addresses, local content paths, bundle names and the framework's string hash.</summary>
public static partial class BundleUtility
{
    /// <summary>
    /// FNV-1a over UTF-16 units from the start value 3 (not the usual offset basis);
    /// letters are lower-cased invariantly unless case-sensitive.
    /// </summary>
    public static int CalculateHash(string input, bool caseSensitive)
    {
        uint h = 3;
        foreach (char ch in input)
        {
            char c = caseSensitive ? ch : char.ToLower(ch, CultureInfo.InvariantCulture);
            h = unchecked((h ^ c) * 16777619u);
        }
        return unchecked((int)h);
    }
}
