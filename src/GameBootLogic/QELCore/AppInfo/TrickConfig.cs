/*
 * Keeps a small ordered table of override values that is read from a JSON file, queried through
 * typed getters, changed through typed setters and written back. Load reads the file and passes
 * its text to ParseJson, which turns each member into a plain value. The getters convert that
 * value to the type asked for, or fall back to the caller's default. Setter changes stay in memory
 * until Save writes the text built by ToJson.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace QEL;

/// <summary>The local override table "trick/trick.json" in the persistent-data folder.</summary>
public sealed class TrickConfig
{
    public const string FOLDER_NAME = "trick";
    public const string FILE_NAME = "trick.json";
    public const string KEY_ENABLE_DEBUG = "enable_debug";
    public const string KEY_ENV_NAME = "env_name";
    public const string KEY_CLIENT_VERSION = "client_version";

    /// <summary>
    /// A list keeps the members in the order they were read or added, and ToJson writes them in
    /// that order. Keys stay unique because ParseJson and Set both call IndexOf before adding; the
    /// match is case-sensitive.
    /// </summary>
    private readonly List<KeyValuePair<string, object?>> mTrickDict = new();

    public static string FolderPath => Path.Combine(Engine.Application.PersistentDataPath, FOLDER_NAME);

    public static string FilePath => Path.Combine(FolderPath, FILE_NAME);

    public int Count => mTrickDict.Count;

    public static TrickConfig Load()
    {
        var config = new TrickConfig();
        // Without a file the table is empty, so the getters answer with their defaults.
        if (!File.Exists(FilePath)) return config;
        string text = File.ReadAllText(FilePath).Trim();
        // Trim does not remove a byte order mark and the JSON parser rejects one, so a leading
        // mark has to go first. The replacement then covers the whole text, not just its start.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Replace("\uFEFF", "", StringComparison.Ordinal);
        config.ParseJson(text);
        return config;
    }

    public void ParseJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        List<KeyValuePair<string, object?>> members;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Thrown so that an array or a bare value takes the same path as malformed text: a
            // warning, and a table left as it was.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the text is not a JSON object");
            // Members are gathered here before the table is touched, so a parse error adds nothing
            // to it.
            members = new List<KeyValuePair<string, object?>>();
            foreach (JsonProperty p in doc.RootElement.EnumerateObject()) members.Add(new(p.Name, ToValue(p.Value)));
        }
        catch (JsonException e)
        {
            Engine.Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "TrickConfig.ParseJson failed: {0}", e.Message));
            return;
        }
        foreach (var member in members)
        {
            // A repeated key ends the load but keeps what came before it:
            // {"a":1,"b":2,"a":3,"c":4} leaves a = 1 and b = 2, without c. Keys already in the
            // table before the call count as repeats too.
            if (IndexOf(member.Key) >= 0)
            {
                Engine.Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "TrickConfig.ParseJson failed: {0}", "An item with the same key has already been added. Key: " + member.Key));
                return;
            }
            mTrickDict.Add(member);
        }
    }

    /// <summary>
    /// Arrays and objects are cloned because ParseJson disposes the document they belong to before
    /// anyone reads the table.
    /// </summary>
    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        JsonValueKind.Null => null,
        _ => e.Clone(),
    };

    private int IndexOf(string key)
    {
        for (int i = 0; i < mTrickDict.Count; i++)
            if (mTrickDict[i].Key == key) return i;
        return -1;
    }

    private bool TryGet(string key, out object? value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? mTrickDict[i].Value : null;
        return i >= 0;
    }

    /// <summary>
    /// Falls back to the default for an absent key, a stored null or a value that does not convert.
    /// For an int, 2.5 gives 2 (a half rounds to the even number), while 3000000000 overflows and
    /// gives the default, as do "abc" and a nested object.
    /// </summary>
    private T Convert<T>(string key, T defaultValue)
    {
        if (!TryGet(key, out object? value) || value == null) return defaultValue;
        try
        {
            return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return defaultValue;
        }
    }

    public bool GetBool(string key, bool defaultValue) => Convert(key, defaultValue);

    public int GetInt(string key, int defaultValue) => Convert(key, defaultValue);

    public long GetLong(string key, long defaultValue) => Convert(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => Convert(key, defaultValue);

    public double GetDouble(string key, double defaultValue) => Convert(key, defaultValue);

    /// <summary>
    /// Only an absent key gives the default here; a stored null gives an empty string, unlike in
    /// the other getters.
    /// </summary>
    public string GetString(string key, string defaultValue)
    {
        if (!TryGet(key, out object? value)) return defaultValue;
        return value switch
        {
            null => "",
            bool b => b ? "True" : "False",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }

    /// <summary>
    /// An existing key is replaced in place and so keeps its position in the written file; a new
    /// key goes to the end.
    /// </summary>
    private void Set(string key, object? value)
    {
        int i = IndexOf(key);
        if (i >= 0) mTrickDict[i] = new(key, value);
        else mTrickDict.Add(new(key, value));
    }

    public void SetBool(string key, bool value) => Set(key, value);

    /// <summary>
    /// Widened because ToJson writes numbers only for long and double; a boxed int would fall to
    /// its default case and come out as a quoted string. SetFloat widens for the same reason.
    /// </summary>
    public void SetInt(string key, int value) => Set(key, (long)value);

    public void SetLong(string key, long value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, (double)value);

    public void SetDouble(string key, double value) => Set(key, value);

    public void SetString(string key, string? value) => Set(key, value);

    /// <summary>Writes the table through a temporary file and a rename, so a failed write leaves the old file whole.</summary>
    public void Save()
    {
        Directory.CreateDirectory(FolderPath);
        // The temporary file sits in the same folder as the target, so the move can be a plain
        // rename.
        string temp = FilePath + ".tmp";
        File.WriteAllText(temp, ToJson(), new UTF8Encoding(false));
        File.Move(temp, FilePath, overwrite: true);
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer buffers its output; this inner block disposes and so flushes it before the
        // stream is read below.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in mTrickDict)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case null: writer.WriteNullValue(); break;
                    case bool b: writer.WriteBooleanValue(b); break;
                    case long l: writer.WriteNumberValue(l); break;
                    case double d: writer.WriteNumberValue(d); break;
                    case JsonElement raw: raw.WriteTo(writer); break;
                    default: writer.WriteStringValue(value.ToString()); break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public override string ToString() => ToJson();
}
