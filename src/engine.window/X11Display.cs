using System;
using System.Globalization;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// Whether an X display answers: raylib does not survive a failed display connection (it crashes), so the window
/// host first connects to the display's socket itself. It does not go through Xlib: an Xlib connection made before
/// the window library's own makes that one fail now and then.
/// </summary>
internal static class X11Display
{
    private const int TcpBasePort = 6000;

    /// <summary>True when something listens where <paramref name="display"/> ("[host]:N[.S]") points.</summary>
    public static bool CanOpen(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return false;
        if (host.Length == 0 || host == "unix")
        {
            string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            // The server listens on the socket file and, on Linux, on the abstract name of the same path.
            return TryUnix(path) || (OperatingSystem.IsLinux() && TryUnix("\0" + path));
        }
        return TryTcp(host, TcpBasePort + number);
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool TryTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(3)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }
}
