using System.Net;
using System.Net.Sockets;
using ORV.OAuth.Utils;

namespace Login.Tests;

/// <summary>
/// A port from the redirect-port helper that nothing on this machine listens on right now.
/// The helper draws at random without probing, and other test processes hold many loopback ports.
/// </summary>
internal static class FreeLoopbackPort
{
    public static int Next()
    {
        int port;
        do port = PortHelper.GetRandomAvailablePort();
        while (!CanBind(port));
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
}
