/*
 * Checks bundle web requests from sending to the cache entry on disk: the layout, reuse, resuming,
 * the crc check, pausing, cancelling and the callbacks. PublishBundle builds a real bundle and
 * puts it on the world's local server; a test then sends a request and pumps the host until the
 * operation is done. The server's request log tells a cache hit from a transfer, and a Range
 * header tells a resumed one. BundleCache is the engine's record of cached versions and
 * CacheWatcher a separate index that must be started and scanned before it knows of files, so
 * several tests prepare files before or after that scan.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Streaming;

public class BundleRequestTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    public void Dispose()
    {
        // The hook is static, so one left set would run during other tests.
        WebRequestHandlerAssetBundle.FileStepPoint = null;
        mWorld.Dispose();
    }

    /// <summary>
    /// Returns the address, hash and bytes of a new bundle. The seed names the source file and
    /// fixes the noise, so bundles of one test need different seeds; noiseBytes sets the size, on
    /// which the way of checking depends. The hash is the MD5 of the file and also its name on the
    /// server.
    /// </summary>
    private (string Url, Hash128 Hash, byte[] Data) PublishBundle(string text, int seed, int noiseBytes = 20_000)
    {
        string src = Path.Combine(mWorld.Folder, "src" + seed + ".bundle");
        var writer = new ContentBundleWriter();
        writer.AddText("Assets/Res/hello.txt", System.Text.Encoding.UTF8.GetBytes(text));
        writer.AddText("Assets/Res/noise.bytes", ContentWorld.RandomBytes(noiseBytes, seed));
        writer.Write(src);
        var data = File.ReadAllBytes(src);
        var hash = Hash128.FromBytes(System.Security.Cryptography.MD5.HashData(data));
        return (mWorld.PublishContent(hash.ToString(), data), hash, data);
    }

    /// <summary>
    /// The hash appears twice, once as the bundle's name and once as its version, because the
    /// published address ends in the hash.
    /// </summary>
    private static string EntryFolder(Hash128 hash) => Path.Combine(BundleCache.CachePath, hash.ToString(), hash.ToString());

    [Fact]
    public void BundleLandsInTheCacheLayoutWithTheFourLineInfo()
    {
        var (url, hash, data) = PublishBundle("hi", 1);
        // A crc of 0 asks for no check, so the data is accepted as it comes.
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, autoLoadAssetBundle: true);
        RetrieveResult? completed = null;
        request.onComplete = r => completed = r;
        var op = request.SendWebRequest();
        mWorld.PumpUntil(() => op.isDone);

        Assert.Equal(ErrorCode.Success, request.Result.Code);
        Assert.Equal(ErrorCode.Success, completed!.Value.Code);
        string folder = EntryFolder(hash);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(folder, "__data")));
        var info = File.ReadAllText(Path.Combine(folder, "__info"));
        long stamp = WebRequestHandlerAssetBundle.GetUtcTimestamp();
        // The second line is the time in tens of seconds, read here after the request. It matches
        // as long as the clock has not passed into the next ten.
        Assert.Equal($"-1\n{stamp}\n1\n__data\n", info);
        // The data is downloaded under a temporary name, which must be gone once the entry is
        // complete.
        Assert.False(File.Exists(Path.Combine(folder, "__data_tmp")));
        Assert.True(BundleCache.IsVersionCached(hash.ToString(), hash));

        var bundle = WebRequestHandlerAssetBundle.GetContent(request);
        Assert.NotNull(bundle);
        Assert.Equal("hi", bundle!.LoadAsset<TextAsset>("hello")!.Text);
        bundle.Unload(true);
    }

    [Fact]
    public void CachedVersionCompletesWithoutATransfer()
    {
        var (url, hash, _) = PublishBundle("again", 2);
        using (var first = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, false))
        {
            var op = first.SendWebRequest();
            mWorld.PumpUntil(() => op.isDone);
        }
        string info = Path.Combine(EntryFolder(hash), "__info");
        // Sets the info file's time far back, so that any rewrite by the second request would show
        // in the check below.
        File.SetLastWriteTimeUtc(info, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        using var second = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, false);
        var op2 = second.SendWebRequest();
        mWorld.PumpUntil(() => op2.isDone);
        Assert.Equal(ErrorCode.Success, second.Result.Code);
        // One transfer for both requests: the second found the version in the cache.
        Assert.Single(mWorld.Requests("/win32/content/"));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(info));

        // Loading it goes to the cache too.
        using var third = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, true);
        var op3 = third.SendWebRequest();
        mWorld.PumpUntil(() => op3.isDone);
        Assert.Equal("again", WebRequestHandlerAssetBundle.GetContent(third)!.LoadAsset<TextAsset>("hello")!.Text);
        Assert.Single(mWorld.Server!.Requests.ForPath("/win32/content/"));
        WebRequestHandlerAssetBundle.GetContent(third)!.Unload(true);
    }

    [Fact]
    public void DataPresentButUnlistedIsRegisteredWithoutATransfer()
    {
        var (url, hash, data) = PublishBundle("present", 3);
        string folder = EntryFolder(hash);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "__data"), data);
        // The index lists it (as a scan finds a complete data file); the engine does not.
        CacheWatcher.Start(false);
        mWorld.PumpUntil(() => CacheWatcher.Ready);
        Assert.True(CacheWatcher.Exists(hash.ToString()));

        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, false);
        var op = request.SendWebRequest();
        mWorld.PumpUntil(() => op.isDone);
        Assert.Equal(ErrorCode.Success, request.Result.Code);
        // The request wrote the missing info file for the data it found, which is what makes the
        // engine list the entry.
        Assert.True(File.Exists(Path.Combine(folder, "__info")));
        Assert.Empty(mWorld.Server!.Requests.ForPath("/win32/content/"));
        Assert.True(CacheWatcher.IsVersionCached(hash.ToString()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_partial_file_the_index_found_is_resumed_and_one_it_does_not_know_is_written_over(bool partialBeforeTheScan)
    {
        var (url, hash, data) = PublishBundle("partial", 6);
        string folder = EntryFolder(hash);
        string partial = Path.Combine(folder, "__data_tmp");
        byte[] junk = ContentWorld.RandomBytes(5_000, 61);
        void LeavePartial(byte[] bytes)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(partial, bytes);
        }
        // A partial download of this version, found by the scan; or junk under its name that appeared after the scan,
        // which the index cannot know of: a start it takes for fresh must not append to it.
        if (partialBeforeTheScan) LeavePartial(data[..7_000]);
        CacheWatcher.Start(false);
        mWorld.PumpUntil(() => CacheWatcher.Ready && CacheWatcher.Valid);
        if (!partialBeforeTheScan) LeavePartial(junk);

        // The true crc is passed, so junk left at the front or a resume at the wrong offset would
        // fail the request and not pass unseen.
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, System.IO.Hashing.Crc32.HashToUInt32(data), false);
        var op = request.SendWebRequest();
        mWorld.PumpUntil(() => op.isDone);

        Assert.Equal(ErrorCode.Success, request.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(folder, "__data")));
        var sent = mWorld.Requests("/win32/content/" + hash.ToString()[..2] + "/" + hash).Single();
        // Bytes 0 to 6999 are on disk, so the transfer goes on at 7000.
        if (partialBeforeTheScan) Assert.Equal("bytes=7000-", sent.Headers["Range"]);
        else Assert.False(sent.Headers.ContainsKey("Range"));
    }

    [Fact]
    public void Two_requests_for_each_of_twelve_partly_downloaded_bundles_share_one_resumed_transfer_and_all_complete()
    {
        // Each bundle gets its own text and seed, so twelve different hashes and twelve separate
        // entries.
        var bundles = Enumerable.Range(0, 12).Select(i => PublishBundle("shared " + i, 100 + i, 300_000)).ToList();
        foreach (var (_, hash, data) in bundles)
        {
            Directory.CreateDirectory(EntryFolder(hash));
            File.WriteAllBytes(Path.Combine(EntryFolder(hash), "__data_tmp"), data[..7_000]);
        }
        // The scan must come after the partial files are laid down, or the transfers would start
        // from the beginning.
        CacheWatcher.Start(false);
        mWorld.PumpUntil(() => CacheWatcher.Ready && CacheWatcher.Valid);

        // The first info write of each bundle waits between its temporary file and the rename until the second request
        // of the pair has written its own temporary file as well (two writes at once, the order that lost entries) or
        // waits for the first to finish with the entry.
        var firstWriters = new System.Collections.Concurrent.ConcurrentDictionary<string, System.Threading.ManualResetEventSlim>(StringComparer.Ordinal);
        // Maps an info path to the step at which the second request reached it, whether it wrote a
        // file of its own or came to the lock.
        var overlapped = new System.Collections.Concurrent.ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        WebRequestHandlerAssetBundle.FileStepPoint = (point, path) =>
        {
            var second = new System.Threading.ManualResetEventSlim();
            // TryAdd lets just one caller per path be the first writer; it is held here, in the
            // middle of its write, while later callers fall through.
            if (point == "info-written" && firstWriters.TryAdd(path, second))
            {
                // The second may have come to the entry's lock already.
                Assert.True(overlapped.ContainsKey(path) || second.Wait(TimeSpan.FromSeconds(30)),
                    "the second request of " + path + " neither wrote its info nor waited for the first");
                return;
            }
            // Each side records itself before it looks for the other: the first adds its event and
            // then reads overlapped, the second adds to overlapped and then looks for the event.
            // Whichever comes first, one of them sees the other, so the wait cannot miss its
            // signal.
            overlapped.TryAdd(path, point);
            if (firstWriters.TryGetValue(path, out var first)) first.Set();
        };
        // The second request of each pair loads the bundle as well.
        var requests = bundles.SelectMany(b => new[] { (b, false), (b, true) }).Select(p =>
            WebRequestAssetBundle.GetAssetBundle(p.b.Url, p.b.Hash, System.IO.Hashing.Crc32.HashToUInt32(p.b.Data), autoLoadAssetBundle: p.Item2)).ToList();
        try
        {
            // All requests are sent before the host is pumped, so both of a pair are under way
            // together.
            var operations = requests.Select(r => r.SendWebRequest()).ToList();
            mWorld.PumpUntil(() => operations.All(o => o.isDone));
            // Both counts must reach twelve, or the overlap the test is about did not happen for
            // some bundle.
            Assert.Equal(bundles.Count, firstWriters.Count);
            Assert.Equal(bundles.Count, overlapped.Count);
            var failed = requests.Where(r => r.Result.Code != ErrorCode.Success).Select(r => r.Result.Code + " " + r.Result.Error).ToList();
            Assert.True(failed.Count == 0, failed.Count + " of " + requests.Count + " requests failed: " + string.Join("; ", failed));
            foreach (var (_, hash, data) in bundles)
            {
                Assert.Equal(data, File.ReadAllBytes(Path.Combine(EntryFolder(hash), "__data")));
                Assert.True(BundleCache.IsVersionCached(hash.ToString(), hash));
                // Single fails on a second request in the log, so this proves that the pair shared
                // one transfer.
                var sent = mWorld.Requests("/win32/content/" + hash.ToString()[..2] + "/" + hash).Single();
                Assert.Equal("bytes=7000-", sent.Headers["Range"]);
            }
            // Each bundle gave two requests in a row, the loading one second: bundle 3 has
            // requests 6 and 7, and its content is in 7.
            for (int i = 0; i < bundles.Count; i++)
                Assert.Equal("shared " + i, WebRequestHandlerAssetBundle.GetContent(requests[2 * i + 1])!.LoadAsset<TextAsset>("hello")!.Text);
        }
        finally
        {
            WebRequestHandlerAssetBundle.FileStepPoint = null;
            foreach (var r in requests)
            {
                // The content can be null, for a request that did not load or that failed.
                WebRequestHandlerAssetBundle.GetContent(r)?.Unload(true);
                r.Dispose();
            }
        }
    }

    [Fact]
    public void CrcMismatchDeletesTheEntryAndFails()
    {
        var (url, hash, data) = PublishBundle("crc", 4);
        using var log = new LogCapture();
        uint actual = System.IO.Hashing.Crc32.HashToUInt32(data);
        // Flipping the lowest bit gives a crc that is sure to differ from the real one.
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, actual ^ 1, true);
        var op = request.SendWebRequest();
        mWorld.PumpUntil(() => op.isDone);
        Assert.Equal(ErrorCode.DataProcessFailed, request.Result.Code);
        string message = $"Error while downloading Asset Bundle: CRC Mismatch. Provided {actual ^ 1}, calculated {actual} from data. Will not load AssetBundle";
        Assert.Equal(message, request.Result.Error);
        Assert.Contains(message, log.Errors);
        // The whole entry goes, not just the info file, so the bad data cannot be found and reused
        // by a later request.
        Assert.False(Directory.Exists(EntryFolder(hash)));
        Assert.Null(WebRequestHandlerAssetBundle.GetContent(request));
    }

    [Fact]
    public void The_cache_writer_asks_the_check_it_was_given_and_does_not_read_back_data_its_transfer_matched()
    {
        var (url, hash, data) = PublishBundle("crc told", 6);
        uint actual = System.IO.Hashing.Crc32.HashToUInt32(data);
        // The transfer told this check its body matched, so the file itself is not read: a mismatch would show if it were.
        var check = new BundleCheck(actual ^ 1);
        // The check is told the same wrong value it expects, so it counts the transfer as matched.
        Assert.True(check.TransferEnded(actual ^ 1));
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, check, false);
        var op = request.SendWebRequest();
        mWorld.PumpUntil(() => op.isDone);
        Assert.Equal(ErrorCode.Success, request.Result.Code);
        Assert.True(File.Exists(Path.Combine(EntryFolder(hash), "__info")));

        // Data already cached was brought by no transfer of this request: it is read and checked.
        using var again = WebRequestAssetBundle.GetAssetBundle(url, hash, check, true);
        var second = again.SendWebRequest();
        mWorld.PumpUntil(() => second.isDone);
        // Now the file's real crc is compared with the wrong one, so the request fails and the
        // entry that passed before is deleted.
        Assert.Equal(ErrorCode.DataProcessFailed, again.Result.Code);
        Assert.False(Directory.Exists(EntryFolder(hash)));
    }

    [Fact]
    public void MatchingCrcPasses()
    {
        var (url, hash, data) = PublishBundle("crc ok", 5);
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, System.IO.Hashing.Crc32.HashToUInt32(data), false);
        var op = request.SendWebRequest();
        mWorld.PumpUntil(() => op.isDone);
        Assert.Equal(ErrorCode.Success, request.Result.Code);
        Assert.True(File.Exists(Path.Combine(EntryFolder(hash), "__info")));
    }

    /// <summary>
    /// The second number is the most frames the request may take after its transfer: one for the
    /// small bundle, two for the large one, whose check runs on the pool.
    /// </summary>
    [Theory]
    [InlineData(20_000, 1)]
    [InlineData(400_000, 2)]
    public void A_checked_bundle_is_done_in_the_frame_after_its_transfer_or_one_later_when_large_with_its_entry_written_before_the_callbacks(int noiseBytes, int frames)
    {
        var (url, hash, data) = PublishBundle("quick", 9, noiseBytes);
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, System.IO.Hashing.Crc32.HashToUInt32(data), false);
        var events = new System.Collections.Generic.List<string>();
        string info = Path.Combine(EntryFolder(hash), "__info");
        // Records the thread and whether the info file exists at the moment of the call, which
        // could not be told afterwards.
        request.onFinished = () => events.Add($"finished {PlayerLoop.IsMainThread} {File.Exists(info)}");
        request.onComplete = r => events.Add($"complete {PlayerLoop.IsMainThread} {r.Code}");
        var op = request.SendWebRequest();

        // The end of the transfer is seen in the next frame. A small bundle is checked and registered right there;
        // a large one on the pool, and the request ends at the next drain after that (this frame's or the next).
        Assert.True(DownloadTaskTests.QueuedForTheMainThread(1));
        mWorld.Host.Step();
        // A large bundle may be ready within the first frame, so the second step is taken only if
        // needed; a small one gets no second chance.
        if (frames == 2 && !op.isDone)
        {
            Assert.True(DownloadTaskTests.QueuedForTheMainThread(1));
            mWorld.Host.Step();
        }

        Assert.True(op.isDone);
        // onFinished comes before onComplete, both on the main thread, and the info file is
        // already there at the first of them.
        Assert.Equal(new[] { "finished True True", "complete True Success" }, events);
        Assert.True(BundleCache.IsVersionCached(hash.ToString(), hash));
        Assert.True(CacheWatcher.IsVersionCached(hash.ToString()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitForComplete_checks_and_registers_the_bundle_before_it_returns(bool crcMatches)
    {
        // Text and seed differ between the two cases, so they never share a hash.
        var (url, hash, data) = PublishBundle("waited " + crcMatches, 10 + (crcMatches ? 1 : 0));
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(data);
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, crcMatches ? crc : crc ^ 1, false);
        request.SendWebRequest();
        using var log = new LogCapture();
        // The test pumps no frames here, so the wait itself has to bring the transfer, the check
        // and the registration to an end.
        request.WaitForComplete();

        Assert.True(request.IsDone);
        Assert.Equal(crcMatches ? ErrorCode.Success : ErrorCode.DataProcessFailed, request.Result.Code);
        Assert.Equal(crcMatches, BundleCache.IsVersionCached(hash.ToString(), hash));
        // After a mismatch the entry's folder is gone as well, not merely unlisted.
        Assert.Equal(crcMatches, Directory.Exists(EntryFolder(hash)));
    }

    [Fact]
    public void SendingTwiceFailsAndCancelGivesUserCancel()
    {
        var (url, hash, _) = PublishBundle("cancel", 6);
        // Slows the answer so that the request is still under way when it is cancelled.
        mWorld.Server!.Faults.Set("/win32/content/", DevServer.Fault.Throttle(10_000));
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, false);
        var op = request.SendWebRequest();
        var twice = Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Equal("[WebRequest] cannot SendWebRequest multiple times.", twice.Message);

        WebRequest? awaited = null;
        // Runs up to the await at once, so the waiting is in place when the call returns.
        async void Await() => awaited = await op;
        Await();
        mWorld.Settle(30);
        request.Cancel();
        // Cancel resumes the awaiting code by itself; no frame is pumped in between.
        Assert.Same(request, awaited);
        Assert.Equal(ErrorCode.UserCancel, request.Result.Code);
        Assert.Equal("Player Cancelled.", request.Result.Error);
        // A cancelled request never counts as done. Code that polls isDone would wait for ever, so
        // it has to look at Result or await the operation.
        Assert.False(request.IsDone);
        Assert.False(op.isDone);
    }

    [Fact]
    public void AwaitingGivesTheRequestOnceDone()
    {
        var (url, hash, _) = PublishBundle("await", 7);
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, false);
        WebRequest? awaited = null;
        async void Await() => awaited = await request.SendWebRequest();
        Await();
        mWorld.PumpUntil(() => awaited != null);
        Assert.Equal(ErrorCode.Success, awaited!.Result.Code);
    }

    [Fact]
    public void PausedRequestIsNeverDoneAndResumeFinishesIt()
    {
        var (url, hash, data) = PublishBundle("pause", 8);
        // Times = 1 slows only the first answer, so the resumed transfer runs at full speed.
        mWorld.Server!.Faults.Set("/win32/content/", DevServer.Fault.Throttle(40_000) with { Times = 1 });
        using var request = WebRequestAssetBundle.GetAssetBundle(url, hash, 0, false);
        var op = request.SendWebRequest();
        // Some bytes must have arrived before the pause, or the resumed request would start at 0
        // like the first.
        mWorld.PumpUntil(() => request.Progress > 0);
        request.Pause();
        Assert.True(request.IsPaused);
        mWorld.Settle(100);
        Assert.False(op.isDone);
        request.Resume();
        mWorld.PumpUntil(() => op.isDone);
        Assert.Equal(ErrorCode.Success, request.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(EntryFolder(hash), "__data")));
        // The log is written as answers end, so the cut first answer may come second.
        var ranges = mWorld.Requests("/win32/content/", 2).Select(r => r.Headers["Range"]).OrderBy(r => r.Length).ToArray();
        // Sorted by length, "bytes=0-" comes first, since a resumed offset has more digits.
        Assert.Equal(2, ranges.Length);
        Assert.Equal("bytes=0-", ranges[0]);
        // An offset that does not begin with 0 shows that the second request went on from the
        // bytes already received.
        Assert.Matches("^bytes=[1-9][0-9]*-$", ranges[1]);

        // Pausing a finished request leaves IsDone true but makes the operation report not done,
        // so the two must not be taken for the same thing.
        request.Pause();
        Assert.True(request.IsDone);
        Assert.False(op.isDone);
    }

    [Fact]
    public void InfoStampCountsTensOfSeconds()
    {
        // Seconds since 1970 are divided by ten and rounded down: 9 seconds give 0 and 10 give 1.
        mWorld.Host.Clock.SetUtc(new DateTime(1970, 1, 1, 0, 0, 9, DateTimeKind.Utc));
        Assert.Equal(0, WebRequestHandlerAssetBundle.GetUtcTimestamp());
        mWorld.Host.Clock.SetUtc(new DateTime(1970, 1, 1, 0, 0, 10, DateTimeKind.Utc));
        Assert.Equal(1, WebRequestHandlerAssetBundle.GetUtcTimestamp());
    }

    [Fact]
    public void MarkAsLoadedIgnoresLocalAddresses()
    {
        string local = Path.Combine(mWorld.Folder, "packaged.bundle");
        WebRequestHandlerAssetBundle.MarkAsLoaded(local, Hash128.Parse(new string('a', 32)));
        // A path on the device is not a download, so marking it as loaded writes nothing to the
        // cache.
        Assert.Empty(Directory.EnumerateFileSystemEntries(BundleCache.CachePath));
        Assert.Equal(local, DownloadUtil.GetCacheFilePath(local, default));
        var hash = Hash128.Parse(new string('b', 32));
        // For a web address the folder is the file name without its extension, "b" here, then the
        // hash; an address that ends in the hash gives the doubled folder of EntryFolder.
        Assert.Equal($"{BundleCache.CachePath}/b/{hash}/__data", DownloadUtil.GetCacheFilePath("http://x/y/b.ab", hash));
    }
}
