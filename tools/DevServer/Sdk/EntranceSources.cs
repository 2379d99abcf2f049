using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace DevServer.Sdk;

/// <summary>
/// The entrance's content sources taken from the release the server hands out now ("&lt;platform&gt;/sources/current"
/// in the content root): a zip with one entry holding the count, then per source its name, version, update type
/// and auto-load flag.
/// </summary>
public static class EntranceSources
{
    public const string Platform = "win32";

    /// <summary>The "bundle_source" entries of the current release, or null when the content root has none.</summary>
    public static List<object?>? Current(string? contentRoot)
    {
        if (contentRoot == null) return null;
        string path = Path.Combine(contentRoot, Platform, "sources", "current");
        if (!File.Exists(path)) return null;
        try
        {
            using var archive = ZipFile.OpenRead(path);
            if (archive.Entries.Count == 0) return null;
            using var reader = new BinaryReader(archive.Entries[0].Open(), new UTF8Encoding(false));
            int count = reader.ReadInt32();
            if (count < 0 || count > 1000) return null;
            var sources = new List<object?>(count);
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                string version = reader.ReadString();
                int type = reader.ReadByte();
                reader.ReadByte();
                sources.Add(new Dictionary<string, object?> { ["name"] = name, ["version"] = version, ["update_type"] = type });
            }
            return sources;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
        {
            return null;
        }
    }
}
