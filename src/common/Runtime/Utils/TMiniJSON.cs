using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;

namespace QEL;

/// <summary>
/// A small, lenient JSON reader and writer over dictionaries, lists, texts, numbers and truth
/// values. The writer appends into one builder from <see cref="TStringBuilderCache"/>; the reader
/// decodes escaped texts in its own reused buffer.
/// </summary>
public static partial class TMiniJSON
{
    /// <summary>Deepest nesting of arrays and objects the reader follows; deeper input reads as none.</summary>
    public const int MaxDepth = 512;

    private static readonly object sTrue = true;
    private static readonly object sFalse = false;

    public static object? Deserialize(string? json)
    {
        if (json == null)
            return null;
        return Parser.Parse(json);
    }

    public static string Serialize(object? obj) => Serializer.Serialize(obj);

    /// <summary>
    /// The text form of a key's value: the empty text for a missing dictionary, key or null value;
    /// a text as it is; numbers in their decimal text; truth values as "true"/"false"; lists and
    /// dictionaries as their JSON text.
    /// </summary>
    public static string SafeGetString(IDictionary<string, object?>? dict, string key)
    {
        if (dict == null || !dict.TryGetValue(key, out object? value) || value == null)
            return string.Empty;
        switch (value)
        {
            case string s:
                return s;
            case bool b:
                return b ? "true" : "false";
            case double d:
                return d.ToString("R", CultureInfo.InvariantCulture);
            case float f:
                return f.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable formattable when value is not IList && value is not IDictionary:
                return formattable.ToString(null, CultureInfo.InvariantCulture);
            case IList:
            case IDictionary:
                return Serialize(value);
            default:
                return value.ToString() ?? string.Empty;
        }
    }
}
