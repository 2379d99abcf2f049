/*
 * Checks how the bundle cache and content updates behave when a write runs out of space. Tests
 * publish a bundle through mWorld, usually plant a symbolic link to the full device where the
 * cache would write a temporary file, then fetch and inspect the error code, the entry folder and
 * the log. The link has to be in place before the call that writes, and a failed write has to
 * clear it again, or the later steps could neither replant it nor succeed. The last test uses a
 * really small disk instead and moves the static cache path onto it.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Streaming;

/// <summary>
/// The bundle cache on a disk that fills up: with the "full" device standing in for the one file that cannot be
/// written, and on a small tmpfs where this machine can mount one.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly ContentWorld mWorld = new();
    private readonly string mFullDevice;

    public FullDiskTests() => mFullDevice = FullDevice.Make(mWorld.Folder);

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// Builds a two-asset bundle, publishes its bytes under their own MD5 and returns that hash as
    /// the cache key. The seed names the source file and drives the noise, so each bundle within a
    /// test needs its own seed.
    /// </summary>
    private (string Url, Hash128 Hash, byte[] Data) PublishBundle(string text, int noiseBytes, int seed)
    {
        string src = Path.Combine(mWorld.Folder, "src" + seed + ".bundle");
        var writer = new ContentBundleWriter();
        writer.AddText("Assets/Res/hello.txt", System.Text.Encoding.UTF8.GetBytes(text));
        writer.AddText("Assets/Res/noise.bytes", ContentWorld.RandomBytes(noiseBytes, seed));
        writer.Write(src);
        byte[] data = File.ReadAllBytes(src);
        var hash = Hash128.FromBytes(System.Security.Cryptography.MD5.HashData(data));
        return (mWorld.PublishContent(hash.ToString(), data), hash, data);
    }

    /// <summary>
    /// The hash appears twice because it serves as both the bundle name and its version, matching
    /// the IsVersionCached(hash.ToString(), hash) calls. CachePath is read on each call, so a path
    /// worked out before SetCachePath would point into the old cache.
    /// </summary>
    private static string EntryFolder(Hash128 hash) => Path.Combine(BundleCache.CachePath, hash.ToString(), hash.ToString());

    /// <summary>
    /// Runs one request to its end by pumping frames and returns its result. With load set, a
    /// fetched bundle is unloaded at once, so a test can fetch the same one again without it still
    /// being loaded.
    /// </summary>
    private RetrieveResult Fetch(string url, Hash128 hash, bool load)
    {
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, load);
        var op = request.SendWebRequest();
        mWorld.PumpUntil(() => op.isDone);
        if (load && request.Result.Code == ErrorCode.Success)
            WebRequestHandlerAssetBundle.GetContent(request)!.Unload(true);
        return request.Result;
    }

    /// <summary>Makes the entry's info file unwritable by pointing its temporary name at the full device.</summary>
    private void InfoCannotBeWritten(Hash128 hash)
    {
        Directory.CreateDirectory(EntryFolder(hash));
        // CreateSymbolicLink throws if the name is taken, so calling this twice for one entry also
        // proves that the link from the first call is gone.
        File.CreateSymbolicLink(Path.Combine(EntryFolder(hash), "__info_tmp"), mFullDevice);
    }

    [Fact]
    public void Stamp_refresh_that_finds_the_disk_full_still_loads_the_cached_bundle()
    {
        var (url, hash, _) = PublishBundle("cached", 1000, 1);
        Assert.Equal(ErrorCode.Success, Fetch(url, hash, load: false).Code);
        string info = Path.Combine(EntryFolder(hash), "__info");
        string before = File.ReadAllText(info);
        InfoCannotBeWritten(hash);

        using var log = new LogCapture();
        Assert.True(BundleCache.MarkAsUsed(url, hash));
        // The first refresh used up its link, so a new one is planted to make the second refresh
        // fail as well.
        InfoCannotBeWritten(hash);
        Assert.True(BundleCache.MarkAsUsed(url, hash));
        // Two refreshes failed but only one warning is expected: the repeat has to stay silent.
        // MarkAsUsed still answers true both times, and the old info text survives because only
        // the temporary name was written.
        Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("could not refresh the stamp"));
        Assert.Equal(before, File.ReadAllText(info));

        InfoCannotBeWritten(hash);
        Assert.Equal(ErrorCode.Success, Fetch(url, hash, load: true).Code);
    }

    [Fact]
    public void Entry_whose_info_cannot_be_written_is_removed_whole_with_a_one_line_disk_full()
    {
        var (url, hash, _) = PublishBundle("no room for info", 1000, 2);
        InfoCannotBeWritten(hash);

        RetrieveResult result = Fetch(url, hash, load: false);
        Assert.Equal(ErrorCode.DiskFull, result.Code);
        Assert.DoesNotContain('\n', result.Error);
        // The data itself had room; only the info failed. A data file left without its info would
        // be a half entry, so both must go, and with the link gone the retry below can write its
        // info normally.
        Assert.False(File.Exists(Path.Combine(EntryFolder(hash), "__data")));
        Assert.False(File.Exists(Path.Combine(EntryFolder(hash), "__info_tmp")));
        Assert.False(BundleCache.IsVersionCached(hash.ToString(), hash));

        // The disk has room again: the next attempt caches it.
        Assert.Equal(ErrorCode.Success, Fetch(url, hash, load: true).Code);
    }

    [Fact]
    public void Content_update_on_a_full_disk_says_it_once_and_counts_the_other_bundles_when_one_goes_through()
    {
        ContentState.Reset();
        AssetManager.AssetRootPath = mWorld.BaseUrl;
        try
        {
            // Makes an update record for a newly published bundle. Here the link sits at
            // __data_tmp rather than __info_tmp, so it is the transfer that fails and not the
            // bookkeeping after it.
            BundleData Bundle(int seed, bool diskFull)
            {
                var (_, hash, data) = PublishBundle("update " + seed, 1000, 10 + seed);
                if (diskFull)
                {
                    Directory.CreateDirectory(EntryFolder(hash));
                    File.CreateSymbolicLink(Path.Combine(EntryFolder(hash), "__data_tmp"), mFullDevice);
                }
                return new BundleData { bundleName = "update" + seed, bundleHash = hash.ToString(), bundleSize = data.Length };
            }

            using var log = new LogCapture();
            // Counts over the whole capture, so the same total after the success further down
            // shows that no further line was logged.
            int NoSpaceLines() => log.Entries.Count(e => e.Text.Contains("No space left on device"));
            for (int i = 0; i < 3; i++)
                Assert.Equal(ErrorCode.DiskFull, mWorld.Await(BundleManager.UpgradeBundle(Bundle(i, diskFull: true), null)).Code);
            // One line from the transfer, one from the update step.
            Assert.Equal(2, NoSpaceLines());
            Assert.Single(log.Entries, e => e.Text.Contains("Failed to download bundle: update0") && e.Text.Contains("No space left on device"));

            Assert.Equal(ErrorCode.Success, mWorld.Await(BundleManager.UpgradeBundle(Bundle(3, diskFull: false), null)).Code);
            // Three updates failed and the first was reported in full, which leaves 3 - 1 = 2 for
            // each summary. The summaries appear only once a bundle goes through.
            Assert.Single(log.Entries, e => e.Text.Contains("Downloads failed 2 more times with a full disk"));
            Assert.Single(log.Entries, e => e.Text.Contains("Bundle updates failed 2 more times with a full disk"));
            Assert.Equal(2, NoSpaceLines());
        }
        finally
        {
            // Runs even when an assertion fails, so the static content state does not carry over
            // into the next test.
            ContentState.Reset();
        }
    }

    [FactWhenSmallDisk]
    public void Bundle_larger_than_the_disk_answers_disk_full_and_never_blocks_the_cached_ones()
    {
        using var disk = SmallDisk.Mount(2048);
        // Has to come before any EntryFolder call in this test, since those paths start at the
        // cache path.
        BundleCache.SetCachePath(disk.Path);
        var (smallUrl, smallHash, smallData) = PublishBundle("small", 20_000, 3);
        Assert.Equal(ErrorCode.Success, Fetch(smallUrl, smallHash, load: false).Code);
        // 3 << 20 is 3,145,728 bytes of noise, chosen to overflow the disk, while the small
        // bundle's 20,000 bytes fit.
        var (bigUrl, bigHash, _) = PublishBundle("big", 3 << 20, 4);
        string part = Path.Combine(EntryFolder(bigHash), "__data_tmp");

        RetrieveResult first = Fetch(bigUrl, bigHash, load: false);
        Assert.Equal(ErrorCode.DiskFull, first.Code);
        Assert.DoesNotContain('\n', first.Error);
        Assert.True(File.Exists(part)); // kept for a resume once there is room

        // With the disk still full, the cached bundle loads and its entry stays whole.
        Assert.Equal(ErrorCode.Success, Fetch(smallUrl, smallHash, load: true).Code);
        Assert.Equal(smallData, File.ReadAllBytes(Path.Combine(EntryFolder(smallHash), "__data")));
        // Loading the cached bundle on a full disk must not leave a partly written info file
        // behind.
        Assert.False(File.Exists(Path.Combine(EntryFolder(smallHash), "__info_tmp")));

        // The next attempt finds the disk still full and gives the space back.
        Assert.Equal(ErrorCode.DiskFull, Fetch(bigUrl, bigHash, load: false).Code);
        Assert.False(File.Exists(part));
        Assert.False(BundleCache.IsVersionCached(bigHash.ToString(), bigHash));
        Assert.True(BundleCache.IsVersionCached(smallHash.ToString(), smallHash));
    }
}
