/*
 * Exercises UdpDetector over real sockets on the local machine, with multicast switched off.
 */
using System.Collections.Concurrent;
using QEL.Plimo;

namespace Evaluator.Tests;

public class UdpDetectorTests
{
    [Fact]
    public void A_datagram_sent_over_loopback_is_raised_as_text()
    {
        using var receiver = new UdpDetector(0, 0, new UdpDetectorSettings { JoinMulticastGroup = false });
        using var sender = new UdpDetector(0, 0, new UdpDetectorSettings { JoinMulticastGroup = false });
        var received = new BlockingCollection<string>();
        // Subscribing before Start means no datagram can arrive unobserved. The blocking
        // collection lets the test wait up to 10 seconds for a message raised on another thread.
        receiver.MessageReceived += received.Add;
        receiver.Start();
        // The receiver was created with port 0, so the system picks a free port and the sender
        // must ask for it.
        sender.Send("where are you? 你好", "127.0.0.1", receiver.LocalEndPoint.Port);
        Assert.True(received.TryTake(out var text, 10_000));
        Assert.Equal("where are you? 你好", text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a subnet")]
    public void Broadcast_sweeps_nothing_without_a_configured_subnet(string? subnet)
    {
        using var detector = new UdpDetector(0, 9, new UdpDetectorSettings { SweepSubnet = subnet, JoinMulticastGroup = false });
        detector.Broadcast("hello");
        Assert.False(detector.Detecting);
    }
}
