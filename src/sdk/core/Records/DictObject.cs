/*
 * Adds typed reads and null-aware writes to a plain dictionary, so callers get a default instead
 * of an exception. The static getters work on a dictionary passed in, the instance getters on this
 * one. Number and bool reads go through GetString, which turns the stored value into text, and
 * then parse that text culture-independently.
 */
using System.Collections.Generic;
using System.Globalization;

namespace ORV;

/// <summary>A dictionary with typed, defaulting getters: the base of the SDK's dictionary-backed records.</summary>
public class DictObject<T, TM> : Dictionary<T, TM> where T : notnull
{
    public DictObject() { }

    public DictObject(IDictionary<T, TM>? dict) => Set(dict);

    /// <summary>Stores a non-null value; a null value removes the key only when <paramref name="deleteValueNull"/>.</summary>
    public DictObject<T, TM> Set(T key, TM value, bool deleteValueNull)
    {
        // A null key would make the indexer and Remove throw, so the call does nothing.
        if (key == null) return this;
        if (value != null) this[key] = value;
        else if (deleteValueNull) Remove(key);
        return this;
    }

    /// <summary>
    /// Copies entries over existing ones with the same key; unlike the three-argument Set, a null
    /// value is stored rather than skipped.
    /// </summary>
    public DictObject<T, TM> Set(IDictionary<T, TM>? dict)
    {
        if (dict != null)
            foreach (var pair in dict) this[pair.Key] = pair.Value;
        return this;
    }

    public static TM Get(T key, TM def, IDictionary<T, TM>? dict) =>
        key != null && dict != null && dict.TryGetValue(key, out var v) ? v : def;

    public static object? GetObject(T key, object? def, IDictionary<T, object?>? dict) =>
        key != null && dict != null && dict.TryGetValue(key, out var v) ? v : def;

    public static string? GetString(T key, string? def, IDictionary<T, object?>? dict)
    {
        if (key == null || dict == null) return def;
        return MiniJSON.ToText(GetObject(key, def, dict)) ?? def;
    }

    /// <summary>
    /// A stored value of another type, or null, also gives def.
    /// </summary>
    public static Dictionary<string, object?>? GetDictionary(T key, Dictionary<string, object?>? def, IDictionary<T, object?>? dict) =>
        GetObject(key, null, dict) is Dictionary<string, object?> d ? d : def;

    public static bool GetBool(T key, bool def, IDictionary<T, object?>? dict)
    {
        // The default goes in as text, so a missing key parses back to def. Text such as "1" is
        // not a bool word and gives def too.
        string? t = GetString(key, def.ToString(), dict);
        return !string.IsNullOrWhiteSpace(t) && bool.TryParse(t.Trim(), out bool b) ? b : def;
    }

    public static int GetInt(T key, int def, IDictionary<T, object?>? dict)
    {
        string? t = GetString(key, def.ToString(CultureInfo.InvariantCulture), dict);
        if (string.IsNullOrWhiteSpace(t)) return def;
        // Text outside the int range, such as "3000000000", or with a fraction gives def.
        return int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : def;
    }

    public TM Get(T key, TM def) => key != null && TryGetValue(key, out var v) ? v : def;

    public object? GetObject(T key, object? def) => key != null && TryGetValue(key, out var v) ? v : def;

    public string? GetString(T key, string? def) => MiniJSON.ToText(GetObject(key, def)) ?? def;

    /// <summary>
    /// A null default makes TryParse fail for a missing key, which selects def.
    /// </summary>
    public int GetInt(T key, int def) =>
        int.TryParse(GetString(key, null), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : def;

    public long GetLong(T key, long def) =>
        long.TryParse(GetString(key, null), NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : def;

    public bool GetBool(T key, bool def) =>
        GetString(key, null) is { } t && bool.TryParse(t.Trim(), out bool b) ? b : def;
}
