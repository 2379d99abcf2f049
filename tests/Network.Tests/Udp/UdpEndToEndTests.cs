/*
 * Runs the UDP client and server against each other on loopback, with raw datagrams where a test
 * needs input that the client would not send. Client tests go through the fixture's Connect, which
 * completes the key exchange first, and then use the echo to show that the stream still works.
 * Raw-socket tests watch the registry's count instead, because a peer without a completed exchange
 * gets no handler. The rest cover refused frames, repeated start and stop, and key checks.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.IO;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Crypto;
using Net.Common;
using Net.Udp.Client;
using Net.Udp.Server;

namespace Network.Tests.Udp;


public class UdpEndToEndTests
{
    [Theory]
    [InlineData(0x00)]
    [InlineData(0xE0)]
    public void Messages_EchoBack(byte flag)
    {
        using var server = new UdpServerFixture(flag: flag);
        (UDPClient client, RecordingHandler handler) = server.Connect(flag);
        Assert.True(client.Connected);
        byte[][] payloads =
        {
            Array.Empty<byte>(),
            Encoding.ASCII.GetBytes("abc"),
            RandomNumberGenerator.GetBytes(3000),
            RandomNumberGenerator.GetBytes(40_000),
            new byte[200_000],
        };
        // Kept past their calls, the messages must still hold their bytes once the receive buffer took later ones.
        handler.Keep = true;
        var sent = new List<byte[]>();
        foreach (byte[] p in payloads)
        {
            // With flag 0 the 200,000 zero bytes would go out at full size and be too large for
            // the windows; under 0xE0 they compress to a small frame. The 40,000 random bytes fit
            // either way.
            if (flag == 0 && p.Length > 44_000)
            {
                continue;
            }
            handler.Connection!.Send(p, 0, p.Length);
            // Each echo is awaited before the next send, so the receive buffer is reused between
            // messages, which is what the check of the kept ones relies on.
            Assert.Equal(p, handler.Next());
            sent.Add(p);
        }
        // Base64 strings make the comparison one of content, since arrays would otherwise compare
        // by reference.
        Assert.Equal(sent.Select(Convert.ToBase64String), handler.Kept.Select(k => Convert.ToBase64String(k.ToArray())));
        client.Close();
        Assert.False(client.Running);
    }

    [Fact]
    public void AFrameSentInsideHandleConnected_ArrivesAfterTheExchange()
    {
        using var server = new UdpServerFixture(() => new GreetingHandler());
        (UDPClient client, RecordingHandler handler) = server.Connect();
        // The server sends this greeting from inside its connect callback, so it must not overtake
        // or upset the client's side of the exchange.
        Assert.Equal("hello", Encoding.ASCII.GetString(handler.Next()));
        client.Close();
    }

    [Fact]
    public void AFrameTooLargeForTheWindows_IsRefused_AndTheStreamGoesOn()
    {
        using var server = new UdpServerFixture();
        (UDPClient client, RecordingHandler handler) = server.Connect();
        IConnection conn = handler.Connection!;
        // Random bytes do not compress, so the frame stays at about 50,000 bytes.
        byte[] big = RandomNumberGenerator.GetBytes(50_000);
        Assert.Throws<ArgumentException>(() => conn.Send(big, 0, big.Length));
        // Refused twice to show that a refusal leaves no trace: had it used up a frame number, the
        // receiver would reject the small frame that follows.
        Assert.Throws<ArgumentException>(() => conn.Send(big, 0, big.Length));
        byte[] small = Encoding.ASCII.GetBytes("after");
        conn.Send(small, 0, small.Length);
        Assert.Equal(small, handler.Next());
        client.Close();
    }

    [Fact]
    public void ResetDatagram_DropsThePeersSession_AndANewDatagramMakesAFreshOne()
    {
        using var server = new UdpServerFixture();
        using Socket raw = server.RawPeer();
        // Any 30 bytes are enough for the registry to make a session, even though they complete no
        // exchange.
        raw.Send(RandomNumberGenerator.GetBytes(30));
        Assert.True(Wait.Until(() => server.Registry.Count == 1));
        // Four zero bytes are the reset datagram, which makes the server drop the session of the
        // peer that sent it.
        raw.Send(new byte[4]);
        Assert.True(Wait.Until(() => server.Registry.Count == 0));
        raw.Send(RandomNumberGenerator.GetBytes(30));
        Assert.True(Wait.Until(() => server.Registry.Count == 1));
        // Two sessions came into being, but neither finished the exchange, so no handler was made.
        Assert.Empty(server.Handlers);
    }

    [Fact]
    public void EmptyDatagrams_DoNotStopTheServer()
    {
        using var server = new UdpServerFixture();
        using Socket raw = server.RawPeer();
        // Receiving an empty datagram yields 0 bytes, which on a stream would mean the end; here
        // the server has to read on, as the connect and echo below prove.
        raw.Send(Array.Empty<byte>());
        raw.Send(Array.Empty<byte>());
        (UDPClient client, RecordingHandler handler) = server.Connect();
        handler.Connection!.Send(new byte[] { 7 }, 0, 1);
        Assert.Equal(new byte[] { 7 }, handler.Next());
        client.Close();
    }

    /// <summary>
    /// The server drops the connection the failing frame came on. The peer may go on sending (its copy of the frame
    /// when the server's acknowledgement reaches it late), and the registry makes a new connection for that, as for
    /// any datagram from a peer it holds none for; so what is checked is that very connection, not the count.
    /// </summary>
    [Fact]
    public void AFrameFailingOnTheServer_DropsOnlyThatPeer()
    {
        using var server = new UdpServerFixture();
        (UDPClient good, RecordingHandler goodHandler) = server.Connect();
        (UDPClient bad, RecordingHandler badHandler) = server.Connect(setup: c => c.SetPack(new WrongIndexPack()));
        // Each connect waits for its exchange, which makes the server's handler first.
        IConnection goodOnServer = server.WaitHandler(0).Connection!;
        // Handlers are numbered in the order of the connects, so 1 belongs to the bad client,
        // which connected second.
        IConnection badOnServer = server.WaitHandler(1).Connection!;
        // Both must be held at this point, or the wait below could succeed for a connection that
        // was never registered.
        Assert.True(server.Registry.Holds(goodOnServer) && server.Registry.Holds(badOnServer));
        badHandler.Connection!.Send(new byte[] { 1 }, 0, 1);
        Wait.For(() => !server.Registry.Holds(badOnServer), "the server to drop the connection of the peer whose frame failed");
        Assert.True(server.Registry.Holds(goodOnServer));
        // Being held is not enough; the good peer's stream must also still carry a message both
        // ways.
        goodHandler.Connection!.Send(new byte[] { 2 }, 0, 1);
        Assert.Equal(new byte[] { 2 }, goodHandler.Next());
        good.Close();
        bad.Close();
    }

    [Fact]
    public void StartAndStop_AreIdempotent_AndStopClosesEverySession()
    {
        using var log = new LogCapture();
        var server = new UdpServerFixture();
        // A second start with another backlog must change nothing: only one start line may exist,
        // and it has to show 1024, not 64.
        server.Server.Start(64);
        Assert.Single(log.Lines, l => l.StartsWith("NetServer Start 127.0.0.1:" + server.Port + ",", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l == "NetServer Start 127.0.0.1:" + server.Port + ",backlog:1024");
        (UDPClient client, _) = server.Connect();
        Assert.True(Wait.Until(() => server.Registry.Count == 1));
        server.Server.Stop();
        server.Server.Stop();
        // Read without waiting, so Stop must have closed and removed the sessions before it
        // returns.
        Assert.Equal(0, server.Registry.Count);
        Assert.False(server.Server.Running);
        client.Close();
    }

    [Fact]
    public void KeysAreChecked()
    {
        // The server refuses a public key alone, and the client below refuses the full pair.
        Assert.Equal("RasKey error ", Assert.Throws<ArgumentException>(() => UDPServer.Create<EchoHandler>(0, TestKeys.Pub)).Message);
        UDPClient client = UDPClient.Create<RecordingHandler>();
        Assert.StartsWith("RsaPub error ", Assert.Throws<ArgumentException>(() => client.Connect("127.0.0.1", 1, TestKeys.Pair, 5)).Message);
    }

    /// <summary>A codec that numbers frames one ahead, so the receiver rejects the first frame.</summary>
    private sealed class WrongIndexPack : IPack
    {
        private readonly CPack m_Inner = new CPack();

        /// <summary>
        /// The first frame goes out numbered 1 where the receiver expects 0. Decode passes its
        /// index through unchanged, so only what this side sends is wrong.
        /// </summary>
        public void Encode(byte[] arr, MemoryStream output, int offset, int size, AesEncryptor encryptor, int sidx, byte cccflag)
            => m_Inner.Encode(arr, output, offset, size, encryptor, sidx + 1, cccflag);

        public void Decode(byte[] buffer, MemoryStream output, int offset, int size, AesDecryptor decryptor, int ridx)
            => m_Inner.Decode(buffer, output, offset, size, decryptor, ridx);
    }
}
