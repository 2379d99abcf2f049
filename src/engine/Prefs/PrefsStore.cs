using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference values of one persistent-data folder, kept in "PlayerPrefs.json". Loaded on first use, written
/// through a temporary file and a rename on save. Without a folder (the engine has not started) the values live in
/// memory only. Every operation takes one lock, so any thread may call.
/// </summary>
internal sealed class PrefsStore
{
    public const string FileName = "PlayerPrefs.json";
    private const int FormatVersion = 1;

    private enum Kind { Int, Float, Text, Protected }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly object mGate = new();
    private readonly object mSaveGate = new();
    private readonly string? mFolder;
    private readonly PrefsProtector mProtector;
    private Dictionary<string, Entry>? mValues;
    // Protected values set while the key cannot be used (plain, this run only): never written, so the values sealed
    // under the key on the disk stay as they are for a run that can read it.
    private Dictionary<string, string>? mRunOnly;
    private bool mDirty;
    private bool mUnreadable;
    // A save that fails keeps failing the same way (a full disk) while the game saves on: said once, then counted.
    private readonly RepeatedLog mSaveFailures;

    public PrefsStore(string? folder)
    {
        mFolder = folder;
        mProtector = new PrefsProtector(folder);
        mSaveFailures = new RepeatedLog(Debug.LogError,
            (cause, more) => "Saving the preferences to '" + FilePath + "' failed " + more + ": " + cause);
    }

    /// <summary>The preference file, or "" for a store in memory.</summary>
    public string FilePath => mFolder == null ? "" : Path.Combine(mFolder, FileName);

