/*
 * Exercises the key exchange that opens a TCP connection, playing one end by hand over a raw
 * loopback socket. The client's first message is a 4-byte length and an RSA-encrypted K1; the
 * server answers with a length and K2 encrypted under K1, and frames then run under K2. Tests
 * break a step and look at the outcome, such as a closed socket, a logged reason or the absence of
 * a handler.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Crypto;
using Net.Common;
using Net.Tcp.Client;

namespace Network.Tests.Tcp;

public class KeyExchangeTests
{
    [Fact]
    public void Message1InPieces_IsProcessedOnce_AndBothEndsShareTheKey()
    {
        using var server = new TcpServerFixture();
        using Socket s = RawTcpPeer.Open(server.Port);
        byte[] k1 = RandomNumberGenerator.GetBytes(16);
        byte[] m1 = RawTcpPeer.Message1(k1, TestKeys.Pub);
        Assert.Equal(132, m1.Length);
        int at = 0;
        // The pieces add up to 132: the length field alone, then the 128-byte body in four parts.
        // The pause makes it likely that they arrive as separate reads.
        foreach (int piece in new[] { 4, 1, 3, 60, 64 })
        {
            s.Send(m1, at, piece, SocketFlags.None);
            at += piece;
            Thread.Sleep(5);
        }
        byte[] reply = RawTcpPeer.ReadExactly(s, 20);
        var k2 = new MemoryStream();
        // K1 serves as both key and IV, and the 16 bytes after the reply's length field are K2.
        new AesDecryptor(k1, k1).Decrypt(reply, k2, 4, 16);
        // Frames now run under K2 in both directions.
        var enc = new AesEncryptor(k2.ToArray(), k2.ToArray());
        var frame = new MemoryStream();
        new CPack().Encode(Encoding.ASCII.GetBytes("ping"), frame, 0, 4, enc, 0, 0xE0);
        s.Send(frame.ToArray());
        RecordingHandler peer = server.WaitHandler();
        Assert.Equal("ping", Encoding.ASCII.GetString(peer.Next()));
        Assert.Single(server.Handlers);
    }

    [Fact]
    public void RandomBody_IsRefusedWithRsaDecryptError_AndNoHandlerIsMade()
    {
        using var log = new LogCapture();
        using var server = new TcpServerFixture();
        using Socket s = RawTcpPeer.Open(server.Port);
        // A length of 16 is accepted, so the exchange gets as far as RSA, which cannot decrypt
        // these random bytes.
        s.Send(BitConverter.GetBytes(16));
        s.Send(RandomNumberGenerator.GetBytes(16));
        Assert.True(RawTcpPeer.ClosedByPeer(s));
        Assert.True(log.HasError("Rsa Decrypt Error "));
        // <D> is the private exponent's element in .NET's XML form of an RSA key, so this checks
        // that the error does not log the private key.
        Assert.DoesNotContain(log.Lines, l => l.Contains("<D>", StringComparison.Ordinal));
        Assert.Empty(server.Handlers);
    }

    [Fact]
    public void KeyOfWrongLength_IsRefused()
    {
        using var log = new LogCapture();
        using var server = new TcpServerFixture();
        using Socket s = RawTcpPeer.Open(server.Port);
        // RSA can carry 15 bytes as well as 16, so the refusal has to come from the length check
        // after decryption.
        s.Send(RawTcpPeer.Message1(new byte[15], TestKeys.Pub));
        Assert.True(RawTcpPeer.ClosedByPeer(s));
        Assert.True(log.HasError("Aes Key IV len error 15"));
        Assert.Empty(server.Handlers);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(513)]
    [InlineData(100_000_000)]
    public void Message1LengthOutOfBounds_FailsTheExchange(int length)
    {
        using var log = new LogCapture();
        using var server = new TcpServerFixture();
        using Socket s = RawTcpPeer.Open(server.Port);
        // No body follows: the server has to refuse on the length alone instead of waiting for
        // more.
        s.Send(BitConverter.GetBytes(length));
        Assert.True(RawTcpPeer.ClosedByPeer(s));
        Assert.True(log.HasError("Invalid data length: " + length));
    }

    [Fact]
    public void AServerWhoseReplyIsNot16Bytes_FailsTheClient()
    {
        using var log = new LogCapture();
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var handler = new RecordingHandler();
        TCPClient client = TCPClient.Create(handler);
        SemaphoreSlim semaphore = client.Connect("127.0.0.1", port, TestKeys.Pub, 5);
        using Socket fake = listener.Accept();
        fake.ReceiveTimeout = Wait.Bound;
        // The client's whole first message is read before the answer, whose length is then 17
        // where 16 is required.
        RawTcpPeer.ReadExactly(fake, 132);
        fake.Send(BitConverter.GetBytes(17));
        fake.Send(new byte[17]);
        Assert.True(semaphore.Wait(Wait.Bound));
        Assert.True(Wait.Until(() => semaphore.CurrentCount == 1 || log.Has("Invalid data length: 17")));
        Assert.True(log.WaitFor("Invalid data length: 17"));
        Assert.True(RawTcpPeer.ClosedByPeer(fake));
        // After a failed exchange the handler has not even been initialized.
        Assert.Empty(handler.CallList());
        Assert.False(client.Connected);
        client.Close();
    }

    [Fact]
    public void ACorruptFrameAfterTheExchange_ClosesThatConnection()
    {
        using var server = new TcpServerFixture();
        using Socket s = RawTcpPeer.Open(server.Port);
        byte[] k2 = RawTcpPeer.Exchange(s, TestKeys.Pub);
        var enc = new AesEncryptor(k2, k2);
        var frame = new MemoryStream();
        // The frame is encrypted under the right key but carries index 5, where the first frame
        // after an exchange has 0.
        new CPack().Encode(new byte[] { 1 }, frame, 0, 1, enc, 5, 0x60);
        s.Send(frame.ToArray());
        RecordingHandler peer = server.WaitHandler();
        Assert.True(peer.ClosedEvent.Wait(Wait.Bound));
        Assert.True(RawTcpPeer.ClosedByPeer(s));
        Assert.Equal(new[] { "Initialize", "Connected True", "Disconnected", "Close" }, peer.CallList());
    }

    [Fact]
    public void AnExchangeFinishingAfterStop_ClosesItsSocket()
    {
        using var log = new LogCapture();
        var server = new TcpServerFixture();
        using Socket s = RawTcpPeer.Open(server.Port);
        // Without this wait Stop could come before the accept, and the closed socket would show
        // nothing about an exchange in progress.
        Assert.True(log.WaitFor("NetServer ProcessAccept 127.0.0.1:" + ((IPEndPoint)s.LocalEndPoint!).Port));
        server.Server.Stop();
        s.Send(RawTcpPeer.Message1(RandomNumberGenerator.GetBytes(16), TestKeys.Pub));
        Assert.True(RawTcpPeer.ClosedByPeer(s));
        Assert.Empty(server.Handlers);
    }
}
