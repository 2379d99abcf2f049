/*
 * Checks that a quit waits for cache writes still under way, up to a time bound, and names the
 * write it gives up on. The constructor puts SlowDisk in the process-wide FileOperations.Current,
 * where it delays or holds flushes and forwards the work to the real disk. Each test loads a text,
 * shuts the engine down while the write may be pending, and starts it again on the same folders to
 * see what can be read.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Engine;
using QEL;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.WebAssets;

/// <summary>A web asset loaded just before a quit, on a disk whose flushes are slow or held.</summary>
public sealed class WebAssetQuitTests : IDisposable
{
    private readonly ContentWorld mWorld = new();
    private readonly LogCapture mLog = new();
    private readonly SlowDisk mDisk = new();

    public WebAssetQuitTests() => FileOperations.Current = mDisk;

    public void Dispose()
    {
        FileOperations.Current = DiskFileOperations.Instance;
        // Opened before the world goes, so a write still held after a failed assertion does not
        // sit out its 30 seconds.
        mDisk.Gate.Set();
        mLog.Dispose();
        mWorld.Dispose();
    }

    /// <summary>The disk with every flush of a web-asset file taking its time, and, when held, the first one waiting at a gate.</summary>
    private sealed class SlowDisk : IFileOperations
    {
        private readonly IFileOperations mDisk = DiskFileOperations.Instance;
        /// <summary>
        /// Zero until the first held flush; the exchange gives 0 to a single caller, so later asset
        /// flushes pass.
        /// </summary>
        private int mHeld;

        public TimeSpan FlushTime = TimeSpan.Zero;
        public bool HoldAssetFlush;
        public readonly ManualResetEventSlim Holding = new();
        public readonly ManualResetEventSlim Gate = new();
        public readonly ManualResetEventSlim AssetRenamed = new();

        /// <summary>
        /// The prefix test also leaves out files whose names only start with the list's name; the
        /// list is slowed but never held.
        /// </summary>
        private static bool IsAsset(string path) =>
            path.Contains("/WebAssets/", StringComparison.Ordinal) && !Path.GetFileName(path).StartsWith(WebAssetsCaching.ManifestName, StringComparison.Ordinal);

        public Stream Open(string path, FileStreamOptions options) => mDisk.Open(path, options);

        public void FlushToDisk(Stream stream)
        {
            string path = stream is FileStream file ? file.Name : "";
            if (path.Contains("/WebAssets/", StringComparison.Ordinal)) Thread.Sleep(FlushTime);
            if (HoldAssetFlush && IsAsset(path) && Interlocked.Exchange(ref mHeld, 1) == 0)
            {
                Holding.Set();
                Gate.Wait(TimeSpan.FromSeconds(30));
            }
            mDisk.FlushToDisk(stream);
        }

        public void Move(string source, string destination, bool overwrite)
        {
            mDisk.Move(source, destination, overwrite);
            if (IsAsset(destination)) AssetRenamed.Set();
        }

        public void FlushFilesToDisk(IReadOnlyList<string> paths) => mDisk.FlushFilesToDisk(paths);
        public void Delete(string path) => mDisk.Delete(path);
        public void FlushFolder(string folder) => mDisk.FlushFolder(folder);
    }




    [Fact]
    public void A_text_loaded_just_before_the_quit_on_a_slow_disk_is_served_from_the_cache_at_the_next_start()
    {
        mDisk.FlushTime = TimeSpan.FromMilliseconds(300);
        string url = mWorld.Publish("notice.txt", "the notice of the day"u8.ToArray());
        mWorld.StartWebAssets();
        Assert.Equal("the notice of the day", mWorld.LoadWebText(url, "1"));

        EngineRuntime.Shutdown();
        // Offline now as far as this text goes: only the cache can serve it.
        File.Delete(Path.Combine(mWorld.ContentRoot, "win32", "content", "notice.txt"));
        mWorld.StartEngineOnItsFolders();

        // Asked without running frames: nothing has been loaded since the start, so the entry can
        // only come from the saved list.
        Assert.True(WebAssetsCaching.IsVersionCached(url, "1"), "the cache list saved at the quit lacks the text");
        Assert.Equal("the notice of the day", mWorld.LoadWebText(url, "1"));
        Assert.Single(mWorld.Requests("/win32/content/notice.txt"));
    }

    [Fact]
    public void A_cache_write_that_misses_the_runs_bound_is_named_and_its_text_reads_whole_at_the_next_start()
    {
        string body = new string('n', 9_000);
        string url = mWorld.Publish("long.txt", System.Text.Encoding.UTF8.GetBytes(body));
        mWorld.StartWebAssets();
        // Set before the load, since the cache write may begin as soon as the text arrives.
        mDisk.HoldAssetFlush = true;
        Assert.Equal(body, mWorld.LoadWebText(url, "1"));
        Assert.True(mDisk.Holding.Wait(TimeSpan.FromSeconds(20)), "the cache write did not reach its flush");
        // The write is known to be at the gate, so the 300 ms run out and the quit has to go on
        // without it.
        EngineRuntime.Shutdown(TimeSpan.FromMilliseconds(300));
        Assert.Contains(mLog.Entries, e => e.Type == LogType.Warning && e.Text.Contains("the web-asset cache write of " + url, StringComparison.Ordinal));

        // The write outlives the engine run; its rename is awaited so that it cannot land in the
        // middle of the next start.
        mDisk.Gate.Set();
        Assert.True(mDisk.AssetRenamed.Wait(TimeSpan.FromSeconds(20)), "the held write did not end");
        mWorld.StartEngineOnItsFolders();
        Assert.Equal(body, mWorld.LoadWebText(url, "1"));
    }
}
