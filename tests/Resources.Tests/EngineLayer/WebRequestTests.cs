/*
 * Runs EngineWebRequest and its buffer, file and bundle download handlers against a test server,
 * checking result codes, error texts and the bytes that end up in memory or on disk. Each test
 * publishes content through mWorld, may set a fault for its server path, sends the request, and
 * then calls PumpUntil, which drives the request until the awaited state shows. Results are read
 * only after IsDone, except where a test looks at a transfer still in progress. Fault paths and
 * request logs use the server path, such as /win32/manifest/m/data, rather than the short
 * published name.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using System.Linq;
using DevServer;
using Engine;
using Resources.Tests.Support;

namespace Resources.Tests.EngineLayer;

public class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, including each
    /// InlineData row, gets its own world and leaves no published content or faults to the next.
    /// </summary>
    private readonly ContentWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void BufferGetWithHeadersAndCompletionOnTheMainThread()
    {
        var data = ContentWorld.RandomBytes(70_000, 1);
        string url = mWorld.Publish("m/data", data, "manifest");
        using var request = EngineWebRequest.Get(url);
        request.SetRequestHeader("X-Test", "1");
        var op = request.SendWebRequest();
        int? completedOn = null;
        // The callback stores the thread it ran on. Because completedOn starts as null, the later
        // comparison with MainThreadId also fails if the callback never ran.
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        mWorld.PumpUntil(() => op.IsDone);
        Assert.Equal(PlayerLoop.MainThreadId, completedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        // The header is asked for in lower case here and as Content-Length in the next test, so
        // the lookup has to ignore case.
        Assert.Equal("70000", request.GetResponseHeader("content-length"));
        Assert.Equal((ulong)data.Length, request.DownloadedBytes);
        var buffer = (DownloadHandlerBuffer)request.DownloadHandler!;
        Assert.Equal(data, buffer.NativeData.ToArray());
        // Single() also proves that one SendWebRequest led to exactly one request at the server.
        Assert.Equal("1", mWorld.Requests("/win32/manifest/m/data").Single().Headers["X-Test"]);
        // A request object is good for one send; a second send throws even after the first has
        // succeeded.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    [Fact]
    public void LengthIsVisibleBeforeTheBodyEnds()
    {
        string url = mWorld.Publish("m/slow", new byte[40_000], "manifest");
        // Throttling keeps the 40,000-byte body in flight long enough to see the header while
        // IsDone is still false. With an unthrottled body the two could turn up in the same pump.
        mWorld.Server!.Faults.Set("/win32/manifest/m/slow", Fault.Throttle(20_000));
        using var request = EngineWebRequest.Get(url);
        request.SendWebRequest();
        mWorld.PumpUntil(() => request.GetResponseHeader("Content-Length") != null);
        Assert.False(request.IsDone);
        Assert.Equal("40000", request.GetResponseHeader("Content-Length"));
        request.Abort();
        // Abort only asks for the end. The request must still be pumped until IsDone before Result
        // and Error can be relied on.
        mWorld.PumpUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// A status such as 404 or 500 is an answer, so it counts as a ProtocolError that keeps its
    /// response code, unlike an abort or a refused connection, which gives ConnectionError.
    /// </summary>
    [Theory]
    [InlineData(404, WebRequestResult.ProtocolError)]
    [InlineData(500, WebRequestResult.ProtocolError)]
    public void ErrorStatusIsAProtocolError(int status, WebRequestResult expected)
    {
        string url = mWorld.Publish("m/err", new byte[3], "manifest");
        mWorld.Server!.Faults.Set("/win32/manifest/m/err", Fault.Status(status));
        using var request = EngineWebRequest.Get(url);
        request.SendWebRequest();
        mWorld.PumpUntil(() => request.IsDone);
        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.StartsWith("HTTP/", request.Error);
    }

    [Fact]
    public void RefusedConnectionAndFileAddresses()
    {
        // Port 0 lets the system pick a free port. Stopping the listener afterwards leaves a port
        // number on which nothing listens, so the connection is refused at once instead of timing
        // out.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var refused = EngineWebRequest.Get($"http://127.0.0.1:{port}/x");
        refused.SendWebRequest();
        mWorld.PumpUntil(() => refused.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal("Cannot connect to destination host", refused.Error);
        using var refusedFile = new EngineWebRequest($"http://127.0.0.1:{port}/x", new DownloadHandlerFile(Path.Combine(mWorld.Folder, "refused")));
        refusedFile.SendWebRequest();
        mWorld.PumpUntil(() => refusedFile.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, refusedFile.Result);
        Assert.Equal("Cannot connect to destination host", refusedFile.Error);
        // With no answer there is no body, so the file handler must not leave even an empty file
        // behind.
        Assert.False(File.Exists(Path.Combine(mWorld.Folder, "refused")));

        string file = Path.Combine(mWorld.Folder, "local.txt");
        File.WriteAllText(file, "local text");
        // Uri.AbsoluteUri turns the platform's path into a properly escaped file address, so the
        // test works with drive letters, slashes and special characters alike.
        using var local = EngineWebRequest.Get(new Uri(file).AbsoluteUri);
        local.SendWebRequest();
        mWorld.PumpUntil(() => local.IsDone);
        Assert.Equal(WebRequestResult.Success, local.Result);
        Assert.Equal("local text", local.DownloadHandler!.Text);
    }

    [Fact]
    public void FileHandlerAppendsOnlyToPartialAnswers()
    {
        var data = ContentWorld.RandomBytes(30_000, 2);
        string url = mWorld.Publish("c/file", data);
        string path = Path.Combine(mWorld.Folder, "part");
        // The file starts with the first 10,000 of 30,000 bytes, as an interrupted download would
        // leave it. The 206 answer carries the other 20,000, which are appended.
        File.WriteAllBytes(path, data[..10_000]);

        using (var ranged = new EngineWebRequest(url, new DownloadHandlerFile(path, append: true)))
        {
            ranged.SetRequestHeader("Range", "bytes=10000-");
            ranged.SendWebRequest();
            mWorld.PumpUntil(() => ranged.IsDone);
            Assert.Equal(206, ranged.ResponseCode);
        }
        // The read comes after the using block because the handler has to be disposed, and its
        // file closed, first.
        Assert.Equal(data, File.ReadAllBytes(path));

        File.WriteAllBytes(path, data[..10_000]);
        // The server now answers 200 with all 30,000 bytes despite the Range header. Appending
        // them to the 10,000 on disk would give 40,000 bytes, so the handler must start the file
        // afresh even with append set.
        mWorld.Server!.Faults.Set("/win32/content/c/file", Fault.IgnoreRange());
        using (var full = new EngineWebRequest(url, new DownloadHandlerFile(path, append: true)))
        {
            full.SetRequestHeader("Range", "bytes=10000-");
            full.SendWebRequest();
            mWorld.PumpUntil(() => full.IsDone);
            Assert.Equal(200, full.ResponseCode);
        }
        Assert.Equal(data, File.ReadAllBytes(path));

        // The 416 answer is an error, and its body must neither be appended to nor replace the
        // complete file left by the step before.
        mWorld.Server.Faults.Set("/win32/content/c/file", Fault.Status(416));
        using (var past = new EngineWebRequest(url, new DownloadHandlerFile(path, append: true)))
        {
            past.SendWebRequest();
            mWorld.PumpUntil(() => past.IsDone);
        }
        Assert.Equal(data, File.ReadAllBytes(path));
    }

    /// <summary>
    /// File bodies are read by blocking receives on a thread of their own: an abort or a time-out has to end a
    /// receive that waits for data (or for the answer), keep what arrived, and let a ranged request go on from there.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void FileTransferBlockedInAReadEndsOnAbortOrTimeOutAndResumes(bool beforeAnswer, bool timeOut)
    {
        // After the answer the server sends a first block and holds the rest: the read that waits for it is what the
        // abort or the time-out must end. The time-out (the machine's seconds, from the start) leaves the first block
        // ample room on a busy machine.
        const int FirstBlock = 64 * 1024;
        var data = ContentWorld.RandomBytes(2 << 20, 4);
        string url = mWorld.Publish("c/blocked", data);
        var release = new TaskCompletionSource();
        var fault = beforeAnswer ? Fault.NoAnswer() : Fault.HoldAfter(FirstBlock, release.Task);
        // Times = 1 spends the fault on the first request, so the resuming request to the same
        // path is served normally.
        mWorld.Server!.Faults.Set("/win32/content/c/blocked", fault with { Times = 1 });
        string path = Path.Combine(mWorld.Folder, "blocked");

        try
        {
            // A Timeout of 0 is used for the abort cases, where only Abort ends the transfer.
            // Otherwise it is 1 when no answer will come and 10 when the first block must arrive
            // before the time runs out.
            using var request = new EngineWebRequest(url, new DownloadHandlerFile(path, append: true)) { Timeout = timeOut ? (beforeAnswer ? 1 : 10) : 0 };
            request.SetRequestHeader("Range", "bytes=0-");
            request.SendWebRequest();
            // Before the answer nothing observable changes, so the test can only let the request
            // settle into its wait. After it, DownloadedBytes shows that the first block is in.
            // The time-out cases need neither, as they simply run until the time is up.
            if (beforeAnswer) mWorld.Settle(200);
            else if (!timeOut) mWorld.PumpUntil(() => request.DownloadedBytes >= FirstBlock);
            if (!timeOut) request.Abort();
            mWorld.PumpUntil(() => request.IsDone);
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal(timeOut ? "Request timeout" : "Request aborted", request.Error);
        }
        finally
        {
            // Released in the finally block so that the server's held answer can end even when an
            // assertion above fails.
            release.TrySetResult();
        }
        // Nothing is written before the answer; after it, exactly the bytes that arrived.
        Assert.Equal(!beforeAnswer, File.Exists(path));
        int kept = beforeAnswer ? 0 : (int)new FileInfo(path).Length;
        if (!beforeAnswer)
        {
            Assert.Equal(FirstBlock, kept);
            Assert.Equal(data[..kept], File.ReadAllBytes(path));
        }

        using var resume = new EngineWebRequest(url, new DownloadHandlerFile(path, append: true));
        // With 65,536 bytes kept, the range starts at 65536 and the remaining 2,031,616 of
        // 2,097,152 bytes are downloaded. With nothing kept it starts at 0 and brings the whole
        // body.
        resume.SetRequestHeader("Range", $"bytes={kept}-");
        resume.SendWebRequest();
        mWorld.PumpUntil(() => resume.IsDone);
        Assert.Equal(WebRequestResult.Success, resume.Result);
        Assert.Equal(206, resume.ResponseCode);
        Assert.Equal((ulong)(data.Length - kept), resume.DownloadedBytes);
        Assert.Equal(data, File.ReadAllBytes(path));
    }

    /// <summary>
    /// An abort while a file body waits for its last block, the block arriving right after: the next request, which the
    /// client may send over the same pooled connection, still gets its answer. Closing the body from the aborting thread
    /// let its drain read that connection alongside the transfer, and the next answer went to the wrong reader.
    /// </summary>
    [Fact]
    public void AbortWhileTheLastBlockIsOnItsWayLeavesTheNextRequestItsAnswer()
    {
        var data = ContentWorld.RandomBytes(20_000, 7);
        string url = mWorld.Publish("c/last", data);
        string path = Path.Combine(mWorld.Folder, "last");
        // The outcome depends on how the abort and the last block interleave, so the sequence is
        // repeated to give a bad order several chances to show.
        for (int round = 0; round < 4; round++)
        {
            // The first 10,000 bytes, then the rest only once the request has been aborted.
            var lastBlock = new System.Threading.Tasks.TaskCompletionSource(System.Threading.Tasks.TaskCreationOptions.RunContinuationsAsynchronously);
            mWorld.Server!.Faults.Set("/win32/content/c/last", Fault.HoldAfter(10_000, lastBlock.Task) with { Times = 1 });
            // Taken before sending, so that the wait after the abort can tell this round's request
            // from those of earlier rounds.
            int answered = mWorld.Server.Requests.ForPath("/win32/content/c/last").Count;
            using (var aborted = new EngineWebRequest(url, new DownloadHandlerFile(path)))
            {
                aborted.SendWebRequest();
                // IsDone is part of the condition so that a transfer that ends early stops the
                // wait and fails on the next line with a clear message.
                mWorld.PumpUntil(() => aborted.DownloadedBytes >= 10_000 || aborted.IsDone, "round " + round + ": the first block did not arrive");
                Assert.False(aborted.IsDone, "round " + round + ": the transfer ended without its last block");
                aborted.Abort();
                // Completed directly after Abort to put the block on its way while the abort is
                // being handled. The source runs continuations asynchronously, so the server's
                // send does not run inline on this thread.
                lastBlock.SetResult();
                mWorld.PumpUntil(() => aborted.IsDone);
            }
            // The server has sent the last block before the next request goes out.
            mWorld.PumpUntil(() => mWorld.Server.Requests.ForPath("/win32/content/c/last").Count > answered, "round " + round + ": the held answer did not end");
            // Without append, this download has to replace whatever the aborted one left at the
            // same path.
            using var next = new EngineWebRequest(url, new DownloadHandlerFile(path));
            next.SendWebRequest();
            mWorld.PumpUntil(() => next.IsDone, "round " + round + ": the next request got no answer");
            Assert.Equal(WebRequestResult.Success, next.Result);
            Assert.Equal(data, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void BundleHandlerWritesTheCacheEntryAndLoadsOnRequest()
    {
        var writer = new ContentBundleWriter();
        writer.AddText("t.txt", "bundle text"u8.ToArray());
        string src = Path.Combine(mWorld.Folder, "b.bundle");
        writer.Write(src);
        var data = File.ReadAllBytes(src);
        var hash = Hash128.Parse(new string('e', 32));
        string url = mWorld.PublishContent(hash.ToString(), data);

        // The wrong checksum goes first, while the cache has no entry for this hash; after a good
        // download, the check that nothing was cached would mean nothing.
        using var bad = new EngineWebRequest(url, new DownloadHandlerAssetBundle(url, hash, 12345));
        bad.SendWebRequest();
        mWorld.PumpUntil(() => bad.IsDone);
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.False(BundleCache.IsVersionCached(hash.ToString(), hash));

        // The expected checksum is the CRC-32 of the whole bundle file as published.
        var handler = new DownloadHandlerAssetBundle(url, hash, System.IO.Hashing.Crc32.HashToUInt32(data));
        using var good = new EngineWebRequest(url, handler);
        good.SendWebRequest();
        mWorld.PumpUntil(() => good.IsDone);
        Assert.Equal(WebRequestResult.Success, good.Result);
        Assert.True(BundleCache.IsVersionCached(hash.ToString(), hash));
        // The asset was added as t.txt and is found by its name without the extension.
        Assert.Equal("bundle text", handler.AssetBundle!.LoadAsset<TextAsset>("t")!.Text);
        handler.AssetBundle.Unload(true);
    }
}
