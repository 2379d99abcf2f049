using System;
using System.Collections.Generic;
using System.IO;

namespace ORV.Utils;

/// <summary>
/// The SDK's view of the engine's preference store: plain texts, protected texts (credentials,
/// encrypted at rest) and an explicit save.
/// </summary>
public static class SdkPrefs
{
    private const string ProtectedPrefix = "orvp1:";
    private static readonly object sGate = new();
    private static Dictionary<string, string>? sValues;
    private static string? sLoadedPath;

    private static string FilePath => Path.Combine(Engine.Application.PersistentDataPath, "orv_prefs.json");

    private static Dictionary<string, string> Values()
    {
        string path = FilePath;
        if (sValues != null && sLoadedPath == path) return sValues;
        sLoadedPath = path;
        sValues = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(path) && MiniJSON.Deserialize(File.ReadAllText(path)) is Dictionary<string, object?> stored)
                foreach (var pair in stored)
                    if (pair.Value is string s) sValues[pair.Key] = s;
        }
        catch (IOException) { }
        return sValues;
    }

    public static string GetString(string key, string def = "")
    {
        lock (sGate) return Values().TryGetValue(key, out var v) ? v : def;
    }

    public static void SetString(string key, string value)
    {
        lock (sGate) Values()[key] = value ?? "";
    }

    public static bool HasKey(string key)
    {
        lock (sGate) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (sGate) Values().Remove(key);
    }

    /// <summary>Writes the store through a temporary file and an atomic rename.</summary>
    public static void Save()
    {
        lock (sGate)
        {
            var values = Values();
            string path = FilePath;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string tmp = path + ".tmp";
                File.WriteAllText(tmp, MiniJSON.Serialize(values));
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogUtil.I?.LogWarning("Fail save sdk preferences." + e.Message);
            }
        }
    }

    /// <summary>Stores a credential in protected form.</summary>
    public static void SetProtectedString(string key, string value) =>
        SetString(key, string.IsNullOrEmpty(value) ? "" : ProtectedPrefix + ProtectedText.Protect(value));

    /// <summary>
    /// Reads a credential. A value stored in plain by an earlier version is returned as it is;
    /// <paramref name="wasPlain"/> tells the caller to store it again in protected form.
    /// </summary>
    public static string GetProtectedString(string key, out bool wasPlain)
    {
        string stored = GetString(key, "");
        wasPlain = false;
        if (stored.Length == 0) return "";
        if (!stored.StartsWith(ProtectedPrefix, StringComparison.Ordinal))
        {
            wasPlain = true;
            return stored;
        }
        return ProtectedText.Unprotect(stored.Substring(ProtectedPrefix.Length)) ?? "";
    }

    /// <summary>Forgets the loaded copy (tests that restart the engine with another folder).</summary>
    internal static void Reload()
    {
        lock (sGate) { sValues = null; sLoadedPath = null; }
    }
}
