/*
 * Turns loosely typed JSON values into numbers and flags for the result records. Null becomes 0 or
 * false, while bad text, unsuitable types and out-of-range numbers raise, so callers wrap these
 * calls in a try block.
 */
using System;
using System.Globalization;

namespace ORV;

/// <summary>Conversions of parsed JSON values into record fields; a value that cannot be converted raises.</summary>
internal static class JsonValue
{
    /// <summary>
    /// Text is trimmed and must be a whole number; a double is rounded, with halves going to the
    /// even neighbour, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static long ToLong(object? v) => v switch
    {
        null => 0,
        string s => Convert.ToInt64(s.Trim(), CultureInfo.InvariantCulture),
        _ => Convert.ToInt64(v, CultureInfo.InvariantCulture),
    };

    public static int ToInt(object? v) => v switch
    {
        null => 0,
        string s => Convert.ToInt32(s.Trim(), CultureInfo.InvariantCulture),
        _ => Convert.ToInt32(v, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A number is true unless it is 0, but text must be true or false in any case: the number 1
    /// gives true and the text "1" raises.
    /// </summary>
    public static bool ToBool(object? v) => v switch
    {
        null => false,
        bool b => b,
        string s => bool.Parse(s.Trim()),
        _ => Convert.ToDouble(v, CultureInfo.InvariantCulture) != 0,
    };

    /// <summary>The member, which must be present.</summary>
    public static object? Required(System.Collections.Generic.Dictionary<string, object?> d, string key) =>
        d.TryGetValue(key, out var v) ? v : throw new System.Collections.Generic.KeyNotFoundException("The given key '" + key + "' was not present in the dictionary.");
}
