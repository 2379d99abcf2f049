using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using ORV.OAuth.Utils;

namespace Login.Tests;

/// <summary>
/// A port from the redirect-port helper that nothing on this machine listens on right now.
/// The helper draws at random without probing, and other test processes hold many loopback ports: every listener on
/// port 0 and every outgoing connection takes one from the system's ephemeral range, at any moment. A port outside that
/// range that is free now stays free until the test listens on it.
/// </summary>
internal static class FreeLoopbackPort
{
    private static readonly (int Low, int High) sEphemeral = ReadEphemeralRange();

    public static int Next()
    {
        int port;
        do port = PortHelper.GetRandomAvailablePort();
        while ((port >= sEphemeral.Low && port <= sEphemeral.High) || !CanBind(port));
        return port;
    }

    public static bool CanBind(int port)
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException) { return false; }
    }

    // Linux publishes its range; elsewhere the range of Windows and macOS (IANA's dynamic ports) stands in.
    private static (int Low, int High) ReadEphemeralRange()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], out int low) && int.TryParse(parts[1], out int high) && low <= high) return (low, high);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (49152, 65535);
    }
}
