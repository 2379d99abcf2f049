using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace ORV.Utils;

/// <summary>
/// The object file store: a value is kept as JSON tagged with its record type, written through a
/// temporary file and an atomic rename. Only registered record types are stored; a file in any
/// other form (an earlier build's encoding among them) reads as absent.
/// </summary>
public sealed partial class CommonUtil
{
    private sealed record StoreType(string Tag, Func<object, object?> ToJson, Func<object?, object?> FromJson);

    // The record types the store knows: registered by code at load, valid in every run.
    private static readonly Dictionary<Type, StoreType> sStoreTypes = new()
    {
        [typeof(List<Dictionary<string, string>>)] = new("string-map-list",
            v => v,
            j => j is List<object?> items && items.All(i => i is Dictionary<string, object?>)
                ? items.Select(i => ((Dictionary<string, object?>)i!).ToDictionary(p => p.Key, p => MiniJSON.ToText(p.Value) ?? "")).ToList()
                : null),
        [typeof(Dictionary<string, string>)] = new("string-map",
            v => v,
            j => j is Dictionary<string, object?> d ? d.ToDictionary(p => p.Key, p => MiniJSON.ToText(p.Value) ?? "") : null),
        [typeof(List<string>)] = new("string-list",
            v => v,
            j => j is List<object?> l ? l.Select(i => MiniJSON.ToText(i) ?? "").ToList() : null),
        [typeof(string)] = new("string", v => v, j => j as string),
    };

    /// <summary>Registers a record type of another part with its own JSON conversions.</summary>
    public static void RegisterStoreType<T>(string tag, Func<T, object?> toJson, Func<object?, T?> fromJson) where T : class
    {
        lock (sStoreTypes) sStoreTypes[typeof(T)] = new StoreType(tag, v => toJson((T)v), j => fromJson(j));
    }

    public static bool SerializeObject(object? value, string? filePath)
    {
        if (value == null || string.IsNullOrWhiteSpace(filePath))
        {
            LogUtil.I?.Log("Fail serialize object into path while data or file path invalid.filePath=" + filePath);
            return false;
        }
        try
        {
            StoreType? type;
            lock (sStoreTypes) sStoreTypes.TryGetValue(value.GetType(), out type);
            if (type == null) throw new NotSupportedException("No store record type for " + value.GetType().Name);
            string text = MiniJSON.Serialize(new Dictionary<string, object?> { ["type"] = type.Tag, ["value"] = type.ToJson(value) });
            string? dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Engine.AtomicFile.WriteAllText(filePath, text);
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("Exception serialize object into path. " + e.Message + " path=" + filePath);
            return false;
        }
    }

    public static T? DeserializeObject<T>(string? filePath) where T : class
    {
        if (string.IsNullOrWhiteSpace(filePath) || !File.Exists(filePath))
        {
            LogUtil.I?.Log("Fail deserialize object from path while path NOT EXIST.filePath=" + filePath);
            return null;
        }
        try
        {
            StoreType? type;
            lock (sStoreTypes) sStoreTypes.TryGetValue(typeof(T), out type);
            if (type == null) return null;
            var envelope = MiniJSON.Deserialize(File.ReadAllText(filePath)) as Dictionary<string, object?>;
            if (envelope == null || MiniJSON.SafeGetString(envelope, "type") != type.Tag) return null;
            return type.FromJson(envelope.GetValueOrDefault("value")) as T;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("Exception deserialize object from path. " + e.Message + "  path=" + filePath);
            return null;
        }
    }
}
