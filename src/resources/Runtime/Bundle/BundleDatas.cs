/*
 * Converts between a bundle manifest in memory and its binary file. Serialize gathers the texts
 * that the sections refer to into one HashTable, writes that table, then writes the sections with
 * ids in place of the texts. Read takes the table first and resolves the ids section by section in
 * the same sequence. Each Write method thus has a Read method with the same fields in the same
 * order, and the two must be changed together. The Deserialize methods log a failure and return
 * null, while Read lets it throw. Merging, address edits and asset collection touch only the
 * dictionaries in memory.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace QEL.ResourceManagement;

/// <summary>
/// The file model of a bundle manifest: a ZIP file with one entry "BundleDatas" holding a string table
/// and five sections that refer to its texts by id.
/// </summary>
public sealed class BundleDatas
{
    /// <summary>
    /// Stands at the head of the file. Read stores the number it finds but does not choose a layout
    /// by it.
    /// </summary>
    public const int CurrentVersion = 7;
    /// <summary>
    /// Names the entry on writing; reading asks for the first entry and does not pass this name.
    /// </summary>
    public const string EntryName = "BundleDatas";

    public int Version = CurrentVersion;
    public Dictionary<string, BundleData> Datas = new(StringComparer.Ordinal);
    public Dictionary<string, BundleName> Names = new(StringComparer.Ordinal);
    public Dictionary<string, SpriteInfo> Sprites = new(StringComparer.Ordinal);
    public Dictionary<string, string> Atlases = new(StringComparer.Ordinal);
    public Address Address = new();

    /// <summary>The largest unwrapped entry the reader accepts (bytes).</summary>
    public static long MaxEntryBytes => ResourceSettings.Instance.manifestSizeLimit;

    public static void Serialize(string path, BundleDatas datas)
    {
        // FileMode.Create empties an existing file at this path before the new content is written.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Serialize(file, datas);
    }

    /// <summary>Writes <paramref name="datas"/> as a manifest archive into <paramref name="output"/> (left open).</summary>
    public static void Serialize(Stream output, BundleDatas datas)
    {
        // The usings are disposed in reverse order: the writer flushes and closes the entry, then
        // the archive writes its directory. The output is a complete ZIP only after this method
        // returns.
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var entry = archive.CreateEntry(EntryName, CompressionLevel.Optimal);
        using var entryStream = entry.Open();
        using var writer = new BinaryWriter(entryStream, new UTF8Encoding(false), leaveOpen: false);
        writer.Write(datas.Version);
        // Has to be complete before any section is written, because the sections look up the id of
        // each text in it.
        var table = datas.CreateHashTable();
        WriteHashTable(writer, table);
        datas.WriteDatas(writer, table);
        datas.WriteNames(writer, table);
        datas.WriteSprites(writer, table);
        datas.WriteAtlases(writer, table);
        datas.WriteAddress(writer, table);
    }

    /// <summary>
    /// The catch here covers opening the file; errors in the content are already caught by the
    /// stream overload. The caller gets null either way.
    /// </summary>
    public static BundleDatas? Deserialize(string path)
    {
        try
        {
            // Read-only with shared read: the cache file may be read by another parse at the same time.
            return Deserialize(ContentFiles.OpenRead(path));
        }
        catch (Exception e)
        {
            ResLog.Error($"Deserialize bundleDatas failed: {e.Message}\n{e.StackTrace}");
            return null;
        }
    }

    public static BundleDatas? Deserialize(Stream stream)
    {
        try
        {
            // The size limit is handed to the unwrapping step, so it concerns the unpacked bytes
            // and not the size of the ZIP file.
            byte[] entry = ContentFiles.ReadFirstEntry(stream, MaxEntryBytes);
            return Read(entry);
        }
        catch (Exception e)
        {
            ResLog.Error("Deserialize bundleDatas failed.", e);
            return null;
        }
    }

    /// <summary>Reads the unwrapped entry bytes; failures throw.</summary>
    internal static BundleDatas Read(ReadOnlySpan<byte> entry)
    {
        var reader = new ContentReader(entry);
        var datas = new BundleDatas { Version = reader.ReadInt32() };
        var table = ReadHashTable(ref reader);
        datas.ReadDatas(ref reader, table);
        datas.ReadNames(ref reader, table);
        datas.ReadSprites(ref reader, table);
        datas.ReadAtlases(ref reader, table);
        datas.ReadAddress(ref reader, table);
        return datas;
    }

    /// <summary>
    /// On equal keys the entry of the other manifest wins, and entries found only here stay.
    /// Version is left as it is, and a null argument changes nothing.
    /// </summary>
    public void Merge(BundleDatas? other)
    {
        if (other == null) return;
        // The BundleData objects are taken over by reference, so both manifests share them
        // afterwards and a change through one shows in the other.
        foreach (var p in other.Datas) Datas[p.Key] = p.Value;
        foreach (var p in other.Atlases) Atlases[p.Key] = p.Value;
        foreach (var p in other.Sprites) Sprites[p.Key] = p.Value;
        foreach (var p in other.Names) Names[p.Key] = p.Value;
        // Address groups are merged pair by pair, not replaced whole: a group {a→x, c→z} merged
        // with {a→y} becomes {a→y, c→z}. A new group gets its own AddressableNames, so later
        // additions do not reach the other manifest.
        foreach (var group in other.Address)
        {
            if (!Address.TryGetValue(group.Key, out var mine))
            {
                mine = new AddressableNames();
                Address[group.Key] = mine;
            }
            foreach (var pair in group.Value) mine[pair.Key] = pair.Value;
        }
    }

    /// <summary>
    /// Creates the group on first use; an address already present in it is pointed to the new asset
    /// path.
    /// </summary>
    public void AddAddress(string key, string address, string assetPath)
    {
        if (!Address.TryGetValue(key, out var names))
        {
            names = new AddressableNames();
            Address[key] = names;
        }
        names[address] = assetPath;
    }

    /// <summary>
    /// Returns false if the group or the address is missing. A group that loses its last address
    /// stays in Address and is still written, with a count of zero.
    /// </summary>
    public bool RemoveAddress(string key, string address) =>
        Address.TryGetValue(key, out var names) && names.Remove(address);

    /// <summary>
    /// Turns Names, which maps asset path to bundle, round into a list of paths per bundle. The
    /// result is a snapshot: call it again after Names or Datas has changed.
    /// </summary>
    public void CollectAllBundleAssets()
    {
        var byBundle = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var pair in Names)
        {
            if (!byBundle.TryGetValue(pair.Value.bundleName, out var list))
            {
                list = new List<string>();
                byBundle[pair.Value.bundleName] = list;
            }
            list.Add(pair.Key);
        }
        // Walks Datas, so a bundle without assets gets an empty array, and names that point to a
        // bundle absent from Datas are dropped.
        foreach (var pair in Datas)
            pair.Value.bundleAssets = byBundle.TryGetValue(pair.Key, out var list) ? list.ToArray() : Array.Empty<string>();
    }

    /// <summary>
    /// Must add each text that a Write method later looks up, so a new text field needs a line here
    /// too. The same text may be added repeatedly, for instance a bundle name that is a key, a
    /// dependency and the target of a name.
    /// </summary>
    private HashTable CreateHashTable()
    {
        var table = new HashTable(true, false);
        foreach (var p in Datas)
        {
            table.Add(p.Key);
            // A null goes in as string.Empty, the same substitute WriteDatas looks up. After
            // reading it back the field is therefore string.Empty and no longer null; Groups is
            // empty for both.
            table.Add(p.Value.groups ?? string.Empty);
            // A bundle without dependencies needs an empty array; null stops the whole write.
            foreach (var dep in p.Value.bundleDependencies ?? throw new InvalidOperationException($"Bundle {p.Key} has no dependency array."))
                table.Add(dep);
        }
        foreach (var p in Names)
        {
            table.Add(p.Key);
            table.Add(p.Value.bundleName);
        }
        foreach (var p in Sprites)
        {
            table.Add(p.Key);
            table.Add(p.Value.atlasPath ?? string.Empty);
            table.Add(p.Value.spriteName);
        }
        foreach (var p in Atlases)
        {
            table.Add(p.Key);
            table.Add(p.Value);
        }
        foreach (var group in Address)
        {
            table.Add(group.Key);
            foreach (var pair in group.Value)
            {
                table.Add(pair.Key);
                table.Add(pair.Value);
            }
        }
        return table;
    }

    private static void WriteHashTable(BinaryWriter writer, HashTable table)
    {
        // Each id is stored beside its text, so the reader need not derive ids from the order of
        // the pairs.
        writer.Write(table.Count);
        foreach (var pair in table)
        {
            writer.Write(pair.Key);
            writer.Write(pair.Value);
        }
    }

    /// <summary>
    /// The dictionary key is what gets stored as the name. A differing bundleName is not kept,
    /// since ReadDatas sets that field from the key.
    /// </summary>
    private void WriteDatas(BinaryWriter writer, HashTable table)
    {
        writer.Write(Datas.Count);
        foreach (var p in Datas)
        {
            var d = p.Value;
            writer.Write(table[p.Key]);
            // Unlike the other texts the hash is written in place, not as an id, and
            // CreateHashTable does not add it.
            writer.Write(d.bundleHash ?? throw new InvalidOperationException($"Bundle {p.Key} has no hash."));
            writer.Write(d.bundleInPack);
            writer.Write(d.isStreamedAssets);
            writer.Write(table[d.groups ?? string.Empty]);
            // Null cannot reach this point: CreateHashTable has already thrown for such a bundle.
            var deps = d.bundleDependencies!;
            writer.Write(deps.Length);
            foreach (var dep in deps) writer.Write(table[dep]);
            writer.Write(d.bundleSize);
            writer.Write(d.bundleCrc);
        }
    }

    private void WriteNames(BinaryWriter writer, HashTable table)
    {
        writer.Write(Names.Count);
        foreach (var p in Names)
        {
            writer.Write(table[p.Key]);
            writer.Write(table[p.Value.bundleName]);
        }
    }

    private void WriteSprites(BinaryWriter writer, HashTable table)
    {
        writer.Write(Sprites.Count);
        foreach (var p in Sprites)
        {
            writer.Write(table[p.Key]);
            // Uses the same substitute for null as CreateHashTable, so the lookup finds an entry.
            writer.Write(table[p.Value.atlasPath ?? string.Empty]);
            writer.Write(table[p.Value.spriteName]);
        }
    }

    private void WriteAtlases(BinaryWriter writer, HashTable table)
    {
        writer.Write(Atlases.Count);
        foreach (var p in Atlases)
        {
            writer.Write(table[p.Key]);
            writer.Write(table[p.Value]);
        }
    }

    private void WriteAddress(BinaryWriter writer, HashTable table)
    {
        writer.Write(Address.Count);
        foreach (var group in Address)
        {
            writer.Write(table[group.Key]);
            WriteAddressableNames(writer, table, group.Value);
        }
    }

    private static void WriteAddressableNames(BinaryWriter writer, HashTable table, AddressableNames names)
    {
        writer.Write(names.Count);
        foreach (var pair in names)
        {
            writer.Write(table[pair.Key]);
            writer.Write(table[pair.Value]);
        }
    }

    private static HashTable ReadHashTable(ref ContentReader reader)
    {
        // The argument is the least number of bytes one element takes: 4 for the id and 1 for the
        // length of an empty text.
        int count = reader.ReadCount(5);
        var table = new HashTable(count, true, false);
        for (int i = 0; i < count; i++)
        {
            int id = reader.ReadInt32();
            table.Add(id, reader.ReadString());
        }
        return table;
    }

    private void ReadDatas(ref ContentReader reader, HashTable table)
    {
        // name id, hash length byte, two flags, groups id, dependency count, size, crc
        int count = reader.ReadCount(4 + 1 + 2 + 4 + 4 + 8 + 4);
        // The smallest record adds up to 27 bytes: an empty hash takes only its length byte, and
        // no dependency ids follow.
        Datas = new Dictionary<string, BundleData>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = table[reader.ReadInt32()];
            // Initializer members are evaluated from top to bottom, and each one advances the
            // reader. Their order is thus the file's field order and must not be rearranged.
            var d = new BundleData
            {
                bundleName = name,
                bundleHash = reader.ReadString(),
                bundleInPack = reader.ReadBool(),
                isStreamedAssets = reader.ReadBool(),
                groups = table[reader.ReadInt32()],
            };
            int deps = reader.ReadCount(4);
            // Bundles without dependencies share one empty array, which also satisfies the null
            // check when the manifest is written again.
            var names = deps == 0 ? Array.Empty<string>() : new string[deps];
            for (int j = 0; j < deps; j++) names[j] = table[reader.ReadInt32()];
            d.bundleDependencies = names;
            d.bundleSize = reader.ReadInt64();
            d.bundleCrc = reader.ReadUInt32();
            // Add throws on a repeated name, so a manifest with duplicate bundles fails as a whole
            // instead of keeping the last record.
            Datas.Add(name, d);
        }
    }

    private void ReadNames(ref ContentReader reader, HashTable table)
    {
        // One element is two 4-byte ids, the asset path and the bundle name.
        int count = reader.ReadCount(8);
        Names = new Dictionary<string, BundleName>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string path = table[reader.ReadInt32()];
            Names.Add(path, new BundleName { bundleName = table[reader.ReadInt32()] });
        }
    }

    private void ReadSprites(ref ContentReader reader, HashTable table)
    {
        // Three 4-byte ids per sprite: path, atlas path and sprite name, read in that order.
        int count = reader.ReadCount(12);
        Sprites = new Dictionary<string, SpriteInfo>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string path = table[reader.ReadInt32()];
            var info = new SpriteInfo { atlasPath = table[reader.ReadInt32()] };
            info.spriteName = table[reader.ReadInt32()];
            Sprites.Add(path, info);
        }
    }

    private void ReadAtlases(ref ContentReader reader, HashTable table)
    {
        int count = reader.ReadCount(8);
        Atlases = new Dictionary<string, string>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = table[reader.ReadInt32()];
            Atlases.Add(name, table[reader.ReadInt32()]);
        }
    }

    private void ReadAddress(ref ContentReader reader, HashTable table)
    {
        // Keeps the existing Address object and empties it, whereas the other sections get new
        // dictionaries.
        Address.Clear();
        // The smallest group takes 8 bytes: its id and a pair count of zero.
        int count = reader.ReadCount(8);
        for (int i = 0; i < count; i++)
        {
            string group = table[reader.ReadInt32()];
            Address.Add(group, ReadAddressableNames(ref reader, table));
        }
    }

    private static AddressableNames ReadAddressableNames(ref ContentReader reader, HashTable table)
    {
        // Here the 8 bytes are one pair, the address id followed by the asset path id.
        int count = reader.ReadCount(8);
        var names = new AddressableNames();
        names.EnsureCapacity(count);
        for (int i = 0; i < count; i++)
        {
            string address = table[reader.ReadInt32()];
            names.Add(address, table[reader.ReadInt32()]);
        }
        return names;
    }
}
