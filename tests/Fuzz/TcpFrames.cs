using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Crypto;
using Helper;
using Net.Common;
using Net.Tcp.Common;
using Net.Udp.Common;

namespace Fuzz;

/// <summary>
/// The receive paths after a socket read, TCP (<see cref="TCPConnection.IOCPReceived"/>: the cutting, the buffer's
/// growth and the frames left where they began) and reliable UDP (<see cref="UDPConnection"/> fed the datagrams of a
/// KCP peer: the messages gathered, cut into frames), both with the standard codec decoding each frame in place for a
/// handler that sometimes keeps its stream. The input: a byte choosing how the handler treats each message, a count
/// of read sizes, that many 2-byte big-endian sizes (taken in turn; 0, or none at all, is a read that fills the room
/// the connection offers, over UDP the largest KCP message), then the bytes the peer sent. The whole-copy decode
/// (<see cref="CPack.Decode"/> over the bytes cut in one piece) is the oracle: on each path the same messages in the
/// same order, each once, and a refusal after the same messages (over TCP of the same type). A kept message must
/// read the same after every later read.
/// </summary>
public static class TcpFrames
{
    // The handler's ways with a message, two bits each, chosen per message from the input's first byte.
    private const int Release = 0;
    private const int KeepAndRead = 1;
    private const int LookInPlace = 2;
    private const int KeepAndOwn = 3;

    private const byte Scribble = 0xCC;

    // Steps of the reliable-UDP link (10 ms of its clock each) one message may take before the link counts as stuck.
    private const int MaxLinkSteps = 10_000;

    public static string Run(byte[] input)
    {
        int pattern = input.Length > 0 ? input[0] : 0;
        int count = input.Length > 1 ? input[1] : 0;
        int head = Math.Min(input.Length, 2 + 2 * count);
        var sizes = new int[Math.Max(0, (head - 2) / 2)];
        for (int i = 0; i < sizes.Length; i++)
            sizes[i] = (input[2 + 2 * i] << 8) | input[3 + 2 * i];
        byte[] sent = input.AsSpan(head).ToArray();

        var (expected, expectedRefusal) = WholeCopyDecode(sent);
        int kept = OverTcp(sent, sizes, pattern, expected, expectedRefusal);
        int keptOverUdp = OverReliableUdp(sent, sizes, pattern, expected, expectedRefusal != null);
        if (keptOverUdp != kept)
            throw new FuzzFault("the handler kept " + keptOverUdp + " messages over reliable UDP, " + kept + " over TCP");
        // Streams left in the pool would change which branch the next input's first take runs.
        while (MemoryStreamPool.Count > 0)
            MemoryStreamPool.Get();
        return (expectedRefusal == null ? "frames " : "refused after ") + expected.Count + ", kept " + kept;
    }

