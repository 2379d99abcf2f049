/*
 * Tests the binary manifest format of BundleDatas: a ZIP whose first entry holds a version, a
 * table of numbered strings and five counted sections that refer to those strings by id. Write,
 * EntryOf and Sample cover the normal round trip, while Entry and Zip build damaged input byte by
 * byte to test how reading fails. A failed read returns null and logs one error, which LogCapture
 * collects. Further tests cover merging, addresses, groups and the stricter BundleManifest.
 * ContentState is reset before and after each test because the settings and state it covers
 * outlive a test instance.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Manifest;

public class ManifestFileTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public ManifestFileTests() => ContentState.Reset();

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    private static byte[] Write(BundleDatas datas)
    {
        using var buffer = new MemoryStream();
        BundleDatas.Serialize(buffer, datas);
        return buffer.ToArray();
    }

    /// <summary>
    /// Returns the unpacked entry, so tests can compare manifest bytes without depending on how the
    /// ZIP was compressed. It also checks that the writer makes exactly one entry, named
    /// BundleDatas.
    /// </summary>
    private static byte[] EntryOf(byte[] archive)
    {
        using var zip = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read);
        Assert.Equal("BundleDatas", Assert.Single(zip.Entries).Name);
        using var s = zip.Entries[0].Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Wraps raw entry bytes in a ZIP with one entry of the given name.</summary>
    private static byte[] Zip(byte[] entry, string name = "BundleDatas")
    {
        using var buffer = new MemoryStream();
        // The archive must be disposed before the buffer is copied, since the ZIP's central
        // directory is written only then. The entry stream, declared inside the block, is closed
        // before the archive.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(entry);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The values probe the format's edges: a checksum above int.MaxValue, a size of 2^33 that
    /// needs 64 bits, null texts, and the names ui.ab and UI.ab, which differ only in case.
    /// </summary>
    private static BundleDatas Sample()
    {
        var d = new BundleDatas();
        d.Datas["ui.ab"] = new BundleData { bundleName = "ui.ab", bundleHash = "0123456789abcdef0123456789abcdef", bundleCrc = 0xDEADBEEF, bundleInPack = true, groups = "a;b", bundleDependencies = new[] { "base.ab" }, bundleSize = 1L << 33 };
        d.Datas["base.ab"] = new BundleData { bundleName = "base.ab", bundleHash = "fedcba9876543210fedcba9876543210", isStreamedAssets = true, groups = null, bundleDependencies = Array.Empty<string>(), bundleSize = 7 };
        d.Datas["UI.ab"] = new BundleData { bundleName = "UI.ab", bundleHash = "00000000000000000000000000000001", bundleDependencies = Array.Empty<string>() };
        d.Names["Assets/UI/Icon.png"] = new BundleName { bundleName = "ui.ab" };
        d.Sprites["Assets/UI/Icon.png"] = new SpriteInfo { atlasPath = null, spriteName = "Icon" };
        d.Atlases["Main"] = "Assets/UI/Main.spriteatlas";
        d.AddAddress("", "icon", "Assets/UI/Icon.png");
        d.AddAddress("hd", "icon", "Assets/UI/Icon@2x.png");
        return d;
    }

    [Fact]
    public void An_empty_manifest_is_a_33_byte_entry()
    {
        var entry = EntryOf(Write(new BundleDatas()));
        // The size adds up as 4 bytes of version, 4 of string count, 4 of id and 1 of text length,
        // which is 13, plus five 4-byte counts, which makes 33.
        var expected = new byte[33];
        expected[0] = 7; // version
        expected[4] = 1; // one string: id 0, the empty text (length byte 0), then five zero counts
        Assert.Equal(expected, entry);
    }

    [Fact]
    public void Written_manifest_reads_back_with_absent_texts_as_empty_and_case_distinct_names_kept()
    {
        var back = BundleDatas.Deserialize(new MemoryStream(Write(Sample())))!;
        Assert.Equal(7, back.Version);
        // The order of the keys is checked too: bundles come back in the order in which they were
        // added.
        Assert.Equal(new[] { "ui.ab", "base.ab", "UI.ab" }, back.Datas.Keys);
        var ui = back.Datas["ui.ab"];
        Assert.Equal(("ui.ab", "0123456789abcdef0123456789abcdef", 0xDEADBEEFu, true, "a;b", 1L << 33), (ui.bundleName, ui.bundleHash, ui.bundleCrc, ui.bundleInPack, ui.groups, ui.bundleSize));
        Assert.Equal(new[] { "base.ab" }, ui.bundleDependencies);
        Assert.Null(ui.bundleAssets);
        // The format has no null text: the null groups of base.ab and the null atlasPath come back
        // as empty strings. bundleAssets stays null because it is not read from the file but
        // filled by CollectAllBundleAssets.
        Assert.Equal("", back.Datas["base.ab"].groups);
        Assert.True(back.Datas["base.ab"].isStreamedAssets);
        Assert.Equal("", back.Sprites["Assets/UI/Icon.png"].atlasPath);
        Assert.Equal("Assets/UI/Main.spriteatlas", back.Atlases["Main"]);
        Assert.Equal("Assets/UI/Icon@2x.png", back.Address.Get("hd", "icon"));
    }

    /// <summary>Little-endian entry builder for hand-made (broken) manifests.</summary>
    private sealed class Entry
    {
        private readonly MemoryStream mBuffer = new();
        private readonly BinaryWriter mWriter;

        public Entry() => mWriter = new BinaryWriter(mBuffer, new UTF8Encoding(false));

        public Entry I(params int[] values)
        {
            foreach (var v in values) mWriter.Write(v);
            return this;
        }

        /// <summary>
        /// BinaryWriter puts the UTF-8 byte count before the text in a variable-length form, so an
        /// empty text is a single zero byte and a.ab takes five bytes.
        /// </summary>
        public Entry S(string text)
        {
            mWriter.Write(text);
            return this;
        }

        public Entry L(long v)
        {
            mWriter.Write(v);
            return this;
        }

        public Entry B(byte v)
        {
            mWriter.Write(v);
            return this;
        }

        /// <summary>
        /// The writer is flushed first so that everything written has reached the buffer.
        /// </summary>
        public byte[] Bytes()
        {
            mWriter.Flush();
            return mBuffer.ToArray();
        }
    }

    // version, two strings (0 "", 1 "a.ab"), one bundle named by id 1 ... then four empty sections
    private static Entry OneBundle(int nameId = 1, int groupsId = 0) =>
        new Entry().I(7, 2, 0).S("").I(1).S("a.ab").I(1, nameId).S("00000000000000000000000000000001").B(0).B(0).I(groupsId, 0).L(5).I(9);

    /// <summary>
    /// Each row breaks one rule. The duplicate row has two name records, both for id 1. The early
    /// end cuts the last integer of a bundle down to one byte. The count row promises int.MaxValue
    /// bundles with no data behind it. The bytes FF FF FF 7F decode to a text length of
    /// 268,435,455. Such sizes must be refused as broken data rather than trusted for an
    /// allocation.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenEntries => new()
    {
        { "id 0 bound to a text", new Entry().I(7, 1, 0).S("x").I(0, 0, 0, 0, 0).Bytes() },
        { "unbound bundle name id", OneBundle(nameId: 5).I(0, 0, 0, 0).Bytes() },
        { "unbound groups id", OneBundle(groupsId: 9).I(0, 0, 0, 0).Bytes() },
        { "duplicate name record", new Entry().I(7, 2, 0).S("").I(1).S("p").I(0, 2, 1, 0, 1, 0, 0, 0, 0).Bytes() },
        { "negative count", new Entry().I(7, 1, 0).S("").I(-1).Bytes() },
        { "data ends early", OneBundle().Bytes()[..^3] },
        { "count beyond the data", new Entry().I(7, 1, 0).S("").I(int.MaxValue).Bytes() },
        { "text length beyond the data", new Entry().I(7, 1, 0).B(0xFF).B(0xFF).B(0xFF).B(0x7F).Bytes() },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_manifest_gives_no_model_and_one_error_line(string why, byte[] entry)
    {
        using var log = new LogCapture();
        Assert.Null(BundleDatas.Deserialize(new MemoryStream(Zip(entry))));
        Assert.StartsWith("Deserialize bundleDatas failed.", Assert.Single(log.Errors));
        // The text only labels the case in the test output; the discard keeps the parameter used.
        _ = why;
    }

    [Fact]
    public void The_first_entry_is_read_whatever_its_name_and_a_repeated_table_entry_is_accepted()
    {
        // The table has three entries, with id 0 bound twice to the same empty text, which is
        // allowed. Four empty sections follow, then one address group named by id 1 and holding no
        // addresses.
        var entry = new Entry().I(7, 3, 0).S("").I(0).S("").I(1).S("g").I(0, 0, 0, 0, 1, 1, 0).Bytes();
        var back = BundleDatas.Deserialize(new MemoryStream(Zip(entry, "Other")))!;
        Assert.Empty(Assert.Single(back.Address).Value);
    }

    [Fact]
    public void An_entry_larger_than_the_limit_is_refused_before_it_is_inflated()
    {
        // 5,000 zero bytes compress to far less than 1,000, so the archive itself is under the
        // limit. The refusal shows that the unpacked size is what counts.
        ResourceSettings.Instance.manifestSizeLimit = 1000;
        using var log = new LogCapture();
        Assert.Null(BundleDatas.Deserialize(new MemoryStream(Zip(new byte[5000]))));
        Assert.Contains("exceeds the limit", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_manifest_file_is_read_while_another_reader_holds_it_and_a_missing_file_is_logged()
    {
        string path = Path.Combine(mWorld.Folder, "m");
        File.WriteAllBytes(path, Write(Sample()));
        // The open handle shares the file for reading only, so Deserialize must itself open the
        // file for reading and allow other readers.
        using (File.Open(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            Assert.NotNull(BundleDatas.Deserialize(path));
        using var log = new LogCapture();
        Assert.Null(BundleDatas.Deserialize(Path.Combine(mWorld.Folder, "none")));
        Assert.StartsWith("Deserialize bundleDatas failed: ", Assert.Single(log.Errors));
    }

    [Fact]
    public void Merge_replaces_records_and_unites_address_groups_incoming_winning()
    {
        var mine = Sample();
        var other = new BundleDatas();
        var replaced = new BundleData { bundleName = "ui.ab", bundleHash = "11111111111111111111111111111111", bundleDependencies = Array.Empty<string>() };
        other.Datas["ui.ab"] = replaced;
        other.AddAddress("hd", "icon", "new.png");
        other.AddAddress("hd", "logo", "logo.png");
        mine.Merge(other);
        // Merge takes over the incoming record object itself, replacing the old one whole instead
        // of combining fields. Address groups are united instead: in hd, icon takes the incoming
        // value and logo is added.
        Assert.Same(replaced, mine.Datas["ui.ab"]);
        Assert.Equal(new[] { ("icon", "new.png"), ("logo", "logo.png") }, mine.Address["hd"].Select(p => (p.Key, p.Value)));
        Assert.True(mine.RemoveAddress("hd", "icon") && mine.RemoveAddress("hd", "logo"));
        // Removing the last address leaves the group in place but empty. Removing from a group
        // that does not exist returns false and does not throw.
        Assert.Empty(mine.Address["hd"]);
        Assert.False(mine.RemoveAddress("none", "icon"));
    }

    [Fact]
    public void Groups_split_keeps_empty_pieces_and_is_memoised()
    {
        // The text a;b; splits into three pieces, the last one empty, while an empty text gives no
        // pieces at all. Equal texts return the same array instance, so callers share it and must
        // not change its elements.
        Assert.Equal(new[] { "a", "b", "" }, BundleData.GetGroups("a;b;"));
        Assert.Same(BundleData.GetGroups("a;b;"), BundleData.GetGroups("a;b;"));
        Assert.Empty(BundleData.GetGroups(""));
        var datas = Sample();
        // Turns the asset-to-bundle entries in Names round into a list per bundle. A bundle that
        // no name points to gets an empty list, not null.
        datas.CollectAllBundleAssets();
        Assert.Equal(new[] { "Assets/UI/Icon.png" }, datas.Datas["ui.ab"].bundleAssets);
        Assert.Empty(datas.Datas["base.ab"].bundleAssets!);
    }

    [Fact]
    public void A_running_manifest_refuses_names_that_differ_only_in_case()
    {
        using var log = new LogCapture();
        // Sample holds both ui.ab and UI.ab. BundleDatas keeps them apart, as the round-trip test
        // shows, but Create refuses the whole manifest, returning null with one error.
        Assert.Null(BundleManifest.Create(new ReadOnlyMemory<byte>(Write(Sample()))));
        Assert.StartsWith("Create BundleManifest Error.", Assert.Single(log.Errors));
    }
}
