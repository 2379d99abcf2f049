using System.IO;
using Helper;

namespace Net.Common;

/// <summary>Cuts a receive buffer into frames. A length field below 5, negative or above the maximum fails.</summary>
internal static class FrameSplitter
{
    public delegate void Push(byte[] buffer, int offset, int size);

    /// <summary>
    /// Hands every complete frame in buffer[0..count) to push and returns the number of bytes consumed.
    /// needed is the room the waiting frame needs (4 + its length), or 0 when no length is known yet.
    /// </summary>
    public static int Cut(byte[] buffer, int count, Push push, out int needed) => Cut(buffer, 0, count, push, out needed);

    /// <summary>As above over buffer[start..end): returns where the first byte not consumed lies.</summary>
    public static int Cut(byte[] buffer, int start, int end, Push push, out int needed)
    {
        int pos = start;
        needed = 0;
        while (end - pos > NetHelper.PackHeadSize)
        {
            int length = NetHelper.ToInt32(buffer, pos);
            if (length < 5 || length > NetHelper.MaxFrameLength)
            {
                throw new InvalidDataException("Invalid frame length: " + length);
            }
            if (end - pos - NetHelper.PackHeadSize < length)
            {
                needed = NetHelper.PackHeadSize + length;
                break;
            }
            push(buffer, pos + NetHelper.PackHeadSize, length);
            pos += NetHelper.PackHeadSize + length;
        }
        return pos;
    }
}
