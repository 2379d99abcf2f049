/*
 * Drives a UDPConnection directly, without the client or server around it. The socket is only
 * there to send through; incoming data is handed to Receive by the test itself, and Update then
 * lets the connection process it. The tests cover closing and sending before the key exchange, a
 * key that cannot encrypt, and a header that announces a huge frame.
 */
using System.Net;
using System.Net.Sockets;
using Net.Common;
using Net.Udp.Common;

namespace Network.Tests.Udp;

public class UdpConnectionTests
{
    [Fact]
    public void ClosingTwice_CallsTheCloseCallbackOnce_AndSendingBeforeTheExchangeSendsNothing()
    {
        using var log = new LogCapture();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        int closes = 0;
        var peer = new IPEndPoint(IPAddress.Loopback, 9);
        var conn = new UDPConnection(socket, peer, new CPack(), _ => closes++, TestKeys.Pair, _ => null, true, 0xE0);
        conn.Initialize();
        Assert.Equal("127.0.0.1:9", conn.Key);
        Assert.Equal(UDPConnection.ConnState.Transra, conn.State);
        // The exchange has not happened yet, so the send must be logged as an error and not throw.
        conn.Send(new byte[] { 1 }, 0, 1);
        Assert.True(log.HasError("Send before the key exchange completed"));
        conn.Close();
        conn.Close();
        Assert.Equal(1, closes);
        Assert.True(conn.Running);
    }

    [Fact]
    public void AClientWithAnUnusablePublicKey_FailsToStart()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // This key has an exponent but no modulus, so the client cannot encrypt its first message
        // and Initialize throws.
        var conn = new UDPConnection(socket, new IPEndPoint(IPAddress.Loopback, 9), new CPack(), _ => { }, "<RSAKeyValue><Exponent>AQAB</Exponent></RSAKeyValue>", _ => null, false, 0xE0);
        Assert.Equal("Rsa Encrypt error", Assert.Throws<System.InvalidOperationException>(conn.Initialize).Message);
    }

    [Fact]
    public void AHeaderAnnouncingTheLargestFrame_DoesNotGrowTheReceiveBuffer()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var conn = new UDPConnection(socket, new IPEndPoint(IPAddress.Loopback, 9), new CPack(), _ => { }, TestKeys.Pair, _ => null, true, 0xE0);
        conn.Initialize();
        var datagrams = new System.Collections.Generic.List<byte[]>();
        var peer = new Net.Udp.Kcp.Kcp(UDPConnection.Conversation, (buffer, size) => datagrams.Add(System.MemoryExtensions.AsSpan(buffer, 0, size).ToArray()));
        peer.NoDelay(0, -1, 2, 1);
        uint now = 0;
        // Carries one message through the peer's KCP into the connection: Update advances the
        // clock by 100 ms, Flush emits the datagrams, and the list is cleared so that none is
        // delivered again next time.
        void Deliver(byte[] message)
        {
            peer.Send(message);
            peer.Update(now += 100);
            peer.Flush();
            foreach (byte[] d in datagrams)
                conn.Receive(d, 0, d.Length);
            datagrams.Clear();
            conn.Update();
        }

        Assert.True(global::Crypto.Rsa.Encrypt(TestKeys.Pub, Net.Tcp.Common.AesKeyIV.GenKeyIV(), out byte[]? k1));
        // Over UDP the encrypted key goes without a length prefix, as KCP keeps message
        // boundaries; accepting it moves the connection on to Message.
        Deliver(k1!);
        Assert.Equal(UDPConnection.ConnState.Message, conn.State);

        byte[] header = new byte[9];
        // The first four header bytes announce 16,777,216 bytes, but no body follows. The capacity
        // must stay at 4096, so that memory is not reserved on the strength of a header alone.
        System.BitConverter.GetBytes(16 * 1024 * 1024).CopyTo(header, 0);
        Deliver(header);
        Assert.Equal(4096, conn.ReceiveBufferCapacity);
        conn.Close();
    }
}
