using Crypto;

namespace Net.Common
{
    /// <summary>The receive side every connection shares once a frame has been cut.</summary>
    internal static class FrameReceiver
    {
        /// <summary>
        /// Decodes one frame into a pooled stream and advances the receive index (mod 31); the stream goes to the
        /// handler, or back to the pool without one. A failed frame returns its stream and leaves the index alone.
        /// </summary>
        public static void Deliver(IPack pack, byte[] buffer, int offset, int size, AesDecryptor decryptor, ref int recvIdx, IHandlerMessage? handler)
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
}
