/*
 * Holds bundle patterns and asset names and converts them to and from a binary form. Write and
 * Read must keep the same order: pattern count, then each bundle name with its extensions, then
 * the assets.
 */
using System.Collections.Generic;
using System.IO;

namespace QEL.ResourceManagement;

/// <summary>A list-based description of which bundles' text assets to extract, with a binary form of its own.</summary>
public sealed class BundleTextAssetExtractPatterns
{
    public readonly List<BundleAssetPattern> patterns = new();
    public readonly List<string> assets = new();

    /// <summary>
    /// One pattern "config.ab" with extension "bytes" and no assets is written as 1, "config.ab",
    /// 1, "bytes", 0.
    /// </summary>
    public void Write(BinaryWriter writer)
    {
        writer.Write(patterns.Count);
        foreach (var p in patterns)
        {
            writer.Write(p.bundleName);
            WriteListString(writer, p.extensions);
        }
        WriteListString(writer, assets);
    }

    /// <summary>
    /// Replaces the present content. A negative count throws, and as the lists are cleared first, a
    /// failed read leaves the object partly filled.
    /// </summary>
    public void Read(BinaryReader reader)
    {
        patterns.Clear();
        int count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException("negative pattern count");
        for (int i = 0; i < count; i++)
        {
            var p = new BundleAssetPattern { bundleName = reader.ReadString() };
            ReadListString(reader, p.extensions);
            patterns.Add(p);
        }
        ReadListString(reader, assets);
    }

    public static void WriteListString(BinaryWriter writer, List<string> list)
    {
        writer.Write(list.Count);
        foreach (var s in list) writer.Write(s);
    }

    /// <summary>
    /// Clears the list before filling it, so the caller's own list instance is reused.
    /// </summary>
    public static void ReadListString(BinaryReader reader, List<string> list)
    {
        list.Clear();
        int count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException("negative list count");
        for (int i = 0; i < count; i++) list.Add(reader.ReadString());
    }

    public sealed class BundleAssetPattern
    {
        public string bundleName = "";
        public readonly List<string> extensions = new();
    }
}