    // Returns how many messages the handler kept.
    private static int OverTcp(byte[] sent, int[] sizes, int pattern, List<byte[]> expected, Exception? expectedRefusal)
    {
        var handler = new CheckingHandler(expected, pattern);
        var conn = new TCPConnection(handler, new CPack(), _ => { }, FuzzTargets.FrameKey, 0xE0);
        conn.Initialize();
        using var context = new SocketAsyncEventArgs();
        // The receive buffers of the process's pool, as a connection's own context has: a grown buffer gives its
        // first one back there, and each input leaves every buffer it used filled with the same byte.
        context.SetBuffer(BufferManager.Pop(), 0, BufferManager.BufferSize);
        context.UserToken = conn;
        var buffers = new List<byte[]> { context.Buffer! };
        Exception? refusal = null;
        try
        {
            int fed = 0;
            for (int read = 0; fed < sent.Length; read++)
            {
                if (context.Count <= 0)
                    throw new FuzzFault("the connection offers no room for the next read with " + (sent.Length - fed) + " bytes to come");
                int want = sizes.Length == 0 || sizes[read % sizes.Length] == 0 ? context.Count : sizes[read % sizes.Length];
                int n = Math.Min(Math.Min(want, context.Count), sent.Length - fed);
                Buffer.BlockCopy(sent, fed, context.Buffer!, context.Offset, n);
                fed += n;
                if (!conn.IOCPReceived(n, context))
                    throw new FuzzFault("the connection disowned its own context");
                if (!buffers.Contains(context.Buffer!))
                    buffers.Add(context.Buffer!);
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // A refused frame ends the connection, as the receive loop does.
            refusal = e;
        }
        finally
        {
            conn.Close();
        }

        handler.ThrowFault();
        if (refusal?.GetType() != expectedRefusal?.GetType())
            throw new FuzzFault("the receive path ended with " + Describe(refusal) + ", the whole-copy decode with " + Describe(expectedRefusal), refusal);
        if (handler.Delivered != expected.Count)
            throw new FuzzFault(handler.Delivered + " messages delivered, the whole-copy decode gives " + expected.Count);
        foreach (byte[] buffer in buffers)
            Array.Fill(buffer, Scribble);
        int kept = handler.CheckKept("after the receive buffers were overwritten");
        BufferManager.Push(context.Buffer);
        return kept;
    }

    // The same bytes from a KCP peer, each read size one KCP message, every message acknowledged before the next is
    // sent, on a clock of the link's own. A refused frame closes the link (the connection logs why). Returns how many
    // messages the handler kept.
    private static int OverReliableUdp(byte[] sent, int[] sizes, int pattern, List<byte[]> expected, bool refusalExpected)
    {
        var handler = new CheckingHandler(expected, pattern);
        var toPeer = new List<byte[]>();
        var toConn = new List<byte[]>();
        bool closed = false;
        uint now = 0;
        Func<uint> clock = UDPConnection.Clock;
        UDPConnection.Clock = () => now;
        var conn = new UDPConnection(new IPEndPoint(IPAddress.Loopback, 9), new CPack(), _ => closed = true, _ => handler, 0xE0,
            FuzzTargets.FrameKey, (buffer, size) => toPeer.Add(buffer.AsSpan(0, size).ToArray()));
        var peer = new Net.Udp.Kcp.Kcp(UDPConnection.Conversation, (buffer, size) => toConn.Add(buffer.AsSpan(0, size).ToArray()));
        peer.WndSize(UDPConnection.KcpWindow, UDPConnection.KcpWindow);
        peer.NoDelay(1, 10, 2, 1);
        bool refused;
        try
        {
            conn.Initialize();
            int fed = 0;
            for (int read = 0; fed < sent.Length && !closed; read++)
            {
                int want = sizes.Length == 0 || sizes[read % sizes.Length] == 0 ? UDPConnection.MaxFrameSize : sizes[read % sizes.Length];
                int n = Math.Min(Math.Min(want, UDPConnection.MaxFrameSize), sent.Length - fed);
                if (peer.Send(sent.AsSpan(fed, n)) < 0)
                    throw new FuzzFault("the KCP peer refused a message of " + n + " bytes");
                fed += n;
                for (int step = 0; peer.WaitSnd > 0 && !closed; step++)
                {
                    if (step == MaxLinkSteps)
                        throw new FuzzFault("a message of " + n + " bytes was not acknowledged after " + MaxLinkSteps + " steps of the link");
                    now += 10;
                    peer.Update(now);
                    foreach (byte[] datagram in toConn)
                        conn.Receive(datagram, 0, datagram.Length);
                    toConn.Clear();
                    conn.Update();
                    foreach (byte[] datagram in toPeer)
                        peer.Input(datagram);
                    toPeer.Clear();
                }
            }
        }
        finally
        {
            // Closed before this close only by a refused frame.
            refused = closed;
            conn.Close();
            UDPConnection.Clock = clock;
        }

        handler.ThrowFault();
        if (refused != refusalExpected)
            throw new FuzzFault("the reliable-UDP link " + (refused ? "refused a frame" : "refused nothing") + ", the whole-copy decode " + (refusalExpected ? "refuses one" : "none"));
        if (handler.Delivered != expected.Count)
            throw new FuzzFault(handler.Delivered + " messages delivered over reliable UDP, the whole-copy decode gives " + expected.Count);
        Array.Fill(conn.ReceiveBuffer, Scribble);
        return handler.CheckKept("after the reliable-UDP receive buffer was overwritten");
    }

    private static string Describe(Exception? e) => e == null ? "no refusal" : e.GetType().Name + " \"" + e.Message + "\"";

    /// <summary>
    /// The old way: the bytes cut in one piece by a cutter of its own, each frame decoded into a new stream with a
    /// decryptor of its own; the messages up to the first refusal, and that refusal.
    /// </summary>
    private static (List<byte[]> Messages, Exception? Refusal) WholeCopyDecode(byte[] sent)
    {
        var pack = new CPack();
        var decryptor = new AesDecryptor(FuzzTargets.FrameKey, FuzzTargets.FrameKey);
        var messages = new List<byte[]>();
        int index = 0;
        // A length field is judged once a byte behind it has arrived.
        for (int pos = 0; sent.Length - pos > NetHelper.PackHeadSize;)
        {
            int length = NetHelper.ToInt32(sent, pos);
            if (length < 5 || length > NetHelper.MaxFrameLength)
                return (messages, new InvalidDataException("Invalid frame length: " + length));
            if (sent.Length - pos - NetHelper.PackHeadSize < length)
                break;
            using var output = new MemoryStream();
            try
            {
                pack.Decode(sent, output, pos + NetHelper.PackHeadSize, length, decryptor, index);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                return (messages, e);
            }
            messages.Add(output.ToArray());
            index = (index + 1) % 31;
            pos += NetHelper.PackHeadSize + length;
        }
        return (messages, null);
    }

    /// <summary>
    /// Checks each message against the oracle's as it arrives, reading it one of four ways, and keeps some: those
    /// are checked again at the next call and at the end.
    /// </summary>
    private sealed class CheckingHandler : IHandlerMessage
    {
        private readonly List<byte[]> m_Expected;
        private readonly int m_Pattern;
        private readonly List<(int Index, PooledMemoryStream Stream)> m_Kept = new();

        public CheckingHandler(List<byte[]> expected, int pattern)
        {
            m_Expected = expected;
            m_Pattern = pattern;
        }

        public int Delivered { get; private set; }

        public void HandleInitialize(IConnection conn)
        {
        }

        public void HandleConnected(bool v)
        {
        }

        public void HandleDisconnected()
        {
        }

        public void HandleClose()
        {
        }

        /// <summary>
        /// Throws the first fault the handler met, also when the connection caught it (the reliable-UDP link closes
        /// on any exception of its receive step, which would pass it off as a refusal).
        /// </summary>
        public void ThrowFault()
        {
            if (m_Fault != null)
                throw m_Fault;
        }

        private FuzzFault? m_Fault;

        public void Handle(PooledMemoryStream msg)
        {
            try
            {
                HandleChecked(msg);
            }
            catch (FuzzFault fault)
            {
                m_Fault ??= fault;
                throw;
            }
        }

        private void HandleChecked(PooledMemoryStream msg)
        {
            int k = Delivered++;
            if (k >= m_Expected.Count)
                throw new FuzzFault("message " + k + " delivered, the whole-copy decode gives " + m_Expected.Count + " (one delivered twice?)");
            byte[] want = m_Expected[k];
            if (msg.Length != want.Length || msg.Position != msg.Length)
                throw new FuzzFault("message " + k + ": length " + msg.Length + " at " + msg.Position + ", want " + want.Length + " at its end");
            // The message kept last was copied when its call returned, and reads since may have overwritten the
            // bytes it borrowed.
            if (m_Kept.Count > 0)
                Check(m_Kept[^1], "at the next message");
            switch ((m_Pattern >> (2 * (k % 4))) & 3)
            {
                case Release:
                    Same(k, msg.ToArray(), "read whole");
                    MemoryStreamPool.Release(msg);
                    break;
                case KeepAndRead:
                    msg.Position = 0;
                    Same(k, ReadInPieces(msg), "read in pieces");
                    m_Kept.Add((k, msg));
                    break;
                case LookInPlace:
                    if (!msg.TryGetBuffer(out ArraySegment<byte> view))
                        throw new FuzzFault("message " + k + ": no buffer during its call");
                    Same(k, view.ToArray(), "seen in place");
                    if (msg.ReadByte() != -1)
                        throw new FuzzFault("message " + k + ": a byte past its end");
                    // Far past the end, beyond the bytes lent: nothing to read, as in a memory stream.
                    msg.Position = msg.Length + 100_000;
                    if (msg.Read(new byte[1], 0, 1) != 0 || msg.Seek(k, SeekOrigin.End) != msg.Length + k || msg.Read(stackalloc byte[1]) != 0)
                        throw new FuzzFault("message " + k + ": bytes read past its end");
                    MemoryStreamPool.Release(msg);
                    break;
                case KeepAndOwn:
                    Same(k, msg.GetBuffer().AsSpan(0, (int)msg.Length).ToArray(), "copied during its call");
                    // The oldest kept stream goes back to the pool, so the next message may arrive in it.
                    if (m_Kept.Count > 0)
                    {
                        Check(m_Kept[0], "before its release");
                        MemoryStreamPool.Release(m_Kept[0].Stream);
                        m_Kept.RemoveAt(0);
                    }
                    m_Kept.Add((k, msg));
                    break;
            }
        }

        /// <summary>Checks every kept message; returns how many there are.</summary>
        public int CheckKept(string when)
        {
            foreach (var kept in m_Kept)
                Check(kept, when);
            return m_Kept.Count;
        }

        private void Check((int Index, PooledMemoryStream Stream) kept, string when)
        {
            PooledMemoryStream s = kept.Stream;
            if (s.IsIdle || s.Length != m_Expected[kept.Index].Length || s.Position != s.Length)
                throw new FuzzFault("kept message " + kept.Index + " changed " + when + ": length " + s.Length + " at " + s.Position);
            Same(kept.Index, s.ToArray(), "kept, " + when);
            Same(kept.Index, s.GetBuffer().AsSpan(0, (int)s.Length).ToArray(), "kept, in its storage, " + when);
        }

        private void Same(int k, byte[] got, string how)
        {
            if (!got.AsSpan().SequenceEqual(m_Expected[k]))
                throw new FuzzFault("message " + k + " " + how + " differs from the whole-copy decode's");
        }

        private static byte[] ReadInPieces(PooledMemoryStream msg)
        {
            var got = new byte[msg.Length];
            var piece = new byte[7];
            int at = 0;
            for (int n; (n = msg.Read(piece, 0, piece.Length)) > 0; at += n)
            {
                if (at + n > got.Length)
                    throw new FuzzFault("more bytes read than the message's length");
                piece.AsSpan(0, n).CopyTo(got.AsSpan(at));
            }
            return at == got.Length ? got : got[..at];
        }
    }

    /// <summary>
    /// Frames the client's own encoder writes, of sizes around the buffer's first size and the size from which a
    /// waiting frame stays where it began, with each flags byte, fed in reads of several kinds.
    /// </summary>
    public static List<(string, byte[])> Seeds()
    {
        int[] around = [5, 0, 4096 - 9, 4095 - 9, 4097 - 9, 300, 9000, 4096 - 9, 4096 - 9, 1];
        int[] large = [40_000, 40_000, 12, 40_000];
        var plans = new (string Name, byte Pattern, int[] Reads)[]
        {
            ("fill", 0x00, []),
            ("keep", 0x55, [4096]),
            ("mixed", 0xE4, [1, 7, 4095, 13, 0]),
            ("own", 0xFF, [1000]),
        };
        var seeds = new List<(string, byte[])>();
        foreach (byte flags in new byte[] { 0x00, NetHelper.CCC_Crc, NetHelper.CCC_Crypto, NetHelper.CCC_Compress, 0xE0 })
        {
            string f = flags.ToString("x2", System.Globalization.CultureInfo.InvariantCulture);
            foreach (var plan in plans)
                seeds.Add(("around-4096-" + plan.Name + "-" + f, Input(plan.Pattern, plan.Reads, Encoded(around, flags))));
            seeds.Add(("large-" + f, Input(0xE4, [0, 5000, 0], Encoded(large, flags))));
        }
        return seeds;
    }

    private static byte[] Input(byte pattern, int[] reads, byte[] sent)
    {
        var input = new List<byte> { pattern, (byte)reads.Length };
        foreach (int r in reads)
            input.AddRange([(byte)(r >> 8), (byte)r]);
        input.AddRange(sent);
        return input.ToArray();
    }

    private static byte[] Encoded(int[] sizes, byte flags)
    {
        var encryptor = new AesEncryptor(FuzzTargets.FrameKey, FuzzTargets.FrameKey);
        var stream = new MemoryStream();
        for (int i = 0; i < sizes.Length; i++)
        {
            byte[] payload = Payload(i, sizes[i]);
            new CPack().Encode(payload, stream, 0, payload.Length, encryptor, i % 31, flags);
        }
        return stream.ToArray();
    }

    // Text that compresses in the even messages, bytes that barely do in the odd ones.
    private static byte[] Payload(int i, int size)
    {
        if (i % 2 == 0)
        {
            var text = new StringBuilder();
            while (text.Length < size)
                text.Append("message ").Append(i).Append(", byte ").Append(text.Length).Append(". ");
            return Encoding.ASCII.GetBytes(text.ToString(0, size));
        }
        var bytes = new byte[size];
        uint x = (uint)(i + 1) * 2654435761u;
        for (int j = 0; j < size; j++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            bytes[j] = (byte)x;
        }
        return bytes;
    }
}
