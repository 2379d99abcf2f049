/*
 * Holds waiting bytes in positions 0 to Count - 1 of one array. A writer calls EnsureFree, fills
 * Free and reports the amount with Advance, or uses Append for all three; a reader takes bytes
 * from the front with Consume. Growing replaces the array, so Bytes and Free must be fetched again
 * after EnsureFree or Append.
 */
using System;

namespace Net.Udp.Common;

/// <summary>A growable byte buffer whose bytes wait at its start.</summary>
internal sealed class GrowBuffer
{
    private byte[] m_Bytes;

    public GrowBuffer(int capacity)
    {
        m_Bytes = new byte[capacity];
    }

    public byte[] Bytes => m_Bytes;

    public int Count { get; private set; }

    public Span<byte> Free => m_Bytes.AsSpan(Count);

    /// <summary>
    /// With 1024 bytes and Count 900, 124 are free; asking for 200 allocates NextPow2(1100).
    /// </summary>
    public void EnsureFree(int room)
    {
        if (m_Bytes.Length - Count >= room)
        {
            return;
        }
        var grown = new byte[Helper.NetHelper.NextPow2(Count + room)];
        Buffer.BlockCopy(m_Bytes, 0, grown, 0, Count);
        m_Bytes = grown;
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        EnsureFree(data.Length);
        data.CopyTo(m_Bytes.AsSpan(Count));
        Count += data.Length;
    }

    public void Advance(int n) => Count += n;

    /// <summary>Drops the first n bytes, moving the rest to the start.</summary>
    public void Consume(int n)
    {
        if (n <= 0)
        {
            return;
        }
        int rest = Count - n;
        if (rest > 0)
        {
            Buffer.BlockCopy(m_Bytes, n, m_Bytes, 0, rest);
        }
        Count = rest;
    }

    public void Clear() => Count = 0;
}
