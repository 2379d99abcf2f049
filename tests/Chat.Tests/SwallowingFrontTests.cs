using System.Net;
using System.Net.Sockets;
using System.Threading;
using Xunit;

namespace Chat.Tests;

/// <summary>The front's count of the client's open connections, which the outage tests rely on.</summary>
public sealed class SwallowingFrontTests
{
    /// <summary>
    /// The port the front takes may have had a listener before whose connections are still up (another program's, on a
    /// busy machine): they are not the client's. Two connections of the front's own open at once still count as two.
    /// </summary>
    [Fact]
    public void Counts_only_the_connections_it_took()
    {
        var before = new TcpListener(IPAddress.Loopback, 0);
        before.Start();
        int port = ((IPEndPoint)before.LocalEndpoint).Port;
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        stranger.Connect(IPAddress.Loopback, port);
        using var strangersPeer = before.AcceptSocket();
        before.Stop();

        using var front = new SwallowingFront(targetPort: 1, port: port) { Swallow = true };
        using var first = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        first.Connect(IPAddress.Loopback, port);
        Assert.True(SpinWait.SpinUntil(() => front.Accepted == 1, 20000), "the first connection was not taken");
        Assert.Equal((1, 1), (front.MostOpen, front.OpenNow()));

        using var second = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        second.Connect(IPAddress.Loopback, port);
        Assert.True(SpinWait.SpinUntil(() => front.Accepted == 2, 20000), "the second connection was not taken");
        Assert.Equal((2, 2), (front.MostOpen, front.OpenNow()));
    }

    /// <summary>
    /// A connection made by another process (a client of a test run beside this one, retrying the port's listener
    /// before this front) is closed as it comes and counts neither as taken nor as open.
    /// </summary>
    [LinuxFact]
    public void Takes_no_connection_of_another_process()
    {
        using var front = new SwallowingFront(targetPort: 1) { Swallow = true };
        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("bash",
            ["-c", "exec 3<>/dev/tcp/127.0.0.1/" + front.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; sleep 30"]))!;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => front.Strangers == 1, 20000), "the other process's connection was not seen");
            using var own = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            own.Connect(IPAddress.Loopback, front.Port);
            Assert.True(SpinWait.SpinUntil(() => front.Accepted == 1, 20000), "the own connection was not taken");
            Assert.Equal((1, 1, 1), (front.Accepted, front.MostOpen, front.OpenNow()));
        }
        finally
        {
            other.Kill();
        }
    }
}
