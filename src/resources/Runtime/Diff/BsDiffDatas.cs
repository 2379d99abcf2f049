/*
 * Stores which patches turn one bundle version into another, and converts that table to and from
 * bytes. Serialize and Deserialize handle the plain layout and must stay in step field by field;
 * ToWrapped and FromWrapped add the packed network form around it. Reading, merging and direct
 * edits all add patches through AddData, which keeps one patch for each pair of hashes.
 * PullRemoteLogoAsync fills the static InLogo table through BsDiffDownloader.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// A diff table: the block-diff patches of a source version keyed by (new bundle hash, old bundle hash).
/// On the content network it is wrapped in a length-prefixed LZ4 block.
/// </summary>
public sealed class BsDiffDatas
{
    /// <summary>
    /// Deserialize reads on only when the stored number equals this one, so a change to the layout
    /// needs a new value here.
    /// </summary>
    public const int SERIALIZER_VERSION = 1;

    public int mVersion = SERIALIZER_VERSION;
    public List<string> BuildVersions = new();
    /// <summary>
    /// Grouped by new hash, then by old hash. The keys are parsed from the record's strings when it
    /// is added, so changing those strings later leaves it under its old keys.
    /// </summary>
    public Dictionary<Hash128, Dictionary<Hash128, BsDiffData>> Datas = new();

    /// <summary>The merged table of the boot-screen sources of this run; null until pulled (or when none was found).</summary>
    public static BsDiffDatas? InLogo { get; private set; }

    public IReadOnlyList<string> PatchedBuildVersions => BuildVersions;

    public static byte[] Serialize(BsDiffDatas o)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(o.mVersion);
            writer.Write(o.BuildVersions.Count);
            foreach (var v in o.BuildVersions) writer.Write(v);
            writer.Write(o.Datas.Count);
            // The group's key is not written: each record carries its new hash, and AddData
            // rebuilds the groups on reading.
            foreach (var group in o.Datas.Values)
            {
                writer.Write(group.Count);
                foreach (var d in group.Values)
                {
                    writer.Write(d.newBundleHash);
                    writer.Write(d.oldBundleHash);
                    writer.Write(d.patchSize);
                }
            }
        }
        return buffer.ToArray();
    }

    public static BsDiffDatas? Deserialize(byte[] bytes) => Deserialize(bytes.AsSpan());

    public static BsDiffDatas? Deserialize(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new ContentReader(bytes);
            var table = new BsDiffDatas { mVersion = reader.ReadInt32() };
            if (table.mVersion != SERIALIZER_VERSION)
            {
                ResLog.Error("Deserialize BsDiffDatas failed: version mismatch");
                // A table of another version comes back empty but not null, with the number that
                // was read, so callers can tell it from damaged data.
                return table;
            }
            int builds = ReadCount(ref reader, 1);
            for (int i = 0; i < builds; i++) table.BuildVersions.Add(reader.ReadString());
            int groups = ReadCount(ref reader, 4);
            for (int g = 0; g < groups; g++)
            {
                // A patch record takes at least 10 bytes: a length byte for each of two empty
                // strings and eight for the size. With 95 bytes left, a count of 9 passes and 10
                // throws.
                int patches = ReadCount(ref reader, 1 + 1 + 8);
                for (int p = 0; p < patches; p++)
                {
                    var d = new BsDiffData { newBundleHash = reader.ReadString(), oldBundleHash = reader.ReadString(), patchSize = reader.ReadInt64() };
                    table.AddData(d);
                }
            }
            return table;
        }
        catch (Exception e)
        {
            ResLog.Error($"Deserialize BsDiffDatas failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Unwraps the network form and reads it; null (logged) for a damaged or oversized table.</summary>
    public static BsDiffDatas? FromWrapped(byte[] wrapped)
    {
        try
        {
            // The declared size is checked before unpacking, so an oversized table is refused
            // without being expanded. Input too short for the header skips the check and goes to
            // UnZip.
            if (wrapped.Length >= 4)
            {
                // Bytes 00 01 00 00 declare 65536. The casts to long keep a first byte of 80 hex
                // or more from making the result negative and slipping under the limit.
                long declared = (long)wrapped[0] << 24 | (long)wrapped[1] << 16 | (long)wrapped[2] << 8 | wrapped[3];
                if (declared > ResourceSettings.Instance.diffTableSizeLimit)
                    throw new InvalidDataException($"Diff table of {declared} bytes exceeds the limit of {ResourceSettings.Instance.diffTableSizeLimit} bytes.");
            }
            return Deserialize(Crypto.ZLib.UnZip(wrapped, 0, wrapped.Length));
        }
        catch (Exception e)
        {
            ResLog.Error($"Deserialize BsDiffDatas failed: {e.Message}");
            return null;
        }
    }

    /// <summary>The network form: the unwrapped length (big-endian) and one LZ4 block.</summary>
    public static byte[] ToWrapped(BsDiffDatas o)
    {
        byte[] raw = Serialize(o);
        return Crypto.ZLib.Zip(raw, 0, raw.Length);
    }

    private static int ReadCount(ref ContentReader reader, int minRecordBytes)
    {
        int count = reader.ReadInt32();
        // Zero and negative counts both read as an empty list.
        if (count < 1) return 0;
        // Stops a damaged count before the loops start. Dividing the bytes left, instead of
        // multiplying the count, cannot overflow.
        if (count > reader.Remaining / minRecordBytes) throw new EndOfStreamException($"Count {count} runs past the end of the data.");
        return count;
    }

    public BsDiffData? GetData(Hash128 newBundleHash, Hash128 oldBundleHash) =>
        Datas.TryGetValue(newBundleHash, out var group) && group.TryGetValue(oldBundleHash, out var d) ? d : null;

    /// <summary>
    /// A second patch for the same pair of hashes replaces the first.
    /// </summary>
    public void AddData(BsDiffData data)
    {
        var key = data.NewBundleHash128;
        if (!Datas.TryGetValue(key, out var group))
        {
            group = new Dictionary<Hash128, BsDiffData>();
            Datas[key] = group;
        }
        group[data.OldBundleHash128] = data;
    }

    public void RemoveData(BsDiffData data)
    {
        var key = data.NewBundleHash128;
        if (!Datas.TryGetValue(key, out var group)) return;
        group.Remove(data.OldBundleHash128);
        // Drops an emptied group, so that Serialize does not write a group without patches.
        if (group.Count == 0) Datas.Remove(key);
    }

    public void AddBuildVersion(string version)
    {
        if (!BuildVersions.Contains(version)) BuildVersions.Add(version);
    }

    public void RemoveBuildVersion(string version) => BuildVersions.Remove(version);

    /// <summary>
    /// For a pair of hashes present in both tables the incoming patch wins. The records are shared
    /// with the other table, not copied.
    /// </summary>
    public void Merge(BsDiffDatas datas)
    {
        foreach (var v in datas.BuildVersions) AddBuildVersion(v);
        foreach (var group in datas.Datas.Values)
            foreach (var d in group.Values) AddData(d);
    }

    /// <summary>
    /// Counts patches, not groups: two groups holding 3 and 2 patches give 5.
    /// </summary>
    public int GetCount()
    {
        int count = 0;
        foreach (var group in Datas.Values) count += group.Count;
        return count;
    }

    /// <summary>Pulls the merged table of the remote boot-screen sources, while diff upgrades are on.</summary>
    public static async Task PullRemoteLogoAsync()
    {
        // With diff upgrades off, a table pulled earlier stays in place.
        if (!ResourceSettings.Instance.enableDiffUpgrade) return;
        var remote = BundleSourceMgr.Remote;
        // Having no remote source resets the table to null. During a pull, readers still see the
        // previous value, as the assignment happens after the await.
        InLogo = remote == null ? null : await BsDiffDownloader.PullDatasAsync(remote.sources, UpdateType.UpdateInLogo);
    }

    /// <summary>Forgets the boot-screen table (tests and a fresh start).</summary>
    internal static void ResetInLogo() => InLogo = null;
}
