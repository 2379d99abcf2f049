/*
 * Gathers a body in one array that grows as blocks arrive; mLength marks how much of it is filled,
 * and the readers stop there.
 */
using System;
using System.Text;

namespace Engine;

/// <summary>Keeps the body in memory: as bytes, as text, or as a view without a copy.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private const int MaxPresize = 64 << 20;
    private byte[] mBuffer = Array.Empty<byte>();
    private int mLength;
    private ulong mExpected;

    /// <summary>The bytes received so far without copying them.</summary>
    public ReadOnlyMemory<byte> NativeData => new(mBuffer, 0, mLength);

    /// <summary>
    /// Copies the body on each access; NativeData avoids that.
    /// </summary>
    public override byte[] Data => NativeData.ToArray();

    public override string Text => Encoding.UTF8.GetString(mBuffer, 0, mLength);

    protected internal override bool AcceptsErrorBody => true;

    protected internal override void ReceiveContentLengthHeader(ulong contentLength)
    {
        mExpected = contentLength;
        // Longer or unknown lengths start small and grow in ReceiveData; the limit check also
        // keeps the cast to int in range.
        if (contentLength > 0 && contentLength <= MaxPresize && (int)contentLength > mBuffer.Length)
            Array.Resize(ref mBuffer, (int)contentLength);
    }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        // At least doubles: a full 65,536-byte array receiving 1,000 more becomes 131,072.
        if (mLength + dataLength > mBuffer.Length)
            Array.Resize(ref mBuffer, Math.Max(mLength + dataLength, mBuffer.Length * 2));
        Buffer.BlockCopy(data, 0, mBuffer, mLength, dataLength);
        mLength += dataLength;
        return true;
    }

    protected internal override float GetProgress() => mExpected == 0 ? 0f : Math.Min(1f, (float)mLength / mExpected);
}
