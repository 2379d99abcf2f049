using System;
using System.IO;

namespace Crypto
{
    /// <summary>Runs a counter-mode transform straight into a memory stream's storage.</summary>
    internal static class CipherStream
    {
        public static long Transform(CounterModeCryptoTransform transform, ReadOnlySpan<byte> data, MemoryStream output)
        {
            long p = output.Position;
            int len = data.Length;
            output.SetLength(p + len);
            if (output.TryGetBuffer(out ArraySegment<byte> storage))
            {
                transform.Transform(data, storage.AsSpan((int)p, len));
            }
            else
            {
                byte[] temp = new byte[len];
                transform.Transform(data, temp);
                output.Position = p;
                output.Write(temp, 0, len);
            }
            output.Position = p + len;
            return len;
        }
    }
}
