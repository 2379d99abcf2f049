using System;
using Crypto;

namespace Net.Common;

/// <summary>The receive side every connection shares once a frame has been cut.</summary>
internal static class FrameReceiver
{
    /// <summary>
    /// Decodes one frame, advances the receive index (mod 31) and hands the payload to the handler in a pooled
    /// stream; a failed frame leaves the index alone. With the standard codec the stream borrows the payload where
    /// it lies in buffer for the handler's call and takes a copy only when the handler keeps it (see
    /// <see cref="PooledMemoryStream"/>); another codec decodes into the stream. Without a handler the frame is
    /// still decoded, so the index and the key stream stay in step.
    /// </summary>
    public static void Receive(IHandlerMessage? handler, IPack pack, byte[] buffer, int offset, int size, AesDecryptor decryptor, ref int recvIdx)
    {
        if (pack is not CPack)
        {
            PooledMemoryStream decoded = Decode(pack, buffer, offset, size, decryptor, ref recvIdx);
            if (handler != null)
            {
                handler.Handle(decoded);
            }
            else
            {
                MemoryStreamPool.Release(decoded);
            }
            return;
        }
        ArraySegment<byte> payload = CPack.DecodeInPlace(buffer, offset, size, decryptor, recvIdx);
        recvIdx = (recvIdx + 1) % 31;
        if (handler == null)
        {
            return;
        }
        PooledMemoryStream stream = MemoryStreamPool.Get();
        int loan = stream.Borrow(payload.Array!, payload.Offset, payload.Count);
        try
        {
            handler.Handle(stream);
        }
        finally
        {
            // Also when the handler throws: it may have kept the stream before it did.
            stream.EndBorrow(loan);
        }
    }

    private static PooledMemoryStream Decode(IPack pack, byte[] buffer, int offset, int size, AesDecryptor decryptor, ref int recvIdx)
    {
        PooledMemoryStream stream = MemoryStreamPool.Get();
        try
        {
            pack.Decode(buffer, stream, offset, size, decryptor, recvIdx);
        }
        catch
        {
            MemoryStreamPool.Release(stream);
            throw;
        }
        recvIdx = (recvIdx + 1) % 31;
        return stream;
    }
}
