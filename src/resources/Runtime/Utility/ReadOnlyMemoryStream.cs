/*
 * Lets code that expects a Stream read a block of memory in place. Only the position changes;
 * reads, seeks and the Position setter share it, and writing or resizing throws.
 */
using System;
using System.IO;

namespace QEL.ResourceManagement;

/// <summary>A read-only, seekable stream over bytes held elsewhere (a response body), without copying them.</summary>
internal sealed class ReadOnlyMemoryStream : Stream
{
    private readonly ReadOnlyMemory<byte> mData;
    private long mPosition;

    public ReadOnlyMemoryStream(ReadOnlyMemory<byte> data) => mData = data;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => mData.Length;

    public override long Position
    {
        get => mPosition;
        // A negative position throws, but one past the end is accepted; the next read then returns
        // 0.
        set => mPosition = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (mPosition >= mData.Length) return 0;
        // Clamps to what is left: with 10 bytes, position 8 and a buffer of 4, n is 2.
        int n = (int)Math.Min(buffer.Length, mData.Length - mPosition);
        mData.Span.Slice((int)mPosition, n).CopyTo(buffer);
        mPosition += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        // An origin other than Begin or Current counts from the end, so -4 on 10 bytes gives 6.
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => mPosition + offset,
            _ => mData.Length + offset,
        };
        // Goes through the setter, so a negative target throws before the position changes.
        Position = target;
        return mPosition;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
