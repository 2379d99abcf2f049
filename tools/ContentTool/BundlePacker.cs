using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Engine;

namespace ContentTool;

/// <summary>
/// Packs a folder into one content bundle. Entry names are the paths relative to the folder with '/'.
/// By file name: .png/.jpg/.jpeg give a texture with a sprite sub-object; .prefab.json an object tree;
/// .scene.json a scene (the bundle then holds scenes only); .asset.json a data object; anything else a text asset.
/// </summary>
public static class BundlePacker
{
    public static int Pack(string folder, string output)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("no such folder: " + folder);
        var writer = new ContentBundleWriter();
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Name: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        foreach (var (full, name) in files)
        {
            string lower = name.ToLowerInvariant();
            if (lower.EndsWith(".png", StringComparison.Ordinal) || lower.EndsWith(".jpg", StringComparison.Ordinal) || lower.EndsWith(".jpeg", StringComparison.Ordinal))
                writer.AddTextureWithSprite(name, CheckedImage(full, lower.EndsWith(".png", StringComparison.Ordinal)));
            else if (lower.EndsWith(".prefab.json", StringComparison.Ordinal))
                writer.AddPrefab(name[..^5], ReadJson<PrefabNode>(full));
            else if (lower.EndsWith(".scene.json", StringComparison.Ordinal))
                writer.AddScene(name[..^".scene.json".Length], ReadJson<List<PrefabNode>>(full));
            else if (lower.EndsWith(".asset.json", StringComparison.Ordinal))
                writer.AddData(name[..^5], CheckedJsonObject(full));
            else
                writer.AddText(name, File.ReadAllBytes(full));
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer.Write(output);
        return writer.Count;
    }

    // An image the game could not show is refused here, not packed as an empty texture.
    private static byte[] CheckedImage(string path, bool png)
    {
        byte[] bytes = File.ReadAllBytes(path);
        if (png)
        {
            try
            {
                PngDecoder.Decode(bytes);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or OverflowException)
            {
                throw new InvalidDataException(path + ": not a readable PNG image: " + e.Message);
            }
        }
        var (width, height) = Texture2D.ReadSize(bytes);
        if (width <= 0 || height <= 0)
            throw new InvalidDataException(path + ": not a readable image (no width and height found).");
        return bytes;
    }

    // A data object is a JSON object; anything else would fail only when the game loads it.
    private static string CheckedJsonObject(string path)
    {
        string text = File.ReadAllText(path);
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException(path + ": a data object must be a JSON object, not " + document.RootElement.ValueKind + ".");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + ": invalid JSON: " + e.Message);
        }
        return text;
    }

    private static T ReadJson<T>(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
                ?? throw new InvalidDataException("empty JSON in " + path);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}");
        }
    }
}
