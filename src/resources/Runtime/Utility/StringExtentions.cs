using System;

namespace QEL.ResourceManagement;

public static class StringExtentions
{
    /// <summary>Replaces the first occurrence of <paramref name="oldValue"/>, compared ordinally ignoring case.</summary>
    public static string? ReplaceIgnoreCase(this string? str, string oldValue, string newValue)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(oldValue)) return str;
        int at = str.IndexOf(oldValue, StringComparison.OrdinalIgnoreCase);
        return at < 0 ? str : string.Concat(str.AsSpan(0, at), newValue, str.AsSpan(at + oldValue.Length));
    }
}
