/*
 * Exercises the download handler that writes a response straight into a file and resumes from what
 * the file already holds, and the pool that lends out download buffers. Transfer tests put bytes
 * on disk, call Start, send the request, pump frames until it is done and compare the file with
 * the published data. The file has to be written before Start, because the Range header is already
 * set from its length when Start returns.
 */
using System;
using System.IO;
using System.Linq;
using DevServer;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Streaming;

public class RangeHandlerTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// Wires handler and request to each other without sending, so a test can still read headers or
    /// subscribe to events first.
    /// </summary>
    private (EngineWebRequest Request, DownloadHandlerFileRange Handler) Start(string url, string path)
    {
        var request = new EngineWebRequest(url);
        var handler = new DownloadHandlerFileRange(path, request);
        request.DownloadHandler = handler;
        return (request, handler);
    }

    [Fact]
    public void ResumesAfterTheBytesTheFileHolds()
    {
        var data = ContentWorld.RandomBytes(150, 1);
        string url = mWorld.Publish("r/a", data);
        string path = Path.Combine(mWorld.Folder, "a");
        File.WriteAllBytes(path, data[..100]);
        var (request, handler) = Start(url, path);
        // The file holds bytes 0 to 99, so the request asks from offset 100 and only the last 50
        // of the 150 bytes travel.
        Assert.Equal("bytes=100-", request.GetRequestHeader("Range"));
        ulong last = 0;
        handler.DownloadedSizeUpdateEvent += n => last = n;
        request.SendWebRequest();
        mWorld.PumpUntil(() => request.IsDone);
        Assert.Equal(150ul, handler.FileSize);
        // The event reports the size of the file so far, resumed bytes included: 150 here, not the
        // 50 received.
        Assert.Equal(150ul, last);
        Assert.True(handler.ContentHeaderReceived);
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal(1f, handler.DownloadProgress);
        request.Dispose();
    }

    [Fact]
    public void FullAnswerRestartsTheFile()
    {
        var data = ContentWorld.RandomBytes(5000, 2);
        string url = mWorld.Publish("r/b", data);
        // The server now answers a range request with the whole content. Appending that to the
        // 1000 bytes on disk would give 6000, so the handler has to start the file over to end at
        // 5000.
        mWorld.Server!.Faults.Set("/win32/content/r/b", Fault.IgnoreRange());
        string path = Path.Combine(mWorld.Folder, "b");
        File.WriteAllBytes(path, data[..1000]);
        var (request, handler) = Start(url, path);
        request.SendWebRequest();
        mWorld.PumpUntil(() => request.IsDone);
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal(5000ul, handler.FileSize);
        request.Dispose();
    }

    [Fact]
    public void WholeFileGets416AndStaysAsItWas()
    {
        var data = ContentWorld.RandomBytes(500, 3);
        string url = mWorld.Publish("r/c", data);
        string path = Path.Combine(mWorld.Folder, "c");
        // With all 500 bytes present the range starts at 500, one past the last byte, which the
        // server cannot satisfy. The error body must not end up in the file.
        File.WriteAllBytes(path, data);
        var (request, _) = Start(url, path);
        request.SendWebRequest();
        mWorld.PumpUntil(() => request.IsDone);
        Assert.Equal(DownloadHandlerFileRange.ErrorRangeNotSatisfiable, request.ResponseCode);
        Assert.Equal(data, File.ReadAllBytes(path));
        request.Dispose();
    }

    [SkippableFact]
    public void FullDiskStopsTheTransferWithTheDiskFullCode()
    {
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists("/dev/full"), "writes to /dev/full, which this system lacks");
        string url = mWorld.Publish("r/full", ContentWorld.RandomBytes(3 << 20, 4));
        var (request, handler) = Start(url, "/dev/full");
        request.SendWebRequest();
        mWorld.PumpUntil(() => request.IsDone);
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        // The handler keeps the failure as an HRESULT, so it goes through the same mapping as
        // other I/O errors.
        Assert.Equal(ErrorCode.DiskFull, HResult.ToErrorCode(handler.ErrorCode));
        request.Dispose();
    }

    [Fact]
    public void BuffersAreKeptForAWhileThenDropped()
    {
        var buffer = DownloadBufferPool.Get(1024);
        DownloadBufferPool.Release(buffer, 5f);
        Assert.Same(buffer, DownloadBufferPool.Get(1024));
        // A pooled buffer is not handed out for a different size.
        Assert.NotSame(buffer, DownloadBufferPool.Get(2048));
        Assert.Equal(128, new DownloadBuffer(0).Capacity);

        // Taken again: its old release no longer drops it.
        DownloadBufferPool.Release(buffer, 5f);
        // One frame of 6 seconds passes the 5 second hold, so the pool has let the buffer go.
        mWorld.Host.Step(1, 6);
        Assert.NotSame(buffer, DownloadBufferPool.Get(1024));
        var kept = DownloadBufferPool.Get(4096);
        DownloadBufferPool.Release(kept, 1f);
        var again = DownloadBufferPool.Get(4096);
        Assert.Same(kept, again);
        // Three seconds pass while the buffer is in use, longer than the 1 second hold of its
        // first release. That expired hold must not affect the buffer once it is released again.
        mWorld.Host.Step(3, 1);
        DownloadBufferPool.Release(again, 1f);
        Assert.Same(again, DownloadBufferPool.Get(4096));
    }
}
