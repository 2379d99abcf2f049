using Crypto;

namespace Net.Common;

/// <summary>The receive side every connection shares once a frame has been cut.</summary>
internal static class FrameReceiver
{
    /// <summary>
    /// Decodes one frame into a pooled stream and advances the receive index (mod 31). A failed frame
    /// returns its stream to the pool and leaves the index alone.
    /// </summary>
    public static PooledMemoryStream Decode(IPack pack, byte[] buffer, int offset, int size, AesDecryptor decryptor, ref int recvIdx)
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

    /// <summary>The stream becomes the handler's; without a handler it goes back to the pool.</summary>
    public static void Deliver(IHandlerMessage? handler, PooledMemoryStream stream)
    {
        if (handler != null)
        {
            handler.Handle(stream);
        }
        else
        {
            MemoryStreamPool.Release(stream);
        }
    }
}
