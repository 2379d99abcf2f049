/*
 * Checks how tables of available patches are read, merged and fetched, and how a single patch is
 * downloaded and resumed. Table tests work on bytes, from BsDiffDatas itself or from Raw where the
 * counts must not match the contents. Download tests publish to the test server under "diff", run
 * the pull to its end, then compare the result, the requests the server saw and the part file on
 * disk. Content state and the asset root are static, so each test starts from a reset.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using QEL.ResourceManagement;
using QEL.ResourceManagement.BundleDiff;
using Resources.Tests.Support;

namespace Resources.Tests.Diff;

public class DiffTableTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already has its address when the
    /// static asset root is pointed at it.
    /// </summary>
    public DiffTableTests()
    {
        ContentState.Reset();
        AssetManager.AssetRootPath = mWorld.BaseUrl;
    }

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    /// <summary>
    /// Repeats one character to a 32-character hash. The characters have to be hexadecimal digits,
    /// as tests parse the same strings with Hash128.Parse.
    /// </summary>
    private static BsDiffData Patch(char n, char o, long size) => new() { newBundleHash = new string(n, 32), oldBundleHash = new string(o, 32), patchSize = size };

    /// <summary>
    /// Writes the table form by hand: version, build versions, then groups of new hash, old hash
    /// and size. The group count is passed apart from the groups, so a table can declare more than
    /// it holds.
    /// </summary>
    private static byte[] Raw(int version, int builds, int groups, params (string N, string O, long Size)[][] patchesPerGroup)
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer, new UTF8Encoding(false));
        w.Write(version);
        w.Write(builds);
        for (int i = 0; i < builds; i++) w.Write("b" + i);
        w.Write(groups);
        foreach (var g in patchesPerGroup)
        {
            w.Write(g.Length);
            foreach (var p in g)
            {
                w.Write(p.N);
                w.Write(p.O);
                w.Write(p.Size);
            }
        }
        w.Flush();
        return buffer.ToArray();
    }

    [Fact]
    public void A_table_reads_back_and_a_repeated_pair_keeps_the_later_patch()
    {
        var table = new BsDiffDatas();
        table.AddBuildVersion("2");
        table.AddData(Patch('a', 'b', 10));
        table.AddData(Patch('a', 'c', 11));
        table.AddData(Patch('d', 'b', 12));
        var back = BsDiffDatas.Deserialize(BsDiffDatas.Serialize(table))!;
        Assert.Equal(3, back.GetCount());
        Assert.Equal(11, back.GetData(Hash128.Parse(new string('a', 32)), Hash128.Parse(new string('c', 32)))!.patchSize);

        string a = new('a', 32), b = new('b', 32);
        // The same pair lies in two groups of the input; a single entry with the later size 2 must
        // remain.
        var twice = BsDiffDatas.Deserialize(Raw(1, 0, 2, new[] { (a, b, 1L) }, new[] { (a, b, 2L) }))!;
        Assert.Equal(2, Assert.Single(twice.Datas.Values.SelectMany(g => g.Values)).patchSize);
    }

    [Fact]
    public void Another_form_version_gives_an_empty_table_and_a_short_table_gives_none()
    {
        using var log = new LogCapture();
        // The input declares one build version, yet none is read: after an unknown version number
        // the rest cannot be relied on, so just the number is kept.
        var other = BsDiffDatas.Deserialize(Raw(2, 1, 0))!;
        Assert.Equal((2, 0, 0), (other.mVersion, other.BuildVersions.Count, other.GetCount()));
        // Cutting four bytes leaves half of the last eight-byte size. The next input declares a
        // million groups and ends there; both must give null and an error, not an exception.
        Assert.Null(BsDiffDatas.Deserialize(Raw(1, 0, 1, new[] { ("x", "y", 1L) })[..^4]));
        Assert.Null(BsDiffDatas.Deserialize(Raw(1, 0, 1000000)));
        Assert.Equal(new[] { "Deserialize BsDiffDatas failed: version mismatch" }, log.Errors.Take(1));
        Assert.Equal(2, log.Errors.Skip(1).Count(e => e.StartsWith("Deserialize BsDiffDatas failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_wrapped_table_declaring_more_than_the_limit_is_refused()
    {
        // Six patches take far more than 100 bytes: in the form Raw writes, each needs 33 + 33 + 8
        // = 74, so 444 together.
        ResourceSettings.Instance.diffTableSizeLimit = 100;
        var table = new BsDiffDatas();
        for (char c = 'a'; c <= 'f'; c++) table.AddData(Patch(c, 'b', 1));
        using var log = new LogCapture();
        Assert.Null(BsDiffDatas.FromWrapped(BsDiffDatas.ToWrapped(table)));
        Assert.Contains("exceeds the limit", Assert.Single(log.Errors));
    }

    [Fact]
    public void Removing_the_last_patch_of_a_group_removes_the_group_and_merges_keep_one_build_version()
    {
        var table = new BsDiffDatas();
        var p = Patch('a', 'b', 1);
        table.AddData(p);
        table.RemoveData(p);
        Assert.Empty(table.Datas);
        var other = new BsDiffDatas();
        other.AddBuildVersion("1");
        other.AddBuildVersion("1");
        table.AddBuildVersion("1");
        // Version "1" was added twice to one table and once to the other, so both adding and
        // merging have to drop repeats.
        table.Merge(other);
        Assert.Equal(new[] { "1" }, table.PatchedBuildVersions);
    }

    [Fact]
    public void Boot_screen_tables_merge_in_version_then_source_order_and_are_fetched_once_per_run()
    {
        void Publish(string version, long size, char old)
        {
            var t = new BsDiffDatas();
            t.AddData(Patch('a', old, size));
            mWorld.Publish("manifest/" + version, BsDiffDatas.ToWrapped(t), "diff");
        }
        Publish("1", 100, 'b');
        Publish("2", 200, 'b');
        Publish("7", 700, 'c');
        // Source A lists "2;1" out of order, and both versions hold the same pair. G updates in
        // game, so its version 9, which is not published, must not be requested.
        BundleSourceMgr.Remote = ReleaseWorld.RemoteList(("A", "2;1", UpdateType.UpdateInLogo), ("G", "9", UpdateType.UpdateInGame), ("B", "7", UpdateType.UpdateInLogo));

        var pull = BsDiffDatas.PullRemoteLogoAsync();
        mWorld.PumpUntil(() => pull.IsCompleted);
        var inLogo = BsDiffDatas.InLogo!;
        // Version 2 is merged after version 1, so its size 200 replaces 100. The pair from version
        // 7 is the second entry.
        Assert.Equal(200, inLogo.GetData(Hash128.Parse(new string('a', 32)), Hash128.Parse(new string('b', 32)))!.patchSize);
        Assert.Equal(2, inLogo.GetCount());
        Assert.Equal(new[] { "/win32/diff/manifest/1", "/win32/diff/manifest/2", "/win32/diff/manifest/7" },
            mWorld.Requests("/win32/diff/manifest/", 3).Select(r => r.Path));

        var again = BsDiffDatas.PullRemoteLogoAsync();
        mWorld.PumpUntil(() => again.IsCompleted);
        // Leaves time for a stray second fetch to reach the server before the requests are
        // counted.
        mWorld.Settle(30);
        Assert.Equal(3, mWorld.Server!.Requests.ForPath("/win32/diff/manifest/").Count);

        ResourceSettings.Instance.enableDiffUpgrade = false;
        // Drops the table merged above, which could otherwise be what InLogo shows after the
        // disabled pull.
        BsDiffDatas.ResetInLogo();
        var off = BsDiffDatas.PullRemoteLogoAsync();
        Assert.True(off.IsCompleted);
        Assert.Null(BsDiffDatas.InLogo);
    }

    [Fact]
    public void A_patch_listed_with_size_zero_reports_no_progress_before_it_is_done()
    {
        // A listed size of 0 gives no total to divide the received bytes by, so a report may carry
        // no other value than 0 although 300,000 bytes arrive.
        var p = Patch('a', 'b', 0);
        mWorld.Publish("content/aa/" + p.newBundleHash + "_" + p.oldBundleHash, new byte[300_000], "diff");
        var reports = new List<float>();
        Assert.Equal(300_000, mWorld.Await(BsDiffDownloader.PullPatchAsync(p, reports.Add))!.Length);
        Assert.All(reports, r => Assert.Equal(0f, r));
    }
    /// <summary>A patch of <paramref name="size"/> bytes laid out as the maker does: its header and one block of random bytes it carries.</summary>
    private static byte[] CarryingPatch(int size)
    {
        byte[] bytes = ContentWorld.RandomBytes(size, 41);
        // For 300,000 bytes this is 300,000 - 33 - 9 = 299,958. Size has to be at least 42, or the
        // header and record do not fit. The fields must be consistent, because a part file that
        // cannot begin a patch is discarded.
        int carried = size - BsDiff.HeaderSize - BsDiff.RecordHeaderSize;
        bytes[0] = 1;
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(1), carried);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(9), 4096);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(13), 1);
        // Bytes 17 to 32 are the digest: left random, nothing here applies the patch.
        bytes[33] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(34), 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(38), carried);
        return bytes;
    }

    /// <summary>A published patch of <paramref name="size"/> bytes, with its part file holding its first <paramref name="held"/>.</summary>
    private (BsDiffData Patch, byte[] Bytes, string Part) PartlyReceivedPatch(int size, int held)
    {
        var p = Patch('c', 'd', size);
        byte[] bytes = CarryingPatch(size);
        mWorld.Publish("content/cc/" + p.newBundleHash + "_" + p.oldBundleHash, bytes, "diff");
        string part = BsDiffDownloader.GetPatchPartPath(p);
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        // With nothing held the folder exists but no part file does, which is the state before a
        // first download.
        if (held > 0) File.WriteAllBytes(part, bytes[..held]);
        return (p, bytes, part);
    }

    [Theory]
    [InlineData(0, false, 206)] // nothing held: the whole patch, asked as a range from 0
    [InlineData(120_000, false, 206)] // cut by the end of the process: the rest only
    [InlineData(120_000, true, 200)] // a server that ignores the range: the file starts again
    [InlineData(300_000, false, 416)] // received whole, not yet applied: nothing to fetch
    public void A_patch_download_continues_the_bytes_already_received(int held, bool ignoreRange, int status)
    {
        var (p, bytes, part) = PartlyReceivedPatch(300_000, held);
        if (ignoreRange) mWorld.Server!.Faults.Set("/win32/diff/content/", DevServer.Fault.IgnoreRange());
        var reports = new List<float>();
        // Comparing all bytes catches a full 200 answer appended to the 120,000 held, as well as a
        // gap or overlap after a 206.
        Assert.Equal(bytes, mWorld.Await(BsDiffDownloader.PullPatchAsync(p, reports.Add)));
        var request = Assert.Single(mWorld.Requests("/win32/diff/content/"));
        // The range starts at the held length even when nothing is missing; the server's 416 then
        // means that the part file is already whole.
        Assert.Equal("bytes=" + held + "-", request.Headers["Range"]);
        Assert.Equal(status, request.StatusCode);
        Assert.All(reports, r => Assert.InRange(r, 0f, 1f));
        Assert.False(File.Exists(part));
    }

    [Theory]
    [InlineData("longer than the patch")]
    [InlineData("as long as the patch, not a patch")]
    [InlineData("shorter, not a patch")]
    [InlineData("a folder")]
    public void A_part_file_that_cannot_start_the_patch_is_discarded_before_the_download(string found)
    {
        var (p, bytes, part) = PartlyReceivedPatch(300_000, 0);
        // Bytes of 0xFF cannot begin a patch: in either byte order the new length reads as -1.
        byte[] junk(int length) => Enumerable.Repeat((byte)0xFF, length).ToArray();
        switch (found)
        {
            case "longer than the patch": File.WriteAllBytes(part, [.. bytes, 0]); break;
            case "as long as the patch, not a patch": File.WriteAllBytes(part, junk(bytes.Length)); break;
            case "shorter, not a patch": File.WriteAllBytes(part, junk(120_000)); break;
            default:
                // The folder is not empty, so removing it has to take its contents along.
                Directory.CreateDirectory(Path.Combine(part, "inner"));
                File.WriteAllBytes(Path.Combine(part, "inner", "file"), [1]);
                break;
        }
        using var log = new LogCapture();
        Assert.Equal(bytes, mWorld.Await(BsDiffDownloader.PullPatchAsync(p, null)));
        Assert.Equal("bytes=0-", Assert.Single(mWorld.Requests("/win32/diff/content/")).Headers["Range"]);
        Assert.False(File.Exists(part) || Directory.Exists(part));
        // One warning naming the path must tell that something was thrown away.
        Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Text.Contains(part, StringComparison.Ordinal));
    }

    [Fact]
    public void A_cut_patch_transfer_keeps_its_bytes_for_the_next_try_and_a_refused_one_leaves_nothing()
    {
        var (p, bytes, part) = PartlyReceivedPatch(300_000, 0);
        mWorld.Server!.Faults.Set("/win32/diff/content/", DevServer.Fault.CutAfter(100_000));
        Assert.Null(mWorld.Await(BsDiffDownloader.PullPatchAsync(p, null)));
        long kept = new FileInfo(part).Length;
        // How much reached the disk before the cut varies, so the test takes the real length and
        // expects the next request to start there.
        Assert.InRange(kept, 1, 100_000);

        mWorld.Server.Faults.Set("/win32/diff/content/", DevServer.Fault.None);
        Assert.Equal(bytes, mWorld.Await(BsDiffDownloader.PullPatchAsync(p, null)));
        Assert.Equal("bytes=" + kept + "-", mWorld.Requests("/win32/diff/content/", 2)[1].Headers["Range"]);

        // Five true bytes could begin the patch, so the check before the download keeps them; it
        // is the 404 that must remove the file.
        File.WriteAllBytes(part, bytes[..5]);
        mWorld.Server.Faults.Set("/win32/diff/content/", DevServer.Fault.Status(404));
        Assert.Null(mWorld.Await(BsDiffDownloader.PullPatchAsync(p, null)));
        Assert.False(File.Exists(part));
    }
}
