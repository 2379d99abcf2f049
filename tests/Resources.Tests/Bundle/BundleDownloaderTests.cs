/*
 * Checks BundleDownloader against a local content server: its slot limit, progress, retries, and
 * what it does without a coroutine manager. The constructor creates the CoroutineMgr that runs the
 * downloads and points AssetManager at the server; Publish then creates bundles and merges their
 * manifest before a downloader is built. Reading IsDone moves the downloader forward, so tests
 * either read it by hand or pump frames until it turns true.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Bundle;

public sealed class BundleDownloaderTests : IDisposable
{
    private readonly ContentWorld mWorld = new();
    private readonly LogCapture mLog = new();
    private readonly BundleManifest mManifest = new();

    public BundleDownloaderTests()
    {
        new GameObject("routines").AddComponent<CoroutineMgr>();
        // One frame is stepped so that the new component is up before a downloader asks for it.
        mWorld.Host.Step();
        AssetManager.AssetRootPath = mWorld.BaseUrl + "/";
    }

    public void Dispose()
    {
        // The manifest and root path are static, so they are reset here to keep this test's server
        // address and records out of the next test.
        BundleManager.ResetManifest();
        AssetManager.ResetRootPath();
        mLog.Dispose();
        mWorld.Dispose();
    }

    /// <summary>
    /// Creates count bundles of 1000, 1001, 1002 bytes and so on, each named by prefix and index
    /// and hashed over its own bytes. With publish set to false the records enter the manifest but
    /// the server has no file, so every download of them fails.
    /// </summary>
    private Dictionary<string, BundleData> Publish(int count, string prefix = "b", bool publish = true)
    {
        var set = new Dictionary<string, BundleData>();
        for (int i = 0; i < count; i++)
        {
            byte[] bytes = ContentWorld.RandomBytes(1000 + i, i);
            string hash = Hash128.FromBytes(MD5.HashData(bytes)).ToString();
            if (publish) mWorld.PublishContent(hash, bytes);
            var data = new BundleData { bundleName = prefix + i + ".ab", bundleHash = hash, bundleSize = bytes.Length, bundleDependencies = Array.Empty<string>() };
            set[data.bundleName] = data;
            mManifest.Datas[data.bundleName] = data;
        }
        BundleManager.ResetManifest();
        BundleManager.MergeBundleManifest(mManifest);
        return set;
    }

    [Fact]
    public void An_empty_set_is_done_at_the_first_step()
    {
        Assert.True(new BundleDownloader(new Dictionary<string, BundleData>(), null).IsDone);
    }

    [Fact]
    public void Ten_bundles_download_eight_at_a_time_and_report_their_full_size()
    {
        var set = Publish(10);
        var progress = new List<(float Done, float Total)>();
        var downloader = new BundleDownloader(set, (d, t) => progress.Add((d, t)));

        Assert.False(downloader.IsDone);
        // The first read of IsDone above has started the downloads: 8 of the 10 bundles take a
        // slot and 2 wait.
        Assert.Equal(8, downloader.Downloading);
        Assert.Equal(2, downloader.Pending);
        mWorld.PumpUntil(() => downloader.IsDone);

        Assert.False(downloader.IsDownloadError);
        Assert.Equal(BundleDownloader.MaxDownloadingCoroutineCount, downloader.IdleSlots);
        long total = set.Values.Sum(b => b.bundleSize);
        // The last report has done equal to total, here 10 × 1000 + 45 = 10045 bytes, so a
        // progress bar driven by it ends full.
        Assert.Equal((total, total), (progress[^1].Done, progress[^1].Total));
        Assert.All(set.Values, b => Assert.True(BundleCache.IsVersionCached(b.bundleHash, b.bundleHash128)));
    }

    [Fact]
    public void A_bundle_failing_past_its_retries_gives_its_slot_back_and_ends_the_download_with_the_error()
    {
        var set = Publish(1, "missing", publish: false);
        var downloader = new BundleDownloader(set, null) { retryCount = 1 };

        mWorld.PumpUntil(() => downloader.IsDone);

        Assert.True(downloader.IsDownloadError);
        Assert.Equal(BundleDownloader.MaxDownloadingCoroutineCount, downloader.IdleSlots);
        // One retry means two tries, and each try logs its own error line for missing0.ab.
        Assert.Equal(2, mLog.Errors.Count(e => e.StartsWith("Failed to download bundle: missing0.ab", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_running_routine_manager_the_downloader_ends_with_the_error_instead_of_waiting_forever()
    {
        EngineObject.DestroyImmediate(CoroutineMgr.CoroutineObject);
        var downloader = new BundleDownloader(Publish(2), null);

        // The first read finds no manager to run the downloads, and the second already reports the
        // end. No frame passes in between, so a caller polling IsDone cannot hang.
        Assert.False(downloader.IsDone);
        Assert.True(downloader.IsDone);
        Assert.True(downloader.IsDownloadError);
    }

    [Fact]
    public void The_boot_screen_bundle_is_also_kept_in_the_persistent_data_folder()
    {
        var set = Publish(1, "LogoLoading.prefab.ab.");
        var downloader = new BundleDownloader(set, null);

        mWorld.PumpUntil(() => downloader.IsDone);

        string kept = Path.Combine(Application.PersistentDataPath, BundleUtility.LogoLoadingPrefabName);
        // The extra copy is looked up under the fixed name LogoLoadingPrefabName, and its full
        // length of 1000 bytes shows that it was written completely.
        Assert.Equal(set.Values.Single().bundleSize, new FileInfo(kept).Length);
    }
}
