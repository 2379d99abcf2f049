using System;

namespace ORV.Utils;

/// <summary>
/// The SDK's view of the engine's preference store: plain texts, protected texts (credentials,
/// encrypted at rest by the engine) and an explicit save.
/// </summary>
public static class SdkPrefs
{
    public static string GetString(string key, string def = "") => Engine.PlayerPrefs.GetString(key, def);

    public static void SetString(string key, string value) => Engine.PlayerPrefs.SetString(key, value ?? "");

    public static bool HasKey(string key) => Engine.PlayerPrefs.HasKey(key);

    public static void DeleteKey(string key) => Engine.PlayerPrefs.DeleteKey(key);

    public static void Save() => Engine.PlayerPrefs.Save();

    /// <summary>Stores a credential in protected form.</summary>
    public static void SetProtectedString(string key, string value) => Engine.PlayerPrefs.SetProtectedString(key, value ?? "");

    /// <summary>
    /// Reads a credential. A value stored in plain by an earlier version is returned as it is;
    /// <paramref name="wasPlain"/> tells the caller to store it again in protected form.
    /// </summary>
    public static string GetProtectedString(string key, out bool wasPlain)
    {
        wasPlain = false;
        if (!Engine.PlayerPrefs.HasKey(key)) return "";
        const string absent = "\u0000absent";
        string value = Engine.PlayerPrefs.GetProtectedString(key, absent);
        if (!ReferenceEquals(value, absent) && value != absent) return value;
        string plain = Engine.PlayerPrefs.GetString(key, absent);
        if (plain == absent) return "";
        wasPlain = plain.Length > 0;
        return plain;
    }
}
