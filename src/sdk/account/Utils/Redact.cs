using System.Collections.Generic;
using Engine;

namespace ORV.Utils;

/// <summary>
/// The account part's name for the engine's secret masker (<see cref="SecretMasker"/>), with the shapes the account
/// logs: text, parameter maps and any value. For log lines and event records only, never for text the game receives.
/// </summary>
public static class Redact
{
    /// <summary>The text with every secret value masked; null gives "".</summary>
    public static string Text(string? text) => SecretMasker.Text(text);

    /// <summary>A parameter map as JSON text with its secret values masked.</summary>
    public static string Map<T>(IDictionary<string, T>? map)
    {
        if (map == null) return "";
        var copy = new Dictionary<string, object?>(System.StringComparer.Ordinal);
        foreach (var pair in map)
            copy[pair.Key] = SecretMasker.IsSecret(pair.Key, MiniJSON.ToText(pair.Value)) ? SecretMasker.Mask : pair.Value;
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
