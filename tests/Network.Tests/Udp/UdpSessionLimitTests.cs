/*
 * Checks with two raw UDP peers that a server holds no more sessions than the configured limit and
 * drops a silent session after the idle timeout.
 */
using System;
using System.Net.Sockets;
using System.Security.Cryptography;
using Net.Common;

namespace Network.Tests.Udp;

[Collection("Global settings")]
public class UdpSessionLimitTests
{
    [Fact]
    public void SessionsAreCapped_AndIdleOnesDropped()
    {
        int max = NetSettings.MaxUdpSessions;
        TimeSpan idle = NetSettings.UdpSessionIdleTimeout;
        NetSettings.MaxUdpSessions = 1;
        NetSettings.UdpSessionIdleTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            using var log = new LogCapture();
            using var server = new UdpServerFixture();
            using Socket one = server.RawPeer();
            using Socket two = server.RawPeer();
            // The first datagram must be counted before the second peer sends, or either peer
            // could take the single slot.
            one.Send(RandomNumberGenerator.GetBytes(30));
            Assert.True(Wait.Until(() => server.Registry.Count == 1));
            two.Send(RandomNumberGenerator.GetBytes(30));
            Assert.True(log.WaitFor("UDP session limit reached"));
            Assert.Equal(1, server.Registry.Count);
            // Neither peer sends again, so the 300 ms timeout alone has to bring the count to
            // zero.
            Assert.True(Wait.Until(() => server.Registry.Count == 0));
        }
        finally
        {
            // These settings are static, so they are put back even when an assertion fails.
            NetSettings.MaxUdpSessions = max;
            NetSettings.UdpSessionIdleTimeout = idle;
        }
    }
}
