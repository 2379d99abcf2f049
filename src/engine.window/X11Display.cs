using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>
/// Whether an X display accepts this program: raylib does not survive a failed display connection (it crashes or
/// hangs), so the window host first makes the X11 connection set-up itself, over the display's socket, with the
/// cookie Xlib would send, and reads the server's answer within a time limit. It does not go through Xlib: an Xlib
/// connection made before the window library's own makes that one fail now and then.
/// </summary>
internal static class X11Display
{
    private const int TcpBasePort = 6000;
    private const string CookieName = "MIT-MAGIC-COOKIE-1";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    /// <summary>True when the server at <paramref name="display"/> ("[host]:N[.S]") accepts a connection.</summary>
    public static bool CanOpen(string display) => CanOpen(display, AuthorityFile());

    internal static bool CanOpen(string display, string? authorityFile)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot < 0 ? rest : rest[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return false;
        bool local = host.Length == 0 || host == "unix";
        byte[]? cookie = FindCookie(authorityFile, number, local || host is "localhost" or "127.0.0.1" ? Environment.MachineName : null);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            using Socket? socket = local ? ConnectUnix(n) : ConnectTcp(host, TcpBasePort + n);
            return socket != null && Accepts(socket, cookie, clock);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or AggregateException)
        {
            return false;
        }
    }

    private static Socket? ConnectUnix(int number)
    {
        string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        // The server listens on the socket file and, on Linux, on the abstract name of the same path.
        foreach (string name in OperatingSystem.IsLinux() ? new[] { path, "\0" + path } : new[] { path })
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(name));
                return socket;
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }
        return null;
    }

    private static Socket? ConnectTcp(string host, int port)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        if (socket.ConnectAsync(host, port).Wait(Limit)) return socket;
        socket.Dispose();
        return null;
    }

    /// <summary>Sends the connection set-up (little-endian, protocol 11.0, the cookie when there is one) and reads the answer.</summary>
    private static bool Accepts(Socket socket, byte[]? cookie, System.Diagnostics.Stopwatch clock)
    {
        byte[] name = cookie == null ? Array.Empty<byte>() : Encoding.ASCII.GetBytes(CookieName);
        byte[] data = cookie ?? Array.Empty<byte>();
        byte[] request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        socket.SendTimeout = Remaining(clock);
        socket.Send(request);
        var reply = new byte[8];
        int read = 0;
        while (read < reply.Length)
        {
            // A server that accepts and stays silent runs into the limit (a SocketException).
            socket.ReceiveTimeout = Remaining(clock);
            int got = socket.Receive(reply, read, reply.Length - read, SocketFlags.None);
            if (got == 0) return false;
            read += got;
        }
        // 1 is success (0 refused, 2 asks for more authentication); a real server answers with protocol 11.
        return reply[0] == 1 && BinaryPrimitives.ReadUInt16LittleEndian(reply.AsSpan(2)) == 11;
    }

    private static int Remaining(System.Diagnostics.Stopwatch clock) =>
        Math.Max(1, (int)(Limit - clock.Elapsed).TotalMilliseconds);

    private static int Pad(int length) => (length + 3) & ~3;

    private static string? AuthorityFile()
    {
        string? given = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(given)) return given;
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    private const ushort FamilyInternet = 0;
    private const ushort FamilyLocal = 256;
    private const ushort FamilyWild = 65535;

    /// <summary>
    /// The first MIT-MAGIC-COOKIE-1 entry of the authority file for this display number: a wild entry, a local one of
    /// this machine (<paramref name="localHost"/>), or for a remote display any address entry. Null when none is there.
    /// </summary>
    internal static byte[]? FindCookie(string? authorityFile, string displayNumber, string? localHost)
    {
        if (authorityFile == null) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(authorityFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int at = 0;
        while (at + 2 <= file.Length)
        {
            ushort family = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
            at += 2;
            if (!Field(file, ref at, out byte[] address) || !Field(file, ref at, out byte[] number)
                || !Field(file, ref at, out byte[] name) || !Field(file, ref at, out byte[] data))
                return null;
            bool forHost = family == FamilyWild
                || (family == FamilyLocal && localHost != null && Encoding.ASCII.GetString(address) == localHost)
                || (family == FamilyInternet && localHost == null);
            if (forHost && Encoding.ASCII.GetString(number) == displayNumber && Encoding.ASCII.GetString(name) == CookieName)
                return data;
        }
        return null;
    }

    private static bool Field(byte[] file, ref int at, out byte[] value)
    {
        value = Array.Empty<byte>();
        if (at + 2 > file.Length) return false;
        int length = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
        at += 2;
        if (at + length > file.Length) return false;
        value = file.AsSpan(at, length).ToArray();
        at += length;
        return true;
    }
}