    public string KeyFilePath => mProtector.KeyPath;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string? value) => Put(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, out Entry e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    /// <summary>
    /// Seals and stores a secret. When the key cannot be used in this run (<see cref="PrefsProtector.KeyUnusable"/>,
    /// said once) the value lasts for this run only and a value sealed under the key on the disk stays as it is,
    /// unless the secret is cleared (the empty text): clearing needs no key, so the sealed value leaves the disk and
    /// a later run that can read the key does not bring back what a logout cleared.
    /// </summary>
    public void SetProtectedString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mGate)
        {
            Dictionary<string, Entry> values = Values();
            // A preference file this run cannot read is never saved: a secret set now lasts for the run, and no key is made for it.
            if (mUnreadable || !mProtector.TryUseKey())
            {
                ReportKeyProblem();
                (mRunOnly ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value ?? "";
                if (values.TryGetValue(key, out Entry old) && (old.Kind != Kind.Protected || string.IsNullOrEmpty(value)))
                {
                    values.Remove(key);
                    mDirty = true;
                }
                return;
            }
            values[key] = new Entry(Kind.Protected, 0, 0, mProtector.Protect(key, value ?? ""));
            mDirty = true;
        }
    }

    public string GetProtectedString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? plain;
        lock (mGate)
        {
            if (!Values().TryGetValue(key, out Entry e) || e.Kind != Kind.Protected)
                return mRunOnly != null && mRunOnly.TryGetValue(key, out string? runOnly) ? runOnly : defaultValue;
            if (mRunOnly != null && mRunOnly.TryGetValue(key, out string? set))
                return set;
            plain = mProtector.Unprotect(key, e.Text!);
            if (plain == null && mProtector.KeyUnreadable != null)
            {
                ReportKeyProblem();
                return defaultValue; // kept sealed for a run that can read the key
            }
        }
        if (plain != null)
            return plain;
        Debug.LogError("The protected preference '" + key + "' cannot be decrypted with this user's key.");
        return defaultValue;
    }

    /// <summary>A value sealed under a key this run cannot read counts as unset, as its reads answer the default.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mGate)
        {
            if (mRunOnly != null && mRunOnly.ContainsKey(key))
                return true;
            if (!Values().TryGetValue(key, out Entry e))
                return false;
            return e.Kind != Kind.Protected || mProtector.KeyUnreadable == null;
        }
    }

    /// <summary>
    /// True when the preference file or its key file is there but this run cannot read it (said once): protected
    /// values saved by earlier runs are kept on the disk as they are and read as unset until a run can read both.
    /// </summary>
    public bool ProtectedValuesUnreadable()
    {
        lock (mGate)
        {
            Values();
            if (mUnreadable)
                return true;
            mProtector.ReadKeyIfThere();
            ReportKeyProblem();
            return mProtector.KeyUnreadable != null;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mGate)
        {
            mRunOnly?.Remove(key);
            if (Values().Remove(key))
                mDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (mGate)
        {
            mRunOnly = null;
            Dictionary<string, Entry> values = Values();
            if (values.Count == 0 && (mFolder == null || !File.Exists(FilePath)))
                return;
            values.Clear();
            mDirty = true;
        }
    }

    /// <summary>Writes the values when they changed since the last save.</summary>
    public void Save()
    {
        lock (mSaveGate)
        {
            byte[] json;
            lock (mGate)
            {
                if (!mDirty || mValues == null)
                    return;
                if (mFolder == null)
                {
                    mDirty = false;
                    return; // a store in memory has nowhere to write
                }
                if (mUnreadable)
                    return; // the file is left as it is (said when it could not be read)
                json = Serialize(mValues);
                mDirty = false;
            }
            try
            {
                WriteAtomically(FilePath, json);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (mGate)
                    mDirty = true;
                mSaveFailures.Report(e.Message, "Saving the preferences to '" + FilePath + "' failed: " + e.Message);
                return;
            }
            mSaveFailures.Flush();
        }
    }

    /// <summary>Says how often each save failure repeated since it was first logged (the engine stops).</summary>
    public void FlushFailureLog() => mSaveFailures.Flush();

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mGate)
        {
            mRunOnly?.Remove(key);
            Dictionary<string, Entry> values = Values();
            // Storing what is there already changes nothing to write (the device facts are stored again on each use).
            if (values.TryGetValue(key, out Entry old) && old.Equals(entry))
                return;
            values[key] = entry;
            mDirty = true;
        }
    }

    private bool TryGet(string key, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mGate)
            return Values().TryGetValue(key, out entry);
    }

    // Called under mGate.
    private Dictionary<string, Entry> Values() => mValues ??= Load();

    private Dictionary<string, Entry> Load()
    {
        string path = FilePath;
        if (mFolder == null)
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        string? unreadable = null;
        byte[] bytes = Array.Empty<byte>();
        if (Directory.Exists(path))
            unreadable = "it is a folder, not a file";
        else if (!File.Exists(path))
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        else
        {
            try
            {
                bytes = ReadFile(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unreadable = e.Message;
            }
        }
        if (unreadable != null)
        {
            // What the file holds is unknown, so any save would lose it: the run works from memory and writes nothing.
            mUnreadable = true;
            Debug.LogError("The preference file '" + path + "' cannot be read (" + OneLine(unreadable) + "): it is left as it is and this run saves no"
                + " preferences over it; the run starts with none, keeps what it sets in memory only, and files sealed under keys kept in it are"
                + " left as they are for a run that can read it.");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        Dictionary<string, Entry> values;
        try
        {
            values = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            string aside = MoveAside(path);
            Debug.LogError("The preference file '" + path + "' is damaged (" + OneLine(e.Message) + "); moved to '" + aside + "'. Starting with no preferences.");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        MoveAsideUnopenable(path, values);
        return values;
    }

    private static byte[] ReadFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read };
        using Stream stream = FileOperations.Current.Open(path, options);
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>Tells once why the key cannot be used in this run and what that means for protected values. Called under mGate.</summary>
    private void ReportKeyProblem()
    {
        if (!mProtector.KeyUnusable || mProtector.KeyProblemReported)
            return;
        mProtector.KeyProblemReported = true;
        string key = "The preference key file '" + mProtector.KeyPath + "'";
        Debug.LogError(mProtector.KeyUnreadable != null
            ? key + " cannot be read (" + OneLine(mProtector.KeyUnreadable) + "): it is left as it is, the protected values sealed under it are kept"
                + " as they are for a run that can read it and read as unset in this run, and protected values saved in this run last for this run only."
            : key + " cannot be created (" + OneLine(mProtector.KeyNotCreated!) + "): protected values saved in this run last for this run only.");
    }

    /// <summary>A text from a file or the system made fit for one log line: control characters are written as escapes.</summary>
    private static string OneLine(string text)
    {
        StringBuilder? line = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool breaks = char.IsControl(c) || c == '\u2028' || c == '\u2029';
            if (!breaks)
            {
                line?.Append(c);
                continue;
            }
            line ??= new StringBuilder(text, 0, i, text.Length + 8);
            line.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        return line?.ToString() ?? text;
    }

    /// <summary>
    /// Protected values that do not open with this folder's key (the key file was lost or replaced, or the value was
    /// copied under another name) are damaged data: they are taken out of the store, written beside the file as
    /// "PlayerPrefs.json.damaged-&lt;utc&gt;" for inspection and reported in one line, so each read of one of them
    /// answers its default without a word and the next save no longer carries them. A key file that is there but
    /// cannot be read is no lost key: the values stay in the store as they are, are saved as they are and open in a
    /// run that can read it. Called under mGate.
    /// </summary>
    private void MoveAsideUnopenable(string path, Dictionary<string, Entry> values)
    {
        List<string>? unopenable = null;
        foreach (KeyValuePair<string, Entry> pair in values)
            if (pair.Value.Kind == Kind.Protected && mProtector.Unprotect(pair.Key, pair.Value.Text!) == null)
                (unopenable ??= new List<string>()).Add(pair.Key);
        if (unopenable == null)
            return;
        if (mProtector.KeyUnreadable != null)
        {
            ReportKeyProblem();
            return;
        }
        var damaged = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (string key in unopenable)
        {
            damaged[key] = values[key];
            values.Remove(key);
        }
        mDirty = true;
        string names = "'" + OneLine(string.Join("', '", unopenable)) + "'";
        string cause = File.Exists(mProtector.KeyPath) ? "they were sealed under another key than '" + mProtector.KeyPath + "'" : "the key file '" + mProtector.KeyPath + "' is missing";
        string where;
        try
        {
            where = "moved to '" + FileOperations.WriteAside(path, Serialize(damaged)) + "'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = "dropped (keeping a copy failed: " + OneLine(e.Message) + ")";
        }
        Debug.LogError((unopenable.Count == 1 ? "The protected preference " + names + " cannot be decrypted" : "The protected preferences " + names + " cannot be decrypted")
            + " with this user's key: " + cause + "; " + where + ". They read as unset from now on.");
    }

    private static Dictionary<string, Entry> Parse(byte[] json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"values\" object");
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (JsonProperty property in values.EnumerateObject())
        {
            JsonElement item = property.Value;
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out JsonElement type) || !item.TryGetProperty("value", out JsonElement value))
                throw new FormatException("entry '" + property.Name + "' has no type and value");
            result[property.Name] = ReadEntry(property.Name, type, value);
        }
        return result;
    }

    /// <summary>One entry of the file; one that does not hold what its type says is named in the exception.</summary>
    private static Entry ReadEntry(string name, JsonElement type, JsonElement value)
    {
        string? kind = type.ValueKind == JsonValueKind.String ? type.GetString() : null;
        switch (kind)
        {
            case "int":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)) return new Entry(Kind.Int, number, 0, null);
                throw NotHolding(name, kind, value, "a whole number of 32 bits");
            case "float":
                if (TryReadFloat(value, out float real)) return new Entry(Kind.Float, 0, real, null);
                throw NotHolding(name, kind, value, "a number");
            case "string" or "protected":
                if (value.ValueKind == JsonValueKind.String) return new Entry(kind == "string" ? Kind.Text : Kind.Protected, 0, 0, value.GetString()!);
                throw NotHolding(name, kind, value, "text");
            default:
                throw new FormatException("entry '" + name + "' has the unknown type " + (kind == null ? Shown(type) : "'" + kind + "'"));
        }
    }

    private static FormatException NotHolding(string name, string kind, JsonElement value, string wanted) =>
        new("entry '" + name + "' of type '" + kind + "' holds " + Shown(value) + ", not " + wanted);

    // NaN and the infinities are written as text (JSON has no literal for them).
    private static bool TryReadFloat(JsonElement value, out float result)
    {
        result = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetSingle(out result) && float.IsFinite(result),
            JsonValueKind.String => float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out result),
            _ => false,
        };
    }

    /// <summary>A value of the file as its text, shortened for a line.</summary>
    private static string Shown(JsonElement value)
    {
        string text = value.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            foreach (KeyValuePair<string, Entry> pair in values)
            {
                writer.WriteStartObject(pair.Key);
                Entry e = pair.Value;
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        writer.WriteString("type", "float");
                        if (float.IsFinite(e.Float))
                            writer.WriteNumber("value", e.Float);
                        else
                            writer.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture)); // JSON has no NaN or infinity
                        break;
                    case Kind.Text:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", e.Text);
                        break;
                    case Kind.Protected:
                        writer.WriteString("type", "protected");
                        writer.WriteString("value", e.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A failed write removes its temporary file: a full disk keeps no empty leftover.
        AtomicFile.WriteAllBytes(path, bytes);
        // Other files are sealed under keys kept here: the new value must be on the disk before any of them is.
        FileOperations.FlushFolderOf(path);
    }

    /// <summary>Renames a damaged file out of the way (never over an earlier one) and answers the new path.</summary>
    internal static string MoveAside(string path)
    {
        try
        {
            return FileOperations.MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Moving the damaged file '" + path + "' aside failed: " + e.Message);
            return path;
        }
    }
}
