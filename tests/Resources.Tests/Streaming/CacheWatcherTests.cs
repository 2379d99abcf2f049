/*
 * Checks how CacheWatcher answers for cached bundles, from a scan of the disk combined with marks
 * made while running. Put lays out entries as cache path, name, hash and file; CacheWatcher.Start
 * then begins a scan, and frames are pumped until Ready. CacheWatcher is static, so the order of
 * put, start, mark and release decides what a test sees. After a scan, Exists means finished data,
 * while Contains also covers a download under way.
 */
using System;
using System.IO;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Streaming;

public class CacheWatcherTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public void Dispose() => mWorld.Dispose();

    private static string Hash(char c) => new(c, 32);

    /// <summary>
    /// One byte is enough, as the tests look at which files exist and not at the data. Only info:
    /// true writes a real "__info" text; passing "__info" as the file leaves a one-byte one.
    /// </summary>
    private static void Put(string name, string hash, string file, bool info = false)
    {
        string dir = Path.Combine(BundleCache.CachePath, name, hash);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, file), [1]);
        if (info) File.WriteAllText(Path.Combine(dir, "__info"), BundleCache.InfoText());
    }

    private void StartAndWait()
    {
        CacheWatcher.Start(false);
        mWorld.PumpUntil(() => CacheWatcher.Ready);
    }

    [Fact]
    public void ScanCountsDataTempAndInfoOnlyEntries()
    {
        Put("a", Hash('1'), "__data");
        Put("b", Hash('2'), "__data_tmp");
        // An entry with "__info" but no data file is left out of the listing, so even Contains
        // denies it below.
        Put("c", Hash('3'), "__info");
        Put("d", Hash('4'), "__data_patch");
        StartAndWait();
        Assert.True(CacheWatcher.Valid);
        Assert.True(CacheWatcher.Exists(Hash('1')));
        Assert.False(CacheWatcher.Exists(Hash('2')));
        Assert.True(CacheWatcher.Contains(Hash('2')));
        Assert.True(CacheWatcher.Contains(Hash('4')));
        Assert.False(CacheWatcher.Contains(Hash('3')));
        // Listed, but the engine does not hold "__info": not cached.
        Assert.False(CacheWatcher.IsVersionCached(Hash('1')));
        Assert.False(CacheWatcher.IsVersionCached(Hash('5')));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_collect_sync_preference_scans_on_the_main_thread_within_the_frame(int sync, bool readyAfterOneFrame)
    {
        Put("a", Hash('1'), "__data");
        // The bundle cache is waited for first, so that the single frame below measures the
        // watcher's scan and not the cache's own start.
        mWorld.PumpUntil(() => BundleCache.Valid && BundleCache.Ready);
        PlayerPrefs.SetInt(CacheWatcher.CollectSyncKey, sync);
        CacheWatcher.Start(false);
        mWorld.Host.Step();
        Assert.Equal(readyAfterOneFrame, CacheWatcher.Ready);
        mWorld.PumpUntil(() => CacheWatcher.Ready);
        Assert.True(CacheWatcher.Exists(Hash('1')));
    }

    [Fact]
    public void ByPathCheckDropsStaleEntries()
    {
        string h = Hash('6');
        Put(h, h, "__data");
        StartAndWait();
        string path = CacheWatcher.GetCacheFilePath(h);
        // The file is there, so hash and exists are filled, yet without "__info" the version is
        // not cached. That alone keeps the entry; a missing file, as after the delete below, drops
        // it.
        Assert.False(CacheWatcher.IsVersionCached(path, out string hash, out bool exists));
        Assert.Equal((h, true), (hash, exists));
        Assert.True(CacheWatcher.Exists(h));

        File.Delete(path);
        Assert.False(CacheWatcher.IsVersionCached(path, out _, out exists));
        Assert.False(exists);
        Assert.False(CacheWatcher.Exists(h));

        Put(h, h, "__data", info: true);
        CacheWatcher.MarkCached(h);
        Assert.True(CacheWatcher.IsVersionCached(path, out _, out exists));
        Assert.True(exists);
        Assert.Throws<ArgumentException>(() => CacheWatcher.IsVersionCached("", out _, out _));
    }

    [Fact]
    public void MarksDuringTheScanAreMergedAndMarksBeforeStartAreDropped()
    {
        string h = Hash('7');
        CacheWatcher.MarkCached(Hash('8'));
        Put(h, h, "__data");
        CacheWatcher.Start(false);
        Assert.False(CacheWatcher.Ready);
        // This mark falls between the start and the scan's end. The scan finds finished data for
        // the same hash, which outweighs the mark in the merge, so Exists is true. Once Ready, the
        // same mark turns Exists false.
        CacheWatcher.MarkDownloading(h);
        mWorld.PumpUntil(() => CacheWatcher.Ready);
        Assert.True(CacheWatcher.Exists(h));
        Assert.True(CacheWatcher.Contains(h));
        Assert.False(CacheWatcher.Contains(Hash('8')));

        CacheWatcher.MarkDownloading(h);
        Assert.False(CacheWatcher.Exists(h));
        CacheWatcher.MarkCached(h);
        Assert.True(CacheWatcher.Exists(h));

        // Marked cached by its hash, with and without a download marked before: the same as by its text.
        foreach (var (g, downloading) in new[] { (Hash('b'), true), (Hash('c'), false) })
        {
            if (downloading) CacheWatcher.MarkDownloading(g);
            Assert.False(CacheWatcher.Exists(g));
            CacheWatcher.MarkCached(Hash128.Parse(g));
            Assert.True(CacheWatcher.Exists(g));
            Assert.False(CacheWatcher.IsKnownAbsent(g));
        }
    }

    [Fact]
    public void ReleaseDuringTheScanPublishesNothing()
    {
        Put("x", Hash('9'), "__data");
        CacheWatcher.Start(false);
        CacheWatcher.Release();
        mWorld.Settle(50);
        Assert.False(CacheWatcher.Ready);
        Assert.False(CacheWatcher.Valid);
        // With no listing published, Contains answers true rather than rule a hash out.
        Assert.True(CacheWatcher.Contains(Hash('9')));
        CacheWatcher.MarkCached(Hash('a'));
        Assert.False(CacheWatcher.Valid);
    }

    [Fact]
    public void IPhoneIsReadyButNeverValid()
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;
        try
        {
            CacheWatcher.Start(false);
            Assert.True(CacheWatcher.Ready);
            Assert.False(CacheWatcher.Valid);
            // Contains is true for a hash never put, while Exists follows the disk: false before
            // Put and true after it, with no mark or scan between.
            Assert.True(CacheWatcher.Contains(Hash('b')));
            string h = Hash('c');
            Assert.False(CacheWatcher.Exists(h));
            Put(h, h, "__data");
            Assert.True(CacheWatcher.Exists(h));
        }
        finally
        {
            // The platform is static and outlives this test, so it is set back even when an assert
            // fails.
            Application.Platform = RuntimePlatform.WindowsPlayer;
        }
    }

    [Fact]
    public void WorkerReadsWhileTheMainThreadMarks()
    {
        StartAndWait();
        var stop = false;
        Exception? failure = null;
        var reader = new System.Threading.Thread(() =>
        {
            // An exception leaving a thread would end the process, so it is kept and checked after
            // Join.
            try { while (!System.Threading.Volatile.Read(ref stop)) CacheWatcher.Exists(Hash('d')); }
            catch (Exception e) { failure = e; }
        });
        reader.Start();
        for (int i = 0; i < 20_000; i++)
        {
            // Step 0 caches the text ending in 0 and step 1 marks that same text as downloading,
            // so 10,000 different keys are added while the reader asks.
            if (i % 2 == 0) CacheWatcher.MarkCached(Hash('d') + i);
            else CacheWatcher.MarkDownloading(Hash('d') + (i - 1));
        }
        System.Threading.Volatile.Write(ref stop, true);
        Assert.True(reader.Join(5000));
        Assert.Null(failure);
    }
}
