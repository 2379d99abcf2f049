/*
 * Walks two parsed JSON trees side by side to tell whether they hold the same value, and makes
 * copies in which non-finite numbers have become null. The runtime type of the left value picks
 * the comparison, and containers recurse into their items. When one tree went through a writer
 * that turns NaN into null, the other can be copied first, so that both agree.
 */
using System;
using System.Collections;
using System.Globalization;

namespace Fuzz;

/// <summary>Compares two values read by a JSON reader: same structure, same texts and truth values, numerically equal numbers.</summary>
public static class JsonShape
{
    public static bool Same(object? a, object? b)
    {
        switch (a)
        {
            case null:
                return b == null;
            case string s:
                return b is string t && string.Equals(s, t, StringComparison.Ordinal);
            case bool x:
                return b is bool y && x == y;
            case IDictionary da:
                if (b is not IDictionary db || da.Count != db.Count)
                    return false;
                // With equal counts, finding each key of one side in the other proves the key sets
                // equal, so no second pass is needed.
                foreach (DictionaryEntry e in da)
                {
                    if (!db.Contains(e.Key) || !Same(e.Value, db[e.Key]))
                        return false;
                }
                return true;
            case IList la:
                if (b is not IList lb || la.Count != lb.Count)
                    return false;
                for (int i = 0; i < la.Count; i++)
                {
                    if (!Same(la[i], lb[i]))
                        return false;
                }
                return true;
            default:
                // Numbers meet as doubles, so 1L matches 1.0, and longs past 2^53 match when they
                // round alike. Equals, unlike ==, also lets NaN match NaN.
                return IsNumber(a) && IsNumber(b) && Convert.ToDouble(a, CultureInfo.InvariantCulture).Equals(Convert.ToDouble(b, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A copy with every infinite or NaN number replaced by null, as a writer that writes them as null reads back.</summary>
    public static object? NonFiniteAsNull(object? value)
    {
        switch (value)
        {
            case double d when !double.IsFinite(d):
            case float f when !float.IsFinite(f):
                return null;
            case IDictionary dict:
                // The tree passed in stays untouched: containers are rebuilt, other values
                // returned as they are.
                var copy = new System.Collections.Generic.Dictionary<object, object?>();
                foreach (DictionaryEntry e in dict)
                    copy[e.Key] = NonFiniteAsNull(e.Value);
                return copy;
            case IList list when value is not string:
                var items = new System.Collections.Generic.List<object?>(list.Count);
                foreach (object? item in list)
                    items.Add(NonFiniteAsNull(item));
                return items;
            default:
                return value;
        }
    }

    private static bool IsNumber(object? value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;
}
