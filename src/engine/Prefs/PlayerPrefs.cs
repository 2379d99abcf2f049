using System;

namespace Engine;

/// <summary>
/// The preference store: small int, float and text values by key, saved to "PlayerPrefs.json" in the
/// persistent-data folder. Safe from any thread. Values are written by <see cref="Save"/> and when the engine shuts
/// down. Protected values (tokens, passwords) are encrypted at rest with a per-user key file. Before the engine
/// starts, values live in memory only (nothing is read or written).
/// </summary>
public static class PlayerPrefs
{
    private static volatile PrefsStore? sStore;
    private static readonly object sGate = new();

    /// <summary>The preference file of the running engine ("" before it starts).</summary>
    public static string FilePath => Store.FilePath;

    /// <summary>The key file that protected values are encrypted with.</summary>
    public static string KeyFilePath => Store.KeyFilePath;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>Stores the text; null is stored as the empty text.</summary>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    /// <summary>The text under the key, or the default when it is missing or holds another kind of value.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>
    /// Stores a secret, encrypted (AES-GCM) with this user's key. Never throws for the disk: when the key cannot be
    /// read or made, or the preference file cannot be read, the secret lasts for this run only (logged once); clearing
    /// it (the empty text) still removes the stored value, as <see cref="DeleteKey"/> does, except from a preference
    /// file this run cannot read (nothing is saved over it).
    /// </summary>
    public static void SetProtectedString(string key, string? value) => Store.SetProtectedString(key, value);

    /// <summary>The secret under the key, or the default when it is missing or cannot be decrypted (logged).</summary>
    public static string GetProtectedString(string key, string defaultValue = "") => Store.GetProtectedString(key, defaultValue);

    /// <summary>Whether the key holds a value; a secret sealed under a key file this run cannot read counts as unset.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>
    /// True when the preference file or its key file is there but this run cannot read it (a file it may not open, a
    /// folder in its place; the reason is logged once). Protected values saved by earlier runs are then kept on the disk
    /// as they are and read as unset, and protected values set in this run last for this run only; a later run that can
    /// read both opens them again. Stores sealed under a key kept in protected values leave their files as they are
    /// while this is true.
    /// </summary>
    public static bool ProtectedValuesUnreadable => Store.ProtectedValuesUnreadable();

    /// <summary>
    /// The one line a store sealed under a key kept in protected values says while <see cref="ProtectedValuesUnreadable"/>:
    /// what it keeps (<paramref name="kept"/>, e.g. "The pay files are kept"), where the key is, and what this run does
    /// instead (<paramref name="thisRun"/>).
    /// </summary>
    public static string KeptForALaterRunNotice(string kept, string thisRun) =>
        kept + " as they are: their key is kept in the protected preferences ('" + FilePath + "' with the key file '" + KeyFilePath
        + "'), which cannot be read in this run; " + thisRun + ".";

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes changed values to disk now.</summary>
    public static void Save() => Store.Save();

    private static PrefsStore Store
    {
        get
        {
            PrefsStore? store = sStore;
            if (store != null)
                return store;
            lock (sGate)
                return sStore ??= new PrefsStore(FolderOfRunningEngine());
        }
    }

    private static string? FolderOfRunningEngine() =>
        EngineRuntime.IsInitialized && Application.PersistentDataPath.Length > 0 ? Application.PersistentDataPath : null;

    /// <summary>The engine started: the store follows its persistent-data folder, loaded on first use.</summary>
    internal static void OnEngineStarted()
    {
        lock (sGate)
            sStore = new PrefsStore(FolderOfRunningEngine());
    }

    /// <summary>The engine stops: changed values are saved; until the next start the store lives in memory.</summary>
    internal static void OnEngineStopped()
    {
        PrefsStore? store;
        lock (sGate)
        {
            store = sStore;
            sStore = null;
        }
        try
        {
            store?.Save();
            store?.FlushFailureLog();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
