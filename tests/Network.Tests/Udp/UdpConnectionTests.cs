using System.Net;
using System.Net.Sockets;
using Net.Common;
using Net.Udp.Common;

namespace Network.Tests.Udp
{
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
            var conn = new UDPConnection(socket, new IPEndPoint(IPAddress.Loopback, 9), new CPack(), _ => { }, "<RSAKeyValue><Exponent>AQAB</Exponent></RSAKeyValue>", _ => null, false, 0xE0);
            Assert.Equal("Rsa Encrypt error", Assert.Throws<System.InvalidOperationException>(conn.Initialize).Message);
        }
    }
}
