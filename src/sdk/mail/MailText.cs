using System.Collections.Generic;
using System.Globalization;

namespace ORV;

/// <summary>The number readings of the mail client: decimal text in, 0 when it does not parse or fit.</summary>
internal static class MailText
{
    private const NumberStyles Whole = NumberStyles.Integer;
    private const NumberStyles Real = NumberStyles.Float | NumberStyles.AllowThousands;

    public static int Int32(string? text) => int.TryParse(text, Whole, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public static long Int64(string? text) => long.TryParse(text, Whole, CultureInfo.InvariantCulture, out long v) ? v : 0;

    public static double Double(string? text) => double.TryParse(text, Real, CultureInfo.InvariantCulture, out double v) ? v : 0;

    /// <summary>Ids split on ",", each piece parsed (0 for a piece that is not a number).</summary>
    public static List<long> SplitIds(string? text)
    {
        var ids = new List<long>();
        if (text == null) return ids;
        foreach (var piece in text.Split(',')) ids.Add(Int64(piece));
        return ids;
    }

    public static string JoinIds(IEnumerable<long>? ids) => ids == null ? "" : string.Join(",", ids);

    /// <summary>A JSON array of ids as int64: whole numbers, or texts that parse; anything else is skipped.</summary>
    public static List<long> IdArray(IDictionary<string, object?>? map, string key)
    {
        var ids = new List<long>();
        if (map == null || !map.TryGetValue(key, out var value) || value is not IList<object?> items) return ids;
        foreach (var item in items)
        {
            switch (item)
            {
                case long l: ids.Add(l); break;
                case int i: ids.Add(i); break;
                case double d when d == System.Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue: ids.Add((long)d); break;
                case string s when long.TryParse(s, Whole, CultureInfo.InvariantCulture, out long p): ids.Add(p); break;
            }
        }
        return ids;
    }
}
