/*
 * Checks how a TCP connection cuts frames out of received bytes, without waiting on a socket.
 * Stream encodes payloads as the peer would; Feed copies the bytes into the receive context's free
 * window and calls IOCPReceived as a finished read would. The connection decodes whole frames,
 * calls the recording handler and sets the next window before that call returns. Key stream and
 * frame index run on at both ends, so bytes must be fed in the order they were encoded; a test
 * needing a new start makes another instance. The context's buffer length and offset show how the
 * connection grows and reuses its buffer.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Crypto;
using Helper;
using Net.Common;
using Net.Tcp.Common;

namespace Network.Tests.Tcp;

/// <summary>Feeds a running TCP connection's receive step directly, piece by piece.</summary>
public sealed class FrameCuttingTests : IDisposable
{
    private readonly SocketPair m_Pair = new SocketPair();
    private readonly byte[] m_Kiv = RandomNumberGenerator.GetBytes(16);
    private readonly RecordingHandler m_Handler;
    private readonly TCPConnection m_Conn;
    /// <summary>
    /// Its Buffer, Offset and Count describe the window for the next read. The connection changes
    /// them inside IOCPReceived, so they must be read afresh before each piece.
    /// </summary>
    private readonly SocketAsyncEventArgs m_Context = new SocketAsyncEventArgs();

    // The peer's side of the stream: its key stream and sequence index run on across calls of Stream.
    private readonly AesEncryptor m_Encryptor;
    private int m_SendIdx;

    public FrameCuttingTests()
        : this(new CPack())
    {
    }

    /// <summary>
    /// bufferSize is the length of the first receive buffer. The encryptor and the connection are
    /// given the same 16 bytes, for the encryptor as both key and IV, which lets the two start in
    /// step.
    /// </summary>
    private FrameCuttingTests(IPack pack, int bufferSize = 4096)
    {
        m_Handler = new RecordingHandler();
        m_Encryptor = new AesEncryptor(m_Kiv, m_Kiv);
        m_Conn = new TCPConnection(m_Pair.B, m_Handler, pack, _ => { }, m_Kiv, 0xE0);
        m_Conn.Initialize();
        m_Context.SetBuffer(new byte[bufferSize], 0, bufferSize);
        m_Context.UserToken = m_Conn;
    }

    public void Dispose()
    {
        m_Conn.Close();
        m_Pair.Dispose();
    }

    private byte[] Stream(IEnumerable<byte[]> payloads, byte flags = 0xE0)
    {
        var output = new MemoryStream();
        foreach (byte[] p in payloads)
        {
            new CPack().Encode(p, output, 0, p.Length, m_Encryptor, m_SendIdx, flags);
            // The index runs from 0 to 30 and then starts again at 0, and it carries over from one
            // call to the next. A frame that was encoded but not fed would leave the connection
            // expecting an earlier index.
            m_SendIdx = (m_SendIdx + 1) % 31;
        }
        return output.ToArray();
    }

    private void Feed(byte[] bytes, int from, int count)
    {
        // A piece larger than the free window goes in as several reads. A count of 0 makes no call
        // at all, so a cut at either end of a stream amounts to a single Feed.
        while (count > 0)
        {
            int n = Math.Min(count, m_Context.Count);
            Buffer.BlockCopy(bytes, from, m_Context.Buffer!, m_Context.Offset, n);
            Assert.True(m_Conn.IOCPReceived(n, m_Context));
            from += n;
            count -= n;
        }
    }

    [Fact]
    public void AStreamCutAtEveryPosition_DecodesEachFrameOnce_InOrder()
    {
        byte[][] payloads = { Encoding.ASCII.GetBytes("first"), Array.Empty<byte>(), Encoding.ASCII.GetBytes("third message") };
        // Encoded only to learn the length; this instance's connection is not given these bytes,
        // and the rounds below use their own encoders.
        int length = Stream(payloads).Length;
        int expected = 0;
        // Both ends are included: cut 0 and cut length hand over the whole stream in one piece,
        // which makes length + 1 rounds.
        for (int cut = 0; cut <= length; cut++)
        {
            // Each round is a fresh stream from index 0 for the encoder and the connection alike.
            using var round = new FrameCuttingTests();
            byte[] all = round.Stream(payloads);
            round.Feed(all, 0, cut);
            round.Feed(all, cut, all.Length - cut);
            Assert.Equal(payloads.Select(Convert.ToBase64String), round.m_Handler.Messages.Select(Convert.ToBase64String));
            expected++;
        }
        Assert.Equal(length + 1, expected);
    }

    [Fact]
    public void SingleBytes_DecodeAFrameWhenItsLastByteArrives()
    {
        byte[] all = Stream(new[] { Encoding.ASCII.GetBytes("abc"), Encoding.ASCII.GetBytes("defg") });
        // A frame has 9 bytes of overhead, so "abc" ends with byte 12 and "defg" 13 bytes later,
        // with byte 25. After 11 bytes there must still be no message, after 12 one, after 24
        // still one, and after 25 two.
        int firstEnd = 12;
        for (int i = 0; i < all.Length; i++)
        {
            Feed(all, i, 1);
            int want = i + 1 < firstEnd ? 0 : i + 1 < all.Length ? 1 : 2;
            Assert.Equal(want, m_Handler.Messages.Count);
        }
    }

    [Fact]
    public void ALargeFrame_GrowsTheBuffer_WithWhatHasArrived()
    {
        // The 9 bytes of overhead bring the frame to exactly 10 000 bytes.
        byte[] payload = RandomNumberGenerator.GetBytes(10_000 - 9);
        byte[] all = Stream(new[] { payload }, 0x00);
        Assert.Equal(10_000, all.Length);
        Feed(all, 0, 4096);
        // A full buffer that holds one unfinished frame only doubles, although the frame announces
        // more. The other 5904 bytes do not fit behind the 4096 already there, so it has to grow
        // again before the frame is whole.
        Assert.Equal(8192, m_Context.Buffer!.Length);
        Feed(all, 4096, all.Length - 4096);
        Assert.Equal(payload, m_Handler.Next());
        Assert.InRange(m_Context.Buffer!.Length, 10_000, 2 * 10_000);
    }

    [Fact]
    public void ReadsThatFillTheBuffer_GrowIt_ButNotPast128KiB_AndEveryFrameArrives()
    {
        // Payload lengths run from 7 to 409 bytes, so the ends of frames keep shifting against the
        // ends of the reads.
        byte[][] payloads = Enumerable.Range(0, 3000).Select(i => Encoding.ASCII.GetBytes("frame " + i + new string('.', i % 400))).ToArray();
        byte[] all = Stream(payloads, 0x40);
        Assert.True(all.Length > 3 * 128 * 1024);
        // Every piece fills the window it is given, as a socket with more waiting would.
        Feed(all, 0, all.Length);
        Assert.Equal(128 * 1024, m_Context.Buffer!.Length);
        Assert.Equal(payloads.Select(Convert.ToBase64String), m_Handler.Messages.Select(Convert.ToBase64String));
    }

    [Fact]
    public void AReadThatFillsTheBufferWithSmallFrames_TakesTheReadAheadSizeInOneStep()
    {
        // With 9 bytes of overhead each frame takes 22 to 24 bytes, 4690 in all. The first read
        // therefore holds many whole frames and one cut short, and 594 bytes are left for the
        // second Feed.
        byte[][] payloads = Enumerable.Range(0, 200).Select(i => Encoding.ASCII.GetBytes("small frame " + i)).ToArray();
        byte[] all = Stream(payloads, 0x00);
        Assert.True(all.Length > 4096);
        // One read fills the whole 4 KiB: the next one has the full read-ahead room, not the next doubling.
        Feed(all, 0, 4096);
        // This differs from a read that holds a single unfinished frame, which takes the buffer
        // from 4096 only to 8192.
        Assert.Equal(128 * 1024, m_Context.Buffer!.Length);
        Feed(all, 4096, all.Length - 4096);
        Assert.Equal(128 * 1024, m_Context.Buffer!.Length);
        Assert.Equal(payloads.Select(Convert.ToBase64String), m_Handler.Messages.Select(Convert.ToBase64String));
    }

    [Fact]
    public void AHeaderAnnouncingTheLargestFrame_AllocatesNothingBeforeItsPayloadArrives()
    {
        byte[] header = new byte[9];
        // 16 MiB is the largest length accepted; one byte more is refused in
        // BadLengthFields_FailTheFrame.
        BitConverter.GetBytes(16 * 1024 * 1024).CopyTo(header, 0);
        Feed(header, 0, header.Length);
        Assert.Equal(4096, m_Context.Buffer!.Length);
        // The 9 header bytes are held, and the next read lands right behind them.
        Assert.Equal(header.Length, m_Context.Offset);
        Feed(new byte[100_000], 0, 100_000);
        // By now 100 009 bytes are held. The buffer has to follow what arrived, at most fourfold,
        // and stay far below the 16 MiB announced. The frame is still unfinished, so the handler
        // has seen nothing.
        Assert.InRange(m_Context.Buffer!.Length, 100_009, 4 * 100_009);
        Assert.Empty(m_Handler.Messages);
    }

    /// <summary>
    /// The lengths are too short for a frame (0 and 4), negative, far too large, and one byte past
    /// the 16 MiB limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(16 * 1024 * 1024 + 1)]
    public void BadLengthFields_FailTheFrame(int length)
    {
        byte[] bytes = new byte[12];
        BitConverter.GetBytes(length).CopyTo(bytes, 0);
        // Nothing was received before, so the window still starts at index 0. The read must fail
        // on the length field, without enlarging the buffer for it first.
        Buffer.BlockCopy(bytes, 0, m_Context.Buffer!, 0, bytes.Length);
        Assert.Throws<InvalidDataException>(() => m_Conn.IOCPReceived(bytes.Length, m_Context));
        Assert.Equal(4096, m_Context.Buffer!.Length);
    }

    [Fact]
    public void IndexWrapsAfter30()
    {
        // 70 frames use the indexes 0 to 30 twice and then 0 to 7, so both ends have to wrap twice
        // in step. A mismatch would leave the count short of 70.
        var payloads = Enumerable.Range(0, 70).Select(i => BitConverter.GetBytes(i)).ToArray();
        byte[] all = Stream(payloads);
        Feed(all, 0, all.Length);
        Assert.Equal(70, m_Handler.Messages.Count);
    }

    [Fact]
    public void InitializeTwice_TellsTheHandlerOnce()
    {
        // The constructor has already called Initialize, so this is the second call.
        m_Conn.Initialize();
        Assert.Equal(new[] { "Initialize", "Connected True" }, m_Handler.CallList());
        Assert.True(m_Conn.Running);
    }

    [Fact]
    public void AFrameAfterTheConnectionStopped_IsNotHandedOn()
    {
        byte[] all = Stream(new[] { new byte[] { 1 } });
        m_Conn.Close();
        // Feed also asserts that IOCPReceived still returns true on a closed connection: the bytes
        // are accepted, but no message reaches the handler.
        Feed(all, 0, all.Length);
        Assert.Empty(m_Handler.Messages);
        Assert.Equal(new[] { "Initialize", "Connected True", "Disconnected", "Close" }, m_Handler.CallList());
    }

    // Large frames among small ones, fed in pieces of every kind of size, with each flags byte: all arrive whole and
    // in order.
    [Theory]
    [InlineData(0x00, 1)]
    [InlineData(0x00, 9)]
    [InlineData(0x00, 4096)]
    [InlineData(0x20, 1000)]
    [InlineData(0x20, 65_536 + 20)]
    [InlineData(0x40, 1000)]
    [InlineData(0x80, 1000)]
    public void LargeFrames_ArriveWhole_WhateverTheSplitAndFlags(byte flags, int piece)
    {
        var payloads = new[]
        {
            Encoding.ASCII.GetBytes("before"),
            RandomNumberGenerator.GetBytes(32 * 1024),
            RandomNumberGenerator.GetBytes(64 * 1024),
            Encoding.ASCII.GetBytes("between"),
            RandomNumberGenerator.GetBytes(100_000),
            Encoding.ASCII.GetBytes("after"),
        };
        byte[] all = Stream(payloads, flags);
        for (int from = 0; from < all.Length; from += piece)
        {
            // Feed splits a piece again where it exceeds the free window, so the piece size is an
            // upper limit for one read and not always its length.
            Feed(all, from, Math.Min(piece, all.Length - from));
        }
        Assert.Equal(payloads.Select(Convert.ToBase64String), m_Handler.Messages.Select(Convert.ToBase64String));
    }

    // One connection through every cut of a stream of frames around the buffer's first size and the size from which a
    // waiting frame stays where it began; its state (grown buffer, where frames lie) runs on from cut to cut.
    [Fact]
    public void EveryCutOfFramesAroundTheBufferSizes_DeliversEachFrameOnce()
    {
        byte[][] payloads =
        {
            Encoding.ASCII.GetBytes("abc"),
            RandomNumberGenerator.GetBytes(4096 - 9),
            RandomNumberGenerator.GetBytes(4095 - 9),
            RandomNumberGenerator.GetBytes(9000),
            Array.Empty<byte>(),
        };
        // With 9 bytes of overhead the frames take 12, 4096, 4095, 9009 and 9 bytes, 17 221 in
        // all. One frame exactly fills a buffer of the first size, and another falls one byte
        // short of it.
        int length = payloads.Sum(p => NetHelper.FrameOverhead + p.Length);
        for (int cut = 0; cut <= length; cut++)
        {
            // Encoded anew for each cut, because the connection's key stream and index have moved
            // on and the previous round's bytes would no longer decode.
            byte[] all = Stream(payloads, 0x60);
            Feed(all, 0, cut);
            Feed(all, cut, all.Length - cut);
            foreach (byte[] p in payloads)
            {
                // TryTake needs no waiting time, since the handler has already run when Feed
                // returns.
                Assert.True(m_Handler.Messages.TryTake(out byte[]? got), "cut " + cut + ": a frame is missing");
                Assert.Equal(p, got);
            }
            Assert.Empty(m_Handler.Messages);
        }
    }

    // A handler that keeps its messages must still hold them after the receive buffer was reused and overwritten,
    // whatever the frame's transforms; back-to-back frames of one read each keep their own bytes.
    [Theory]
    [InlineData(0x00, 7000)]
    [InlineData(0x00, 200_000)]
    [InlineData(0x20, 7000)]
    [InlineData(0x40, 7000)]
    [InlineData(0x80, 7000)]
    [InlineData(0xE0, 65_545)]
    public void KeptMessages_KeepTheirBytes_AfterTheReceiveBufferIsReused(byte flags, int piece)
    {
        m_Handler.Keep = true;
        // The seed fixes the lengths but not the random contents. Every third payload is
        // repetitive text, some of the others can reach nearly 70 000 bytes, and the rest stay
        // under 300 and may be empty.
        var random = new Random(7);
        byte[][] payloads = Enumerable.Range(0, 120).Select(i => i % 3 == 0
            ? Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("message " + i + " ", random.Next(1, 3000))))
            : RandomNumberGenerator.GetBytes(random.Next(0, i % 10 == 1 ? 70_000 : 300))).ToArray();
        byte[] all = Stream(payloads, flags);
        for (int from = 0; from < all.Length; from += piece)
        {
            Feed(all, from, Math.Min(piece, all.Length - from));
        }
        // Overwrites whatever a kept stream might still share with the receive buffer, so that
        // sharing would show up in the comparisons below.
        Array.Fill(m_Context.Buffer!, (byte)0xCC);
        PooledMemoryStream[] kept = m_Handler.Kept.ToArray();
        Assert.Equal(payloads.Length, kept.Length);
        for (int i = 0; i < kept.Length; i++)
        {
            Assert.Equal(payloads[i], kept[i].ToArray());
            // A kept stream stands at its end, so a reader has to rewind it first. Its bytes start
            // at index 0 of its buffer, unlike a message lent from the receive buffer, which lies
            // at an offset.
            Assert.Equal(kept[i].Length, kept[i].Position);
            Assert.Equal(payloads[i], kept[i].GetBuffer().AsSpan(0, (int)kept[i].Length).ToArray());
            MemoryStreamPool.Release(kept[i]);
            Assert.True(kept[i].IsIdle);
        }
    }

    /// <summary>
    /// Gives 4 x 4 = 16 cases. MoveAndRead matches these texts word for word: an unknown move would
    /// leave the stream where it is, and an unknown read would be taken for CopyTo.
    /// </summary>
    public static TheoryData<string, string> PastTheEnd()
    {
        var data = new TheoryData<string, string>();
        foreach (string move in new[] { "Position 100 000 past the end", "Seek 100 000 from the end", "Position int.MaxValue", "Seek int.MaxValue from the start" })
            foreach (string read in new[] { "Read(byte[])", "Read(Span)", "ReadByte", "CopyTo" })
                data.Add(move, read);
        return data;
    }

    // Moves the stream past its end and reads there; answers what was read and where the stream stands after.
    private static string MoveAndRead(Stream s, string move, string read)
    {
        switch (move)
        {
            case "Position 100 000 past the end": s.Position = s.Length + 100_000; break;
            case "Seek 100 000 from the end": s.Seek(100_000, SeekOrigin.End); break;
            case "Position int.MaxValue": s.Position = int.MaxValue; break;
            case "Seek int.MaxValue from the start": s.Seek(int.MaxValue, SeekOrigin.Begin); break;
        }
        long at = s.Position;
        byte[] into = new byte[16];
        long got = read switch
        {
            "Read(byte[])" => s.Read(into, 0, into.Length),
            "Read(Span)" => s.Read(into.AsSpan()),
            "ReadByte" => s.ReadByte(),
            _ => CopiedLength(s),
        };
        // For the 13 bytes of "first message", a Read 100 000 past the end gives "0 at 100013,
        // then at 100013"; ReadByte gives -1 in place of the 0.
        return got + " at " + at + ", then at " + s.Position;
    }

    private static long CopiedLength(Stream s)
    {
        var to = new MemoryStream();
        s.CopyTo(to);
        return to.Length;
    }

    // A handler may move its message's stream anywhere past the end, as a memory stream allows: reading there gives
    // nothing, during the handler's call (the bytes lent where they lie in the receive buffer, which ends long before)
    // as after it (a kept stream's own copy), and the connection reads on.
    [Theory]
    [MemberData(nameof(PastTheEnd))]
    public void ReadingPastTheEndOfAMessage_ReadsNothing_DuringItsCallAndAfter(string move, string read)
    {
        m_Handler.Keep = true;
        var during = new List<string>();
        // The stream is left past its end when Inspect returns. The bytes recorded afterwards are
        // still complete, because Handle takes them with ToArray, which ignores Position.
        m_Handler.Inspect = msg => during.Add(MoveAndRead(msg, move, read));
        byte[][] payloads = { Encoding.ASCII.GetBytes("first message"), Encoding.ASCII.GetBytes("second") };
        byte[] all = Stream(payloads, 0x00);
        Feed(all, 0, all.Length);
        // A plain MemoryStream over the same bytes supplies the expected answers, so the
        // connection's stream is held to the same behaviour.
        string[] expected = payloads.Select(p => MoveAndRead(new MemoryStream(p), move, read)).ToArray();
        Assert.Equal(expected, during);
        Assert.Equal(payloads, m_Handler.Messages.ToArray());
        // Each move counts from the start or the end, so it does not matter where the first round
        // left the stream.
        Assert.Equal(expected, m_Handler.Kept.Select(kept => MoveAndRead(kept, move, read)));
    }

    [Fact]
    public void AHandlerThatThrows_FailsTheRead_AndWhatItKeptStaysIntact()
    {
        m_Handler.Keep = true;
        m_Handler.Inspect = msg =>
        {
            // Handle queues the stream before it calls Inspect, so the count is already 2 during
            // the second message. That message is kept but does not get as far as Messages, and
            // the third is not handed on.
            if (m_Handler.Kept.Count == 2)
            {
                throw new InvalidOperationException("handler failed");
            }
        };
        byte[][] payloads = { Encoding.ASCII.GetBytes("kept"), Encoding.ASCII.GetBytes("kept, then thrown"), Encoding.ASCII.GetBytes("never") };
        byte[] all = Stream(payloads, 0x40);
        Buffer.BlockCopy(all, 0, m_Context.Buffer!, 0, all.Length);
        Assert.Equal("handler failed", Assert.Throws<InvalidOperationException>(() => m_Conn.IOCPReceived(all.Length, m_Context)).Message);
        Array.Fill(m_Context.Buffer!, (byte)0xCC);
        Assert.Equal(payloads.Take(2).Select(Convert.ToBase64String), m_Handler.Kept.Select(k => Convert.ToBase64String(k.ToArray())));
        Assert.Single(m_Handler.Messages);
    }

    // Frames of one size, fed in pieces of every kind: once a frame has been seen whole, every later frame is handed to
    // its handler in the buffer where its first byte was received, at the place it was received (it was never moved).
    [Theory]
    [InlineData(65_536, 131_072)]
    [InlineData(65_536, 1000)]
    [InlineData(65_536, 7777)]
    [InlineData(40_000, 131_072)]
    [InlineData(5000, 65_545)]
    [InlineData(5000, 3000)]
    public void FramesOfOneLargeSize_AreNeverMoved_OnceOneWasSeen(int size, int piece)
    {
        using var conn = new FrameCuttingTests(new CPack(), 128 * 1024);
        var landed = new List<(byte[] buffer, int at, long streamAt, bool afterFirst)>();
        var seenAt = new List<(byte[]? buffer, int at)>();
        conn.m_Handler.Inspect = msg =>
        {
            Assert.True(msg.TryGetBuffer(out ArraySegment<byte> view));
            // The payload's view begins 9 bytes into its frame, so this is where the frame's first
            // byte lies in the buffer.
            seenAt.Add((view.Array, view.Offset - 9));
        };
        byte[][] payloads = Enumerable.Range(0, 24).Select(_ => RandomNumberGenerator.GetBytes(size)).ToArray();
        byte[] all = conn.Stream(payloads, 0x00);
        // Feed's loop is written out here because each landing place has to be noted before
        // IOCPReceived, which may move the window or replace the buffer.
        for (int from = 0; from < all.Length;)
        {
            int n = Math.Min(Math.Min(piece, all.Length - from), conn.m_Context.Count);
            landed.Add((conn.m_Context.Buffer!, conn.m_Context.Offset, from, seenAt.Count > 0));
            Buffer.BlockCopy(all, from, conn.m_Context.Buffer!, conn.m_Context.Offset, n);
            Assert.True(conn.m_Conn.IOCPReceived(n, conn.m_Context));
            from += n;
        }
        Assert.Equal(payloads.Length, seenAt.Count);
        for (int k = 0; k < payloads.Length; k++)
        {
            // The last read that began at or before the frame's start brought its first byte. With
            // size 65 536, frame 2 starts at stream position 131 090; if that read began at 131
            // 000 and landed at offset x, the frame must be handed over at x + 90.
            long frameStart = (long)k * (size + 9);
            (byte[] buffer, int at, long streamAt, bool afterFirst) = landed.Last(l => l.streamAt <= frameStart);
            // A frame whose first byte came before any frame had been seen whole may still be
            // moved, so it is not checked.
            if (afterFirst)
            {
                Assert.Same(buffer, seenAt[k].buffer);
                Assert.Equal(at + (int)(frameStart - streamAt), seenAt[k].at);
            }
        }
        Assert.Equal(payloads.Select(Convert.ToBase64String), conn.m_Handler.Messages.Select(Convert.ToBase64String));
    }

    [Fact]
    public void AnotherCodec_DecodesIntoAStreamTheHandlerOwns()
    {
        // Stream still encodes with CPack directly; ForwardingPack is used only on the
        // connection's side, where the codec is then not a CPack.
        using var conn = new FrameCuttingTests(new ForwardingPack());
        conn.m_Handler.Keep = true;
        byte[][] payloads = { Encoding.ASCII.GetBytes("one"), RandomNumberGenerator.GetBytes(10_000), Encoding.ASCII.GetBytes("three") };
        byte[] all = conn.Stream(payloads);
        conn.Feed(all, 0, all.Length);
        Array.Fill(conn.m_Context.Buffer!, (byte)0xCC);
        Assert.Equal(payloads.Select(Convert.ToBase64String), conn.m_Handler.Kept.Select(k => Convert.ToBase64String(k.ToArray())));
    }

    /// <summary>The standard codec behind the interface, as a codec of the user's own would be.</summary>
    private sealed class ForwardingPack : IPack
    {
        private readonly IPack m_Inner = new CPack();

        public void Encode(byte[] arr, MemoryStream output, int offset, int size, AesEncryptor encryptor, int sidx, byte cccflag)
            => m_Inner.Encode(arr, output, offset, size, encryptor, sidx, cccflag);

        public void Decode(byte[] buffer, MemoryStream output, int offset, int size, AesDecryptor decryptor, int ridx)
            => m_Inner.Decode(buffer, output, offset, size, decryptor, ridx);
    }
}
