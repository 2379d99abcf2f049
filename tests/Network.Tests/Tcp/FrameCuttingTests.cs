using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Crypto;
using Net.Common;
using Net.Tcp.Common;

namespace Network.Tests.Tcp;

/// <summary>Feeds a running TCP connection's receive step directly, piece by piece.</summary>
public sealed class FrameCuttingTests : IDisposable
{
    private readonly SocketPair m_Pair = new SocketPair();
    private readonly byte[] m_Kiv = RandomNumberGenerator.GetBytes(16);
    private readonly RecordingHandler m_Handler = new RecordingHandler();
    private readonly TCPConnection m_Conn;
    private readonly SocketAsyncEventArgs m_Context = new SocketAsyncEventArgs();

    public FrameCuttingTests()
    {
        m_Conn = new TCPConnection(m_Pair.B, m_Handler, new CPack(), _ => { }, m_Kiv, 0xE0);
        m_Conn.Initialize();
        m_Context.SetBuffer(new byte[4096], 0, 4096);
        m_Context.UserToken = m_Conn;
    }

    public void Dispose()
    {
        m_Conn.Close();
        m_Pair.Dispose();
    }

    private byte[] Stream(IEnumerable<byte[]> payloads, byte flags = 0xE0)
    {
        var enc = new AesEncryptor(m_Kiv, m_Kiv);
        var output = new MemoryStream();
        int idx = 0;
        foreach (byte[] p in payloads)
        {
            new CPack().Encode(p, output, 0, p.Length, enc, idx, flags);
            idx = (idx + 1) % 31;
        }
        return output.ToArray();
    }

    private void Feed(byte[] bytes, int from, int count)
    {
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
        int length = Stream(payloads).Length;
        int expected = 0;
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
        byte[] payload = RandomNumberGenerator.GetBytes(10_000 - 9);
        byte[] all = Stream(new[] { payload }, 0x00);
        Assert.Equal(10_000, all.Length);
        Feed(all, 0, 4096);
        Assert.Equal(8192, m_Context.Buffer!.Length);
        Feed(all, 4096, all.Length - 4096);
        Assert.Equal(payload, m_Handler.Next());
        Assert.InRange(m_Context.Buffer!.Length, 10_000, 2 * 10_000);
    }

    [Fact]
    public void ReadsThatFillTheBuffer_GrowIt_ButNotPast128KiB_AndEveryFrameArrives()
    {
        byte[][] payloads = Enumerable.Range(0, 3000).Select(i => Encoding.ASCII.GetBytes("frame " + i + new string('.', i % 400))).ToArray();
        byte[] all = Stream(payloads, 0x40);
        Assert.True(all.Length > 3 * 128 * 1024);
        // Every piece fills the window it is given, as a socket with more waiting would.
        Feed(all, 0, all.Length);
        Assert.Equal(128 * 1024, m_Context.Buffer!.Length);
        Assert.Equal(payloads.Select(Convert.ToBase64String), m_Handler.Messages.Select(Convert.ToBase64String));
    }

    [Fact]
    public void AHeaderAnnouncingTheLargestFrame_AllocatesNothingBeforeItsPayloadArrives()
    {
        byte[] header = new byte[9];
        BitConverter.GetBytes(16 * 1024 * 1024).CopyTo(header, 0);
        Feed(header, 0, header.Length);
        Assert.Equal(4096, m_Context.Buffer!.Length);
        Assert.Equal(header.Length, m_Context.Offset);
        Feed(new byte[100_000], 0, 100_000);
        Assert.InRange(m_Context.Buffer!.Length, 100_009, 4 * 100_009);
        Assert.Empty(m_Handler.Messages);
    }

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
        Buffer.BlockCopy(bytes, 0, m_Context.Buffer!, 0, bytes.Length);
        Assert.Throws<InvalidDataException>(() => m_Conn.IOCPReceived(bytes.Length, m_Context));
        Assert.Equal(4096, m_Context.Buffer!.Length);
    }

    [Fact]
    public void IndexWrapsAfter30()
    {
        var payloads = Enumerable.Range(0, 70).Select(i => BitConverter.GetBytes(i)).ToArray();
        byte[] all = Stream(payloads);
        Feed(all, 0, all.Length);
        Assert.Equal(70, m_Handler.Messages.Count);
    }

    [Fact]
    public void InitializeTwice_TellsTheHandlerOnce()
    {
        m_Conn.Initialize();
        Assert.Equal(new[] { "Initialize", "Connected True" }, m_Handler.CallList());
        Assert.True(m_Conn.Running);
    }

    [Fact]
    public void AFrameAfterTheConnectionStopped_IsNotHandedOn()
    {
        byte[] all = Stream(new[] { new byte[] { 1 } });
        m_Conn.Close();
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
            Feed(all, from, Math.Min(piece, all.Length - from));
        }
        Assert.Equal(payloads.Select(Convert.ToBase64String), m_Handler.Messages.Select(Convert.ToBase64String));
    }
}
