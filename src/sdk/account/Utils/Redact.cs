using System.Collections.Generic;
using System.Text.RegularExpressions;

namespace ORV.Utils;

/// <summary>
/// Masks credentials in text built from a reply body, a parameter map or an extension: the values of
/// the members below in JSON, in form or query pairs and in "Authorization" headers, plus every
/// token the SDK has registered with <see cref="TokenMask"/>.
/// </summary>
public static partial class Redact
{
    /// <summary>Names whose values are secrets wherever they appear.</summary>
    public static readonly IReadOnlyList<string> SecretNames = new[]
    {
        "jwt", "refresh_token", "id_token", "access_token", "token", "password", "phone_password", "verification_code", "code", "client_key",
    };

    private static readonly HashSet<string> sNames = new(SecretNames, System.StringComparer.OrdinalIgnoreCase);

    [GeneratedRegex("\"(?<name>[A-Za-z_]+)\"\\s*:\\s*(?<value>\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)")]
    private static partial Regex JsonMember();

    [GeneratedRegex("(?<=^|[?&\\s,;{(])(?<name>[A-Za-z_]+)=(?<value>[^&\\s,;}]*)")]
    private static partial Regex FormPair();

    [GeneratedRegex("(?i)(authorization\\s*[:=]\\s*\"?)(bearer\\s+)?[^\\s\",;}]+")]
    private static partial Regex AuthorizationHeader();

    /// <summary>The text with every secret value masked; null gives "".</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string result = JsonMember().Replace(text, m => sNames.Contains(m.Groups["name"].Value) && m.Groups["value"].Value != "\"\""
            ? "\"" + m.Groups["name"].Value + "\":\"" + TokenMask.Mask + "\""
            : m.Value);
        result = FormPair().Replace(result, m => sNames.Contains(m.Groups["name"].Value) && m.Groups["value"].Length > 0
            ? m.Groups["name"].Value + "=" + TokenMask.Mask
            : m.Value);
        result = AuthorizationHeader().Replace(result, m => m.Groups[1].Value + m.Groups[2].Value + TokenMask.Mask);
        return TokenMask.Scrub(result);
    }

    /// <summary>A parameter map as JSON text with its secret values masked.</summary>
    public static string Map<T>(IDictionary<string, T>? map)
    {
        if (map == null) return "";
        var copy = new Dictionary<string, object?>(System.StringComparer.Ordinal);
        foreach (var pair in map)
            copy[pair.Key] = sNames.Contains(pair.Key) && !string.IsNullOrEmpty(MiniJSON.ToText(pair.Value)) ? TokenMask.Mask : pair.Value;
        return Text(MiniJSON.Serialize(copy));
    }

    /// <summary>The text form of any value, masked.</summary>
    public static string Value(object? value) => value switch
    {
        null => "",
        string s => Text(s),
        IDictionary<string, object?> d => Map(d),
        IDictionary<string, string?> d => Map(d),
        _ => Text(MiniJSON.ToText(value) ?? value.ToString()),
    };
}
