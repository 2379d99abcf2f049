/*
 * Tests the read-only streams that TextAssetEx opens over an asset's bytes, and TextAssetExStream
 * itself over a managed array or a raw pointer. The main concern is lifetime: when the disposal
 * callback runs, when the managed buffer is let go, and who frees borrowed memory.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;
using Engine;
using QEL.Misc;

namespace Common.Tests.Utils;

public sealed class TextAssetExTests
{
    [Fact]
    public void StreamReadsTheAssetBytesInPlace()
    {
        var asset = new TextAsset("t", new byte[] { 1, 2, 3, 4 });
        using TextAssetExStream stream = TextAssetEx.GetStream(asset);
        Assert.True(stream.UseManagedBuffer);
        Assert.Equal(4, stream.Length);
        Assert.False(stream.CanWrite);
        stream.Seek(2, SeekOrigin.Begin);
        Assert.Equal(3, stream.ReadByte());
        Assert.Throws<NotSupportedException>(() => stream.WriteByte(9));

        using TextAssetExStream player = TextAssetEx.PlayerGetStream(asset);
        // The second stream has its own position and starts at the first byte, although the first
        // stream has already moved on.
        Assert.Equal(1, player.ReadByte());
    }

    [Fact]
    public void EmptyTextGivesAnEmptyStream()
    {
        using TextAssetExStream stream = TextAssetEx.GetStream(new TextAsset("e", Array.Empty<byte>()));
        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Read(new byte[8], 0, 8));
    }

    [Fact]
    public void DisposalCallbackRunsOnceAndOnlyWhenDisposing()
    {
        int calls = 0;
        var stream = new TextAssetExStream(new byte[] { 1 }) { OnDispoing = () => calls++ };
        stream.Dispose();
        stream.Dispose();
        Assert.Equal(1, calls);

        // Shares the counter with the stream above. Dispose(false) skips the callback and also
        // marks the stream as disposed, so the ordinary Dispose after it does not run the callback
        // either and the count stays 1.
        var quiet = new QuietStream(new byte[] { 1 }) { OnDispoing = () => calls++ };
        quiet.DisposeWithoutDisposing();
        quiet.Dispose();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CloseFreesThePinAndDetachOnBorrowedMemoryDoesNothing()
    {
        var stream = new TextAssetExStream(new byte[] { 5, 6 });
        stream.Close();
        Assert.False(stream.UseManagedBuffer);

        IntPtr memory = Marshal.AllocHGlobal(4);
        try
        {
            Marshal.WriteByte(memory, 0, 42);
            // Built on a pointer, the stream only borrows the memory, and the test has to free it.
            // Detach has nothing to release in this case, so the stream stays open and readable.
            var borrowed = new TextAssetExStream(memory, 4);
            borrowed.Detach();
            Assert.False(borrowed.IsDisposed);
            Assert.Equal(42, borrowed.ReadByte());
            borrowed.Dispose();
        }
        finally
        {
            Marshal.FreeHGlobal(memory);
        }
    }

    /// <summary>
    /// Opens up the protected Dispose(false), the path a finalizer takes, so that a test can call
    /// it directly.
    /// </summary>
    private sealed class QuietStream : TextAssetExStream
    {
        public QuietStream(byte[] bytes) : base(bytes)
        {
        }

        public void DisposeWithoutDisposing() => Dispose(false);
    }
}
