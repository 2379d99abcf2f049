/*
 * Keeps an ordered list of content sources, starts their manifest pulls and converts the list to
 * and from a ZIP archive. ToBytes and the stream overload of Deserialize are the two ends of one
 * binary layout and must change together. The other Deserialize overloads only turn their input
 * into a stream and pass it on. Unreadable content is logged and answered with null, whereas
 * writing lets its exceptions out. Remembering a finished pull is left to each BundleSource.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Threading.Tasks;

namespace QEL.ResourceManagement;

/// <summary>An ordered list of content sources, with its file form (a ZIP entry of name, version, type and auto-load per source).</summary>
public sealed class BundleSourceManifest
{
    /// <summary>
    /// Names the entry when writing. Deserialize asks for the first entry and does not pass this
    /// name.
    /// </summary>
    public const string EntryName = "BundleDatas";

    public List<BundleSource> sources;

    public BundleSourceManifest() => sources = new List<BundleSource>();

    public BundleSourceManifest(int capacity) => sources = new List<BundleSource>(capacity);

    public static long MaxEntryBytes => ResourceSettings.Instance.sourceListSizeLimit;

    /// <summary>
    /// The comparison is case-sensitive, and of several sources with the same name the earliest in
    /// the list wins.
    /// </summary>
    public BundleSource? Get(string? sourceName)
    {
        foreach (var s in sources)
            if (string.Equals(s.name, sourceName, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so one list can gather several update types.
    /// </summary>
    public void FindAll(UpdateType updateType, List<BundleSource> results)
    {
        foreach (var s in sources)
            if (s.update_type == updateType) results.Add(s);
    }

    public async Task PullManifest()
    {
        var pulls = new List<Task<bool>>(sources.Count);
        // The pulls are all started before the first is awaited, so they overlap. Their true or
        // false answers are dropped here; the overload that takes an update type returns them.
        foreach (var s in sources) pulls.Add(s.PullBundleManifest());
        await Task.WhenAll(pulls);
    }

    public async Task<bool> PullManifest(UpdateType updateType)
    {
        var pulls = new List<Task<bool>>();
        foreach (var s in sources)
            if (s.update_type == updateType) pulls.Add(s.PullBundleManifest());
        // Stays true when no source has the type. Answers of true, false, true give false, and an
        // exception from a pull reaches the caller instead.
        bool all = true;
        foreach (bool answer in await Task.WhenAll(pulls)) all &= answer;
        return all;
    }

    public async Task PullManifest(string sourceName)
    {
        var source = Get(sourceName);
        if (source != null) await source.PullBundleManifest();
    }

    /// <summary>Writes the list to <paramref name="path"/> via a temporary file; failures pass to the caller.</summary>
    public static void Serialize(string path, BundleSourceManifest o)
    {
        // The bytes are complete before the file is touched, so a source without a name or version
        // throws while the old file is still intact.
        byte[] bytes = ToBytes(o);
        ContentFiles.WriteAtomic(path, bytes);
    }

    /// <summary>The archive bytes of the list.</summary>
    public static byte[] ToBytes(BundleSourceManifest o)
    {
        using var buffer = new MemoryStream();
        // The archive is closed before ToArray because ZipArchive writes its directory on
        // disposal; bytes taken earlier would not form a readable ZIP.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = ContentFiles.CreateEntry(archive, EntryName);
            using var writer = new BinaryWriter(entry.Open(), new UTF8Encoding(false), leaveOpen: false);
            writer.Write(o.sources.Count);
            foreach (var s in o.sources)
            {
                writer.Write(s.name ?? throw new InvalidDataException("A source has no name."));
                writer.Write(s.version ?? throw new InvalidDataException($"Source '{s.name}' has no version text."));
                // Only the low eight bits are stored, so update types must stay within 0 to 255 to
                // survive a round trip: 257 would come back as 1.
                writer.Write(unchecked((byte)(int)s.update_type));
                writer.Write((byte)(s.autoLoad ? 1 : 0));
            }
        }
        return buffer.ToArray();
    }

    public static BundleSourceManifest? Deserialize(string path)
    {
        Stream stream;
        try
        {
            // Opening has its own catch because the stream overload can only report failures that
            // happen once it has a stream.
            stream = ContentFiles.OpenRead(path);
        }
        catch (Exception e)
        {
            ResLog.Error($"Deserialize BundleSourceManifest failed: {e.Message}\n{e.StackTrace}");
            return null;
        }
        return Deserialize(stream);
    }

    public static BundleSourceManifest? Deserialize(ReadOnlyMemory<byte> data)
    {
        try
        {
            return Deserialize(new ReadOnlyMemoryStream(data));
        }
        catch (Exception e)
        {
            ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
            return null;
        }
    }

    public static BundleSourceManifest? Deserialize(byte[] data)
    {
        // A null array is a caller's mistake and throws, unlike bad content, which gives null.
        ArgumentNullException.ThrowIfNull(data);
        return Deserialize(new MemoryStream(data, writable: false));
    }

    public static BundleSourceManifest? Deserialize(Stream stream)
    {
        try
        {
            byte[] entry = ContentFiles.ReadFirstEntry(stream, MaxEntryBytes);
            var reader = new ContentReader(entry);
            int count = reader.ReadCount(4);
            var list = new BundleSourceManifest(count);
            for (int i = 0; i < count; i++)
            {
                // Initializers run in the order written, so these four reads must keep the order
                // of the writes in ToBytes. Any auto-load byte other than 0 counts as true.
                var source = new BundleSource
                {
                    name = reader.ReadString(),
                    version = reader.ReadString(),
                    update_type = (UpdateType)reader.ReadByte(),
                    autoLoad = reader.ReadByte() != 0,
                };
                list.sources.Add(source);
            }
            return list;
        }
        catch (Exception e)
        {
            // A failure partway discards the sources already read, so callers get the whole list
            // or null.
            ResLog.Error($"Deserialize BundleSourceManifest failed: {e.Message}\n{e.StackTrace}");
            return null;
        }
    }
}
