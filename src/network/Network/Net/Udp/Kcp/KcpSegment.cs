/*
 * Keeps one segment's data in an array rented from the shared pool and writes its header. Take
 * sizes the segment, the caller fills the fields and Data, and EncodeHeader writes the header
 * without the data. Free ends the use of the segment by handing the array back.
 */
using System;
using System.Buffers;
using System.Buffers.Binary;

namespace Net.Udp.Kcp;

/// <summary>One KCP segment: the 24-byte header fields, the sender's resend state and the data.</summary>
internal sealed class KcpSegment
{
    public uint conv;
    public byte cmd;
    public byte frg;
    public ushort wnd;
    public uint ts;
    public uint sn;
    public uint una;
    public uint resendts;
    public uint rto;
    public uint fastack;
    public uint xmit;

    private byte[] m_Data;
    private int m_Length;

    private KcpSegment(int size)
    {
        // Rent may return a longer array that still holds old bytes, so m_Length keeps the
        // requested size and Data is cut to it.
        m_Data = size > 0 ? ArrayPool<byte>.Shared.Rent(size) : Array.Empty<byte>();
        m_Length = size;
    }

    public int Length => m_Length;

    public Span<byte> Data => m_Data.AsSpan(0, m_Length);

    public static KcpSegment Take(int size) => new KcpSegment(size);

    public void Free()
    {
        if (m_Data.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(m_Data);
        }
        // With the empty array in place, a second Free returns nothing to the pool.
        m_Data = Array.Empty<byte>();
        m_Length = 0;
    }

    /// <summary>Writes the header, little-endian: conv, cmd, frg, wnd, ts, sn, una, len.</summary>
    public int EncodeHeader(Span<byte> to)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(to, conv);
        to[4] = cmd;
        to[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(to.Slice(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(to.Slice(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(to.Slice(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(to.Slice(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(to.Slice(20), (uint)m_Length);
        return Kcp.OVERHEAD;
    }
}
