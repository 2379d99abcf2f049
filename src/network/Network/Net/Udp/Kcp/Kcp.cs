/*
 * Turns messages into numbered segments and back over a datagram callback. Send cuts a message
 * into m_SndQueue; Flush moves segments into m_SndBuf as the windows allow, numbers them and
 * writes them out, resending those whose acknowledgement is late or was overtaken. Input parses
 * incoming datagrams: acknowledgements free entries of m_SndBuf, and data goes through m_RcvBuf,
 * which restores the order, to m_RcvQueue, where PeekSize and Recv put messages together. The
 * owner drives time: Flush does nothing before the first Update, and Check tells when the next
 * Update is worth making.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Net.Udp.Kcp;

/// <summary>
/// The KCP protocol: an acknowledged, retransmitting, ordering layer over datagrams, in message mode.
/// Segments use the standard 24-byte little-endian header, so any standard peer interoperates.
/// Not thread-safe; the owner serialises all calls. Time is in milliseconds of the caller's clock.
/// </summary>
public sealed class Kcp
{
    /// <summary>
    /// Floors and ceiling of the retransmission timeout in milliseconds: NoDelay picks RTO_NDL or
    /// RTO_MIN as the floor, and UpdateAck clamps to RTO_MAX.
    /// </summary>
    public const int RTO_NDL = 30;
    public const int RTO_MIN = 100;
    public const int RTO_DEF = 200;
    public const int RTO_MAX = 60000;
    public const byte CMD_PUSH = 81;
    public const byte CMD_ACK = 82;
    public const byte CMD_WASK = 83;
    public const byte CMD_WINS = 84;
    /// <summary>
    /// Bits of m_Probe, set by Input, Recv and Flush and turned into control segments by the next
    /// Flush.
    /// </summary>
    public const int ASK_SEND = 1;
    public const int ASK_TELL = 2;
    public const int WND_SND = 32;
    public const int WND_RCV = 32;
    public const int MTU_DEF = 1400;
    public const int INTERVAL = 100;
    public const int OVERHEAD = 24;
    public const int DEADLINK = 20;
    public const int THRESH_INIT = 2;
    public const int THRESH_MIN = 2;
    public const int PROBE_INIT = 7000;
    public const int PROBE_LIMIT = 120000;
    public const int FASTACK_LIMIT = 5;

    /// <summary>Most fragments one message may have (the fragment number is one byte).</summary>
    public const int MaxFragments = 255;

    /// <summary>
    /// The buffer is the shared packet buffer, which the next packet overwrites, so the handler
    /// must send or copy the first size bytes before it returns.
    /// </summary>
    public delegate void OutputHandler(byte[] buffer, int size);

    /// <summary>
    /// Must match the peer's value: Input stops at a segment that carries another one.
    /// </summary>
    private readonly uint m_Conv;
    private readonly OutputHandler m_Output;
    private uint m_Mtu = MTU_DEF;
    private uint m_Mss = MTU_DEF - OVERHEAD;
    private uint m_State;
    /// <summary>
    /// Oldest unacknowledged number; with m_SndNxt it bounds the range in which an incoming
    /// acknowledgement is accepted. Both wrap, so compare them through Diff.
    /// </summary>
    private uint m_SndUna;
    private uint m_SndNxt;
    /// <summary>
    /// Next number to enter m_RcvQueue. It is sent out as una, which tells the peer that everything
    /// before it has arrived.
    /// </summary>
    private uint m_RcvNxt;
    private uint m_Ssthresh = THRESH_INIT;
    private int m_RxRttval;
    private int m_RxSrtt;
    private int m_RxRto = RTO_DEF;
    private int m_RxMinrto = RTO_MIN;
    private uint m_SndWnd = WND_SND;
    private uint m_RcvWnd = WND_RCV;
    /// <summary>
    /// Limits the warning about oversized messages to one per instance; later refusals show only in
    /// Send's result.
    /// </summary>
    private bool m_ToldTooLong;
    private uint m_RmtWnd = WND_RCV;
    /// <summary>
    /// Congestion window in segments. It starts at 0, and the end of a Flush raises it to 1, so
    /// with congestion control on a first Flush may send no data.
    /// </summary>
    private uint m_Cwnd;
    private uint m_Probe;
    private uint m_Current;
    private uint m_Interval = INTERVAL;
    private uint m_TsFlush = INTERVAL;
    private uint m_Xmit;
    private uint m_Nodelay;
    private bool m_Updated;
    private uint m_TsProbe;
    private uint m_ProbeWait;
    private uint m_DeadLink = DEADLINK;
    /// <summary>
    /// The congestion window in bytes, which lets it grow by less than a segment per step.
    /// </summary>
    private uint m_Incr;
    private int m_Fastresend;
    private int m_Fastlimit = FASTACK_LIMIT;
    private bool m_Nocwnd;

    /// <summary>
    /// Segments cut but not yet numbered; Flush gives them their sn when they move to m_SndBuf.
    /// </summary>
    private readonly LinkedList<KcpSegment> m_SndQueue = new LinkedList<KcpSegment>();
    private readonly LinkedList<KcpSegment> m_RcvQueue = new LinkedList<KcpSegment>();
    /// <summary>
    /// Numbered segments awaiting acknowledgement, in rising sn order. ParseAck, ParseUna and
    /// ShrinkBuf rely on that order.
    /// </summary>
    private readonly LinkedList<KcpSegment> m_SndBuf = new LinkedList<KcpSegment>();
    /// <summary>
    /// Segments received ahead of a gap or of room in m_RcvQueue, in rising sn order without
    /// duplicates.
    /// </summary>
    private readonly LinkedList<KcpSegment> m_RcvBuf = new LinkedList<KcpSegment>();
    /// <summary>
    /// Number and timestamp of each data segment still to be acknowledged; the timestamp goes back
    /// to the sender so that it can measure the round trip.
    /// </summary>
    private readonly List<(uint sn, uint ts)> m_AckList = new List<(uint, uint)>();
    private byte[] m_Buffer;

    public Kcp(uint conv, OutputHandler output)
    {
        m_Conv = conv;
        m_Output = output;
        m_Buffer = new byte[(MTU_DEF + OVERHEAD) * 3];
    }

    public uint Conv => m_Conv;

    public uint Mss => m_Mss;

    public uint SndWnd => m_SndWnd;

    public uint RcvWnd => m_RcvWnd;

    /// <summary>0 while healthy; uint.MaxValue once a segment was sent DeadLink times without an ack.</summary>
    public uint State => m_State;

    public uint DeadLink
    {
        get => m_DeadLink;
        set => m_DeadLink = value;
    }

    /// <summary>Update interval in milliseconds (10 to 5000).</summary>
    public uint Interval
    {
        get => m_Interval;
        set => m_Interval = Math.Clamp(value, 10u, 5000u);
    }

    /// <summary>Sends acknowledgements straight from Input instead of waiting for the next flush.</summary>
    public bool AckNoDelay { get; set; }

    /// <summary>Segments waiting to be sent or acknowledged.</summary>
    public int WaitSnd => m_SndBuf.Count + m_SndQueue.Count;

    /// <summary>Segments queued and not yet moved into the send window.</summary>
    public int SndQueueCount => m_SndQueue.Count;

    /// <summary>Total retransmissions so far.</summary>
    public uint Xmit => m_Xmit;

    /// <summary>
    /// Signed distance that survives wraparound: later 5 and earlier 0xFFFFFFFB give 10, where a
    /// plain comparison would call 5 the smaller. It holds while the two values are less than half
    /// the range apart.
    /// </summary>
    private static int Diff(uint later, uint earlier) => unchecked((int)(later - earlier));

    /// <summary>Size of the next complete message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        LinkedListNode<KcpSegment>? node = m_RcvQueue.First;
        if (node == null)
        {
            return -1;
        }
        KcpSegment seg = node.Value;
        if (seg.frg == 0)
        {
            return seg.Length;
        }
        // frg counts the fragments that follow, so a first segment with frg 2 needs three segments
        // in the queue before the message is complete.
        if (m_RcvQueue.Count < seg.frg + 1)
        {
            return -1;
        }
        int length = 0;
        for (; node != null; node = node.Next)
        {
            length += node.Value.Length;
            if (node.Value.frg == 0)
            {
                break;
            }
        }
        return length;
    }

    /// <summary>Takes the next complete message into buffer: its size, -1 none, -2 incomplete, -3 buffer too small.</summary>
    public int Recv(Span<byte> buffer)
    {
        if (m_RcvQueue.Count == 0)
        {
            return -1;
        }
        int peek = PeekSize();
        if (peek < 0)
        {
            return -2;
        }
        if (peek > buffer.Length)
        {
            return -3;
        }
        // Noted before anything is removed: a full queue means the peer may have been told of a
        // zero window and stopped sending.
        bool recover = m_RcvQueue.Count >= m_RcvWnd;
        int length = 0;
        while (m_RcvQueue.First != null)
        {
            KcpSegment seg = m_RcvQueue.First.Value;
            seg.Data.CopyTo(buffer.Slice(length));
            length += seg.Length;
            byte fragment = seg.frg;
            m_RcvQueue.RemoveFirst();
            seg.Free();
            if (fragment == 0)
            {
                break;
            }
        }
        // The removed segments made room, so in-order segments held back in m_RcvBuf can move up
        // now.
        MoveReceived();
        if (m_RcvQueue.Count < m_RcvWnd && recover)
        {
            // tell the peer our window opened again
            m_Probe |= ASK_TELL;
        }
        return length;
    }

    /// <summary>Queues one message: 0, or -1 for a negative length, -2 for too many fragments.</summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        int mss = (int)m_Mss;
        // Rounds up: with 1376 bytes per segment, 3000 bytes give (3000 + 1375) / 1376 = 3. An
        // empty message still takes one segment, so the peer receives it as a message of length 0.
        int count = data.Length <= mss ? 1 : (data.Length + mss - 1) / mss;
        if (count > MaxFragments)
        {
            return -2;
        }
        // The receiver reassembles a message only once all its segments fit its receive queue (the window):
        // a longer one would never be delivered, so it is refused here rather than answered with success.
        if (count > m_RcvWnd)
        {
            if (!m_ToldTooLong)
            {
                m_ToldTooLong = true;
                Helper.NetLog.Warning(string.Format("KCP refuses a message of {0} segments: the receive window holds {1}", count, m_RcvWnd));
            }
            return -2;
        }
        int offset = 0;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(data.Length - offset, mss);
            KcpSegment seg = KcpSegment.Take(size);
            data.Slice(offset, size).CopyTo(seg.Data);
            // Counts down to 0 on the last fragment: three segments carry 2, 1, 0. PeekSize and
            // Recv find the end of a message by the 0.
            seg.frg = (byte)(count - i - 1);
            m_SndQueue.AddLast(seg);
            offset += size;
        }
        return 0;
    }

    /// <summary>Fragments a message of this many bytes needs.</summary>
    public int FragmentsFor(int length) => length <= m_Mss ? 1 : (int)((length + m_Mss - 1) / m_Mss);

    /// <summary>
    /// Derives the timeout from a smoothed round trip and its deviation. With an interval of 100, a
    /// first sample of 40 gives 40 + max(100, 4 * 20) = 140; a second of 80 moves the average to 45
    /// and the deviation to 25, giving 145.
    /// </summary>
    private void UpdateAck(int rtt)
    {
        if (m_RxSrtt == 0)
        {
            m_RxSrtt = rtt;
            m_RxRttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - m_RxSrtt);
            m_RxRttval = (3 * m_RxRttval + delta) / 4;
            m_RxSrtt = (7 * m_RxSrtt + rtt) / 8;
            // Zero stands for no sample yet, so the average is held at 1 or more to keep the next
            // sample from starting over.
            if (m_RxSrtt < 1)
            {
                m_RxSrtt = 1;
            }
        }
        int rto = m_RxSrtt + Math.Max((int)m_Interval, 4 * m_RxRttval);
        m_RxRto = Math.Clamp(rto, m_RxMinrto, RTO_MAX);
    }

    /// <summary>
    /// Must run after segments leave m_SndBuf. When none remain, everything sent is acknowledged
    /// and the mark moves up to m_SndNxt.
    /// </summary>
    private void ShrinkBuf()
    {
        m_SndUna = m_SndBuf.First != null ? m_SndBuf.First.Value.sn : m_SndNxt;
    }

    /// <summary>
    /// Frees the one segment acknowledged by number. Numbers outside the range in flight are
    /// ignored, and the sorted list lets the search stop at the first higher number.
    /// </summary>
    private void ParseAck(uint sn)
    {
        if (Diff(sn, m_SndUna) < 0 || Diff(sn, m_SndNxt) >= 0)
        {
            return;
        }
        for (LinkedListNode<KcpSegment>? node = m_SndBuf.First; node != null; node = node.Next)
        {
            KcpSegment seg = node.Value;
            if (sn == seg.sn)
            {
                m_SndBuf.Remove(node);
                seg.Free();
                break;
            }
            if (Diff(sn, seg.sn) < 0)
            {
                break;
            }
        }
    }

    /// <summary>
    /// The peer's una is the next number it expects, so every segment below it has arrived, even if
    /// its own acknowledgement was lost.
    /// </summary>
    private void ParseUna(uint una)
    {
        while (m_SndBuf.First != null && Diff(una, m_SndBuf.First.Value.sn) > 0)
        {
            KcpSegment seg = m_SndBuf.First.Value;
            m_SndBuf.RemoveFirst();
            seg.Free();
        }
    }

    /// <summary>
    /// Counts, for each segment still waiting below sn, that a later one was acknowledged first.
    /// Input calls this once with its highest acknowledged number, so one call adds at most 1 per
    /// segment; Flush resends early once the count reaches its threshold.
    /// </summary>
    private void ParseFastack(uint sn)
    {
        if (Diff(sn, m_SndUna) < 0 || Diff(sn, m_SndNxt) >= 0)
        {
            return;
        }
        foreach (KcpSegment seg in m_SndBuf)
        {
            if (Diff(sn, seg.sn) < 0)
            {
                break;
            }
            if (sn != seg.sn)
            {
                seg.fastack++;
            }
        }
    }

    /// <summary>
    /// Takes ownership of newseg: it is either linked into m_RcvBuf or freed here, so the caller
    /// must not use it afterwards.
    /// </summary>
    private void ParseData(KcpSegment newseg)
    {
        uint sn = newseg.sn;
        if (Diff(sn, m_RcvNxt + m_RcvWnd) >= 0 || Diff(sn, m_RcvNxt) < 0)
        {
            newseg.Free();
            return;
        }
        // Searches from the back, where a new segment usually belongs. The loop ends on the last
        // segment with a lower number, or on null when the new one goes first.
        LinkedListNode<KcpSegment>? node = m_RcvBuf.Last;
        bool repeat = false;
        for (; node != null; node = node.Previous)
        {
            KcpSegment seg = node.Value;
            if (seg.sn == sn)
            {
                repeat = true;
                break;
            }
            if (Diff(sn, seg.sn) > 0)
            {
                break;
            }
        }
        if (repeat)
        {
            newseg.Free();
        }
        else if (node == null)
        {
            m_RcvBuf.AddFirst(newseg);
        }
        else
        {
            m_RcvBuf.AddAfter(node, newseg);
        }
        MoveReceived();
    }

    /// <summary>Moves in-order segments from the receive buffer to the receive queue while the window allows.</summary>
    private void MoveReceived()
    {
        while (m_RcvBuf.First != null)
        {
            KcpSegment seg = m_RcvBuf.First.Value;
            if (seg.sn == m_RcvNxt && m_RcvQueue.Count < m_RcvWnd)
            {
                m_RcvBuf.RemoveFirst();
                m_RcvQueue.AddLast(seg);
                m_RcvNxt++;
            }
            else
            {
                break;
            }
        }
    }

    /// <summary>Takes received datagram bytes (one or more whole segments): 0, or negative for bad input.</summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        // Kept to tell at the end whether this input moved the acknowledged mark, the condition
        // for growing the congestion window.
        uint prevUna = m_SndUna;
        uint maxack = 0;
        bool flag = false;
        if (data.Length < OVERHEAD)
        {
            return -1;
        }
        int result = 0;
        while (data.Length >= OVERHEAD)
        {
            uint conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (conv != m_Conv)
            {
                result = -1;
                break;
            }
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(6));
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(8));
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(12));
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(16));
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(20));
            data = data.Slice(OVERHEAD);
            // The comparison is made in 64 bits, so a length above int.MaxValue is refused here
            // and the int casts below cannot overflow.
            if (data.Length < len)
            {
                // Leaves the loop rather than the method: segments already parsed keep their
                // effect, and their acknowledgements and window changes are still processed below.
                result = -2;
                break;
            }
            if (cmd != CMD_PUSH && cmd != CMD_ACK && cmd != CMD_WASK && cmd != CMD_WINS)
            {
                result = -3;
                break;
            }
            // Each accepted segment, whatever its command, carries the peer's free window and una,
            // so CMD_WINS needs no branch of its own.
            m_RmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();
            if (cmd == CMD_ACK)
            {
                // ts is our own send time echoed back, so the difference is the round trip. An
                // echo ahead of the clock gives no sample.
                if (Diff(m_Current, ts) >= 0)
                {
                    UpdateAck(Diff(m_Current, ts));
                }
                ParseAck(sn);
                ShrinkBuf();
                // A flag marks whether maxack is set, since 0 is a valid sequence number.
                if (!flag)
                {
                    flag = true;
                    maxack = sn;
                }
                else if (Diff(sn, maxack) > 0)
                {
                    maxack = sn;
                }
            }
            else if (cmd == CMD_PUSH)
            {
                // A number beyond the window is dropped without acknowledgement, so the peer sends
                // it again. One below m_RcvNxt is a duplicate: it is acknowledged again, as the
                // first acknowledgement may have been lost, but not stored.
                if (Diff(sn, m_RcvNxt + m_RcvWnd) < 0)
                {
                    m_AckList.Add((sn, ts));
                    if (Diff(sn, m_RcvNxt) >= 0)
                    {
                        KcpSegment seg = KcpSegment.Take((int)len);
                        seg.conv = conv;
                        seg.cmd = cmd;
                        seg.frg = frg;
                        seg.wnd = wnd;
                        seg.ts = ts;
                        seg.sn = sn;
                        seg.una = una;
                        data.Slice(0, (int)len).CopyTo(seg.Data);
                        ParseData(seg);
                    }
                }
            }
            else if (cmd == CMD_WASK)
            {
                m_Probe |= ASK_TELL;
            }
            data = data.Slice((int)len);
        }
        if (flag)
        {
            ParseFastack(maxack);
        }
        // Grows the congestion window at most once per call, and only when the oldest
        // unacknowledged number advanced.
        if (Diff(m_SndUna, prevUna) > 0 && m_Cwnd < m_RmtWnd)
        {
            uint mss = m_Mss;
            // Below the threshold the window grows by a whole segment for each such call; from the
            // threshold on it grows by a part of one.
            if (m_Cwnd < m_Ssthresh)
            {
                m_Cwnd++;
                m_Incr += mss;
            }
            else
            {
                if (m_Incr < mss)
                {
                    m_Incr = mss;
                }
                // With 1376-byte segments and m_Incr at 2752, one step adds 688 + 86 and gives
                // 3526. Three segments need 4128, so a window of 2 stays at 2 for now.
                m_Incr += (mss * mss) / m_Incr + (mss / 16);
                if ((m_Cwnd + 1) * mss <= m_Incr)
                {
                    m_Cwnd = (m_Incr + mss - 1) / (mss > 0 ? mss : 1);
                }
            }
            if (m_Cwnd > m_RmtWnd)
            {
                m_Cwnd = m_RmtWnd;
                m_Incr = m_RmtWnd * mss;
            }
        }
        if (AckNoDelay && m_AckList.Count > 0)
        {
            FlushAcks();
        }
        return result;
    }

    /// <summary>
    /// Free places in m_RcvQueue as advertised to the peer: 5 queued segments in a window of 32
    /// give 27. Segments waiting in m_RcvBuf are not counted.
    /// </summary>
    private ushort WndUnused() => (ushort)(m_RcvQueue.Count < m_RcvWnd ? m_RcvWnd - m_RcvQueue.Count : 0);

    /// <summary>
    /// Appends one header per pending acknowledgement from position size, sending the packet
    /// whenever the next would pass the MTU; 58 headers fit in 1400 bytes. The last, partly filled
    /// packet stays in m_Buffer for the caller to extend or send.
    /// </summary>
    private int FlushAcks(ref int size, KcpSegment seg)
    {
        foreach ((uint sn, uint ts) in m_AckList)
        {
            if (size + OVERHEAD > m_Mtu)
            {
                m_Output(m_Buffer, size);
                size = 0;
            }
            seg.sn = sn;
            seg.ts = ts;
            size += seg.EncodeHeader(m_Buffer.AsSpan(size));
        }
        m_AckList.Clear();
        return size;
    }

    /// <summary>
    /// Header template whose window and una are read at this moment; callers change only the
    /// command, or sn and ts, before encoding it.
    /// </summary>
    private KcpSegment ControlSegment()
    {
        KcpSegment seg = KcpSegment.Take(0);
        seg.conv = m_Conv;
        seg.cmd = CMD_ACK;
        seg.wnd = WndUnused();
        seg.una = m_RcvNxt;
        return seg;
    }

    private void FlushAcks()
    {
        KcpSegment seg = ControlSegment();
        int size = 0;
        FlushAcks(ref size, seg);
        if (size > 0)
        {
            m_Output(m_Buffer, size);
        }
    }

    /// <summary>Sends what is due: acknowledgements, window probes, new segments and retransmissions.</summary>
    public void Flush()
    {
        // Before the first Update m_Current holds no real time, and timestamps and resend times
        // would be set from it.
        if (!m_Updated)
        {
            return;
        }
        uint current = m_Current;
        KcpSegment seg = ControlSegment();
        int size = 0;
        FlushAcks(ref size, seg);

        // With the peer's window at zero no new data leaves, and a lost window notice would stall
        // the link, so the peer is asked at growing intervals: after 7000 ms, then 10500, then
        // 15750, up to PROBE_LIMIT.
        if (m_RmtWnd == 0)
        {
            if (m_ProbeWait == 0)
            {
                m_ProbeWait = PROBE_INIT;
                m_TsProbe = current + m_ProbeWait;
            }
            else if (Diff(current, m_TsProbe) >= 0)
            {
                if (m_ProbeWait < PROBE_INIT)
                {
                    m_ProbeWait = PROBE_INIT;
                }
                m_ProbeWait += m_ProbeWait / 2;
                if (m_ProbeWait > PROBE_LIMIT)
                {
                    m_ProbeWait = PROBE_LIMIT;
                }
                m_TsProbe = current + m_ProbeWait;
                m_Probe |= ASK_SEND;
            }
        }
        else
        {
            m_TsProbe = 0;
            m_ProbeWait = 0;
        }
        if ((m_Probe & ASK_SEND) != 0)
        {
            seg.cmd = CMD_WASK;
            size = Control(size, seg);
        }
        if ((m_Probe & ASK_TELL) != 0)
        {
            seg.cmd = CMD_WINS;
            size = Control(size, seg);
        }
        m_Probe = 0;

        uint cwnd = Math.Min(m_SndWnd, m_RmtWnd);
        if (!m_Nocwnd)
        {
            cwnd = Math.Min(m_Cwnd, cwnd);
        }
        // Numbers are given out here, in queue order, up to m_SndUna + cwnd: with 10 as the oldest
        // unacknowledged and a window of 4, numbers 10 to 13 may be in flight.
        while (Diff(m_SndNxt, m_SndUna + cwnd) < 0 && m_SndQueue.First != null)
        {
            KcpSegment newseg = m_SndQueue.First.Value;
            m_SndQueue.RemoveFirst();
            m_SndBuf.AddLast(newseg);
            newseg.conv = m_Conv;
            newseg.cmd = CMD_PUSH;
            newseg.wnd = seg.wnd;
            newseg.ts = current;
            newseg.sn = m_SndNxt++;
            newseg.una = m_RcvNxt;
            newseg.resendts = current;
            newseg.rto = (uint)m_RxRto;
            newseg.fastack = 0;
            newseg.xmit = 0;
        }

        // With fast resend off the threshold is uint.MaxValue, which leaves resending to the
        // timeout in practice.
        uint resent = m_Fastresend > 0 ? (uint)m_Fastresend : uint.MaxValue;
        // Extra delay before the first timeout when nodelay is 0: a timeout of 200 adds 25, so the
        // segment is due again after 225 ms.
        uint rtomin = m_Nodelay == 0 ? (uint)(m_RxRto >> 3) : 0;
        bool change = false;
        bool lost = false;
        foreach (KcpSegment segment in m_SndBuf)
        {
            bool needsend = false;
            if (segment.xmit == 0)
            {
                needsend = true;
                segment.xmit++;
                segment.rto = (uint)m_RxRto;
                segment.resendts = current + segment.rto + rtomin;
            }
            else if (Diff(current, segment.resendts) >= 0)
            {
                needsend = true;
                segment.xmit++;
                m_Xmit++;
                if (m_Nodelay == 0)
                {
                    // Backs off by at least doubling: 200 becomes 400, then 800, and more if the
                    // measured timeout has risen above the segment's own.
                    segment.rto += Math.Max(segment.rto, (uint)m_RxRto);
                }
                else
                {
                    // Gentler growth: mode 1 adds half the segment's own timeout (200, 300, 450),
                    // while mode 2 adds half the currently measured one.
                    uint step = m_Nodelay < 2 ? segment.rto : (uint)m_RxRto;
                    segment.rto += step / 2;
                }
                segment.resendts = current + segment.rto;
                lost = true;
            }
            else if (segment.fastack >= resent)
            {
                // xmit includes the first transmission, so with a limit of 5 a segment sent six
                // times is resent only on timeout. A limit of 0 or less lifts the cap.
                if (segment.xmit <= m_Fastlimit || m_Fastlimit <= 0)
                {
                    needsend = true;
                    segment.xmit++;
                    segment.fastack = 0;
                    segment.resendts = current + segment.rto;
                    change = true;
                }
            }
            if (needsend)
            {
                // Refreshed on each transmission, so the echoed time measures the latest send and
                // a resend carries the current window and una.
                segment.ts = current;
                segment.wnd = seg.wnd;
                segment.una = m_RcvNxt;
                int need = OVERHEAD + segment.Length;
                // Small segments share a packet until the next would pass the MTU; a full one of
                // 1376 bytes plus 24 of header fills 1400 alone.
                if (size + need > m_Mtu)
                {
                    m_Output(m_Buffer, size);
                    size = 0;
                }
                size += segment.EncodeHeader(m_Buffer.AsSpan(size));
                segment.Data.CopyTo(m_Buffer.AsSpan(size));
                size += segment.Length;
                // Only records the condition: segments go on being resent, and the owner has to
                // read State to act on it.
                if (segment.xmit >= m_DeadLink)
                {
                    m_State = uint.MaxValue;
                }
            }
        }
        if (size > 0)
        {
            m_Output(m_Buffer, size);
        }
        // Fast resend hints at mild loss, so the window drops to about half of what is in flight:
        // 16 in flight with a threshold of 2 give m_Ssthresh 8 and m_Cwnd 10.
        if (change)
        {
            uint inflight = m_SndNxt - m_SndUna;
            m_Ssthresh = Math.Max(inflight / 2, THRESH_MIN);
            m_Cwnd = m_Ssthresh + resent;
            m_Incr = m_Cwnd * m_Mss;
        }
        // Placed after the fast-resend case so that a timeout in the same flush wins and restarts
        // the window from one segment.
        if (lost)
        {
            m_Ssthresh = Math.Max(cwnd / 2, THRESH_MIN);
            m_Cwnd = 1;
            m_Incr = m_Mss;
        }
        if (m_Cwnd < 1)
        {
            m_Cwnd = 1;
            m_Incr = m_Mss;
        }
    }

    private int Control(int size, KcpSegment seg)
    {
        if (size + OVERHEAD > m_Mtu)
        {
            m_Output(m_Buffer, size);
            size = 0;
        }
        return size + seg.EncodeHeader(m_Buffer.AsSpan(size));
    }

    /// <summary>Advances the clock to current and flushes when the interval has passed.</summary>
    public void Update(uint current)
    {
        m_Current = current;
        if (!m_Updated)
        {
            m_Updated = true;
            m_TsFlush = current;
        }
        int slap = Diff(current, m_TsFlush);
        // A clock jump of 10 seconds or more either way restarts the schedule from now instead of
        // waiting for, or catching up with, a distant flush time.
        if (slap >= 10000 || slap < -10000)
        {
            m_TsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            // Advances from the planned time so small delays do not add up: with an interval of 30
            // and a flush due at 100, a call at 105 plans 130. A call at 140 has already passed
            // 130, so it plans 170.
            m_TsFlush += m_Interval;
            if (Diff(current, m_TsFlush) >= 0)
            {
                m_TsFlush = current + m_Interval;
            }
            Flush();
        }
    }

    /// <summary>When Update should next be called (a clock value not before current).</summary>
    public uint Check(uint current)
    {
        if (!m_Updated)
        {
            return current;
        }
        uint tsFlush = m_TsFlush;
        int slap = Diff(current, tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            tsFlush = current;
        }
        if (Diff(current, tsFlush) >= 0)
        {
            return current;
        }
        int tmFlush = Diff(tsFlush, current);
        int tmPacket = int.MaxValue;
        // The answer is the earlier of the next flush and the nearest resend time, at most one
        // interval away; a resend already due gives current at once.
        foreach (KcpSegment seg in m_SndBuf)
        {
            int diff = Diff(seg.resendts, current);
            if (diff <= 0)
            {
                return current;
            }
            if (diff < tmPacket)
            {
                tmPacket = diff;
            }
        }
        int minimal = Math.Min(tmPacket, tmFlush);
        if (minimal >= m_Interval)
        {
            minimal = (int)m_Interval;
        }
        return current + (uint)minimal;
    }

    /// <summary>
    /// Refuses sizes below 50 with -1 and changes nothing. Otherwise it replaces the packet buffer
    /// and the size at which later Send calls cut; segments already queued keep theirs.
    /// </summary>
    public int SetMtu(int mtu)
    {
        if (mtu < 50 || mtu < OVERHEAD)
        {
            return -1;
        }
        m_Buffer = new byte[(mtu + OVERHEAD) * 3];
        m_Mtu = (uint)mtu;
        m_Mss = (uint)(mtu - OVERHEAD);
        return 0;
    }

    /// <summary>nodelay 0/1/2, interval in ms, fast resend count (0 off), nc true turns the congestion window off; negatives keep a value.</summary>
    public void NoDelay(int nodelay, int interval, int resend, int nc)
    {
        // Moves only the floor of the timeout; m_RxRto itself changes when the next round-trip
        // sample arrives.
        if (nodelay >= 0)
        {
            m_Nodelay = (uint)nodelay;
            m_RxMinrto = nodelay != 0 ? RTO_NDL : RTO_MIN;
        }
        if (interval >= 0)
        {
            Interval = (uint)interval;
        }
        if (resend >= 0)
        {
            m_Fastresend = resend;
        }
        if (nc >= 0)
        {
            m_Nocwnd = nc != 0;
        }
    }

    /// <summary>
    /// Zero or negative keeps the current value. The receive window also limits how many segments
    /// Send accepts for one message, so it should suit both ends.
    /// </summary>
    public void WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0)
        {
            m_SndWnd = (uint)sndwnd;
        }
        if (rcvwnd > 0)
        {
            m_RcvWnd = (uint)rcvwnd;
        }
    }

    /// <summary>Frees every queued segment.</summary>
    public void Release()
    {
        // The lists are cleared along with the segments so that none keeps a freed one. Sequence
        // numbers, windows and timers stay as they were.
        foreach (LinkedList<KcpSegment> list in new[] { m_SndQueue, m_SndBuf, m_RcvQueue, m_RcvBuf })
        {
            foreach (KcpSegment seg in list)
            {
                seg.Free();
            }
            list.Clear();
        }
        m_AckList.Clear();
    }
}
