/*
 * Wraps the real file stream so that each write or length change is first added to the owner's
 * operation list under the file's inode, then done on the inner stream; reads and seeks pass
 * straight through.
 */
using System;
using System.IO;

namespace PowerCut;

/// <summary>A file stream whose writes and truncations are recorded before they reach the file.</summary>
internal sealed class RecordingStream : Stream
{
    private readonly FileStream mInner;
    private readonly RecordingFileOperations mOwner;

    public RecordingStream(FileStream inner, RecordingFileOperations owner, int inode)
    {
        mInner = inner;
        mOwner = owner;
        Inode = inode;
    }

    /// <summary>
    /// Recorded operations carry this number, not a path, so they still belong to the file after a
    /// rename.
    /// </summary>
    public int Inode { get; }

    public FileStream Inner => mInner;

    public override bool CanRead => mInner.CanRead;
    public override bool CanSeek => mInner.CanSeek;
    public override bool CanWrite => mInner.CanWrite;
    public override long Length => mInner.Length;

    public override long Position { get => mInner.Position; set => mInner.Position = value; }

    /// <summary>
    /// Records no Sync: data counts as durable only through the owner's FlushToDisk, Synced or
    /// SyncedAll.
    /// </summary>
    public override void Flush() => mInner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => mInner.Read(buffer, offset, count);

    public override long Seek(long offset, SeekOrigin origin) => mInner.Seek(offset, origin);

    public override void SetLength(long value)
    {
        mOwner.Add(new FileOp.Truncate(Inode, value));
        mInner.SetLength(value);
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (buffer.Length == 0) return;
        // Position must be read before the inner write advances it: 4 bytes at 10 record offset
        // 10. The copy keeps the record intact if the caller reuses its buffer.
        mOwner.Add(new FileOp.Write(Inode, mInner.Position, buffer.ToArray()));
        mInner.Write(buffer);
    }

    public override void WriteByte(byte value) => Write(new[] { value });

    protected override void Dispose(bool disposing)
    {
        if (disposing) mInner.Dispose();
        base.Dispose(disposing);
    }
}
