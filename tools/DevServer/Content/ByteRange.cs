using System;
using System.Globalization;

namespace DevServer.Content;

/// <summary>One byte range of a "Range" header, resolved against the file length.</summary>
public readonly record struct ByteRange(long Start, long End, bool Satisfiable)
{
    /// <summary>
    /// Parses "bytes=N-", "bytes=N-M" and "bytes=-S"; null when there is no usable single range
    /// (the whole file is then sent with 200).
    /// </summary>
    public static ByteRange? Parse(string? header, long length)
    {
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var ranges = header.AsSpan(6).Trim();
        if (ranges.Contains(',')) return null;
        int dash = ranges.IndexOf('-');
        if (dash < 0) return null;
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out long suffix)) return null;
            if (suffix == 0 || length == 0) return new ByteRange(0, 0, false);
            return new ByteRange(Math.Max(0, length - suffix), length - 1, true);
        }
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out long start)) return null;
        long end = length - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start) return null;
            end = Math.Min(end, length - 1);
        }
        return start >= length ? new ByteRange(start, start, false) : new ByteRange(start, end, true);
    }
}
