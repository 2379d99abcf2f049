using System;
using System.Collections.Generic;
using System.Drawing;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Built-in resources: files shipped under "Resources" in the packaged-data folder, loaded by a path relative to it
/// without extension. The extension follows the asked type: ".json" for settings assets and data assets, ".bytes",
/// ".txt" or ".json" for text assets, ".png" for textures and sprites. A name without a folder that is not found
/// at the top is looked for in the sub-folders too (the first match in ordinal path order), so a settings asset is
/// found by its type name wherever it is kept. Loaded assets are cached until unloaded or the engine restarts.
/// </summary>
public static class Resources
{
    public const string FolderName = "Resources";

    private static readonly object sGate = new();
    private static readonly Dictionary<(string Path, Type Type), EngineObject> sCache = new();

    /// <summary>The folder the built-in resources are read from.</summary>
    public static string RootPath => Path.Combine(Application.PackagedDataPath, FolderName);

    /// <summary>The asset at the path, or null when there is none (an unreadable one is also logged).</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        string? relative = Normalize(path);
        if (relative == null)
        {
            Debug.LogError("Resource path '" + path + "' leaves the resources folder.");
            return null;
        }
        lock (sGate)
        {
            string? file = Find(relative, ExtensionsFor(type));
            if (file == null)
                return null;
            // Keyed by the file, so a name and a full path that reach the same file give the same object.
            if (sCache.TryGetValue((file, type), out EngineObject? cached) && !cached.IsDestroyed)
                return cached;
            EngineObject? loaded = LoadFile(relative, file, type);
            if (loaded != null)
                sCache[(file, type)] = loaded;
            else
                sCache.Remove((file, type));
            return loaded;
        }
    }

    /// <summary>The file a load of this path and type would read, or null.</summary>
    public static string? FindFile(string path, Type type)
    {
        string? relative = Normalize(path);
        return relative == null ? null : Find(relative, ExtensionsFor(type));
    }

    /// <summary>Drops the asset from the cache and destroys it.</summary>
    public static void Unload(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (sGate)
        {
            foreach (var key in sCache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray())
                sCache.Remove(key);
        }
        EngineObject.DestroyImmediate(asset);
    }

    public static void UnloadAll()
    {
        EngineObject[] assets;
        lock (sGate)
        {
            assets = sCache.Values.Distinct().ToArray();
            sCache.Clear();
        }
        foreach (EngineObject asset in assets)
            EngineObject.DestroyImmediate(asset);
    }

    internal static void Reset()
    {
        lock (sGate)
            sCache.Clear();
    }

    private static EngineObject? LoadFile(string relative, string file, Type type)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (typeof(SettingsAsset).IsAssignableFrom(type) && !type.IsAbstract)
                return SettingsAsset.FromJson(type, File.ReadAllText(file));
            if (type == typeof(DataAsset))
                return new DataAsset(name, File.ReadAllText(file));
            if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                Texture2D texture = Texture2D.LoadPng(name, File.ReadAllBytes(file));
                if (type.IsAssignableFrom(typeof(Texture2D)))
                    return texture;
                return new Sprite(name, texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            }
            if (type.IsAssignableFrom(typeof(TextAsset)))
                return new TextAsset(name, File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Debug.LogError("Resource '" + relative + "' (" + file + ") cannot be loaded as " + type.Name + ": " + e.Message);
        }
        return null;
    }

    private static string[] ExtensionsFor(Type type)
    {
        if (typeof(SettingsAsset).IsAssignableFrom(type) || type == typeof(DataAsset))
            return new[] { ".json" };
        if (type == typeof(Texture2D) || type == typeof(Sprite))
            return new[] { ".png" };
        if (type == typeof(TextAsset))
            return new[] { ".bytes", ".txt", ".json" };
        if (type.IsAssignableFrom(typeof(TextAsset)) || type.IsAssignableFrom(typeof(Texture2D)))
            return new[] { ".bytes", ".txt", ".json", ".png" };
        return Array.Empty<string>();
    }

    private static string? Find(string relative, string[] extensions)
    {
        string root = RootPath;
        foreach (string extension in extensions)
        {
            string candidate = Path.Combine(root, relative + extension);
            if (File.Exists(candidate))
                return candidate;
        }
        if (relative.Contains('/') || !Directory.Exists(root))
            return null;
        foreach (string extension in extensions)
        {
            string? found = Directory.EnumerateFiles(root, relative + extension, SearchOption.AllDirectories)
                .Where(f => string.Equals(Path.GetFileName(f), relative + extension, StringComparison.Ordinal))
                .OrderBy(f => f, StringComparer.Ordinal)
                .FirstOrDefault();
            if (found != null)
                return found;
        }
        return null;
    }

    // Relative, forward slashes, no "." or ".." segments; null for a path that would leave the folder.
    private static string? Normalize(string path)
    {
        string[] parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || Path.IsPathRooted(path) || parts.Any(p => p == ".." || p == "." || p.Contains(':')))
            return null;
        return string.Join('/', parts);
    }
}
