using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ORV;

/// <summary>
/// The SDK's plain JSON reader and writer: objects read as insertion-ordered
/// <c>Dictionary&lt;string, object?&gt;</c>, arrays as <c>List&lt;object?&gt;</c>, whole numbers as
/// <see cref="long"/>, other numbers as <see cref="double"/>, plus texts, booleans and null.
/// </summary>
public static class MiniJSON
{
    /// <summary>The parsed value, or null for null, blank or malformed text.</summary>
    public static object? Deserialize(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return DeserializeOrThrow(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Like <see cref="Deserialize"/> but raises <see cref="JsonException"/> on malformed text.</summary>
    public static object? DeserializeOrThrow(string json)
    {
        using var doc = JsonDocument.Parse(json);
        try
        {
            return Convert(doc.RootElement);
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate is well-formed to the tokenizer but no text can hold it.
            throw new JsonException("The JSON text holds a string that is not valid UTF-16.", e);
        }
    }

    /// <summary>A parsed element in the reader's form (see the class summary).</summary>
    internal static object? ToObject(JsonElement e) => Convert(e);

    private static readonly System.Buffers.SearchValues<char> sFractionMarks = System.Buffers.SearchValues.Create(".eE");

    private static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject()) dict[p.Name] = Convert(p.Value);
                return dict;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in e.EnumerateArray()) list.Add(Convert(item));
                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                string raw = e.GetRawText();
                if (raw.AsSpan().IndexOfAny(sFractionMarks) < 0 && e.TryGetInt64(out long l)) return l;
                return e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>Compact JSON text of a value (dictionaries in their enumeration order).</summary>
    public static string Serialize(object? value)
    {
        var sb = RentBuilder();
        Write(sb, value);
        return ReturnBuilder(sb);
    }

    // One builder per thread is reused for writing; a very large one is let go.
    // Scratch space of each thread, valid across runs.
    [ThreadStatic] private static StringBuilder? tBuilder;

    internal static StringBuilder RentBuilder()
    {
        var sb = tBuilder ?? new StringBuilder(512);
        tBuilder = null;
        sb.Clear();
        return sb;
    }

    internal static string ReturnBuilder(StringBuilder sb)
    {
        string text = sb.ToString();
        if (sb.Capacity <= 64 * 1024) tBuilder = sb;
        return text;
    }

    internal static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                WriteString(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case char c:
                WriteString(sb, c.ToString());
                break;
            case Enum en:
                WriteString(sb, en.ToString());
                break;
            case double d:
                sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "null");
                break;
            case float f:
                sb.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "null");
                break;
            case IConvertible conv when IsNumber(value):
                sb.Append(conv.ToString(CultureInfo.InvariantCulture));
                break;
            case IDictionary dict:
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, System.Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    Write(sb, entry.Value);
                }
                sb.Append('}');
                break;
            case IEnumerable seq:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in seq)
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    Write(sb, item);
                }
                sb.Append(']');
                break;
            default:
                WriteString(sb, value.ToString() ?? "");
                break;
        }
    }

    private static bool IsNumber(object value) => value is sbyte or byte or short or ushort or int or uint or long or ulong or decimal;

    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        // Runs of plain characters are copied in one piece.
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            if (i > start) sb.Append(s, start, i - start);
            start = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        if (s.Length > start) sb.Append(s, start, s.Length - start);
        sb.Append('"');
    }

    /// <summary>
    /// The text form of a JSON value as the SDK's getters see it: texts as they are, booleans
    /// "True"/"False", integers in decimal, other numbers with at most 15 significant digits.
    /// Containers give their type name, which no number or bool parser accepts.
    /// </summary>
    public static string? ToText(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("G15", CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("G15", CultureInfo.InvariantCulture),
        IConvertible c when IsNumber(value) => c.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>The value's text form, or "" when the dictionary is null, the key is absent, or the value is null.</summary>
    public static string SafeGetString(IDictionary<string, object?>? dict, string key)
    {
        if (dict == null || key == null || !dict.TryGetValue(key, out var value)) return "";
        return ToText(value) ?? "";
    }
}
