using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>
/// A connection to an X display that has let this program in, made by the window host before the window library
/// connects: raylib does not survive a failed display connection (it goes on without a window and crashes), so the
/// host first makes the X11 connection set-up itself, over the display's socket, with the cookie Xlib would send;
/// reads the whole set-up reply and checks it; then makes one round trip, asking whether the server has GLX (the
/// window library draws with OpenGL through it). Each wait for the server has the check's silence limit (a server that
/// answers nothing is refused), the whole check a much longer one (a server that answers a byte at a time). A set-up
/// that the server closes or resets before any reply (another client's leaving reset the server just then) is tried
/// once more.
/// The host keeps the connection open until the window library has its window: an X server without clients resets
/// itself (Xvfb without -noreset does), and a reset falling between this check and the window library's connection
/// made that connection fail. It does not go through Xlib: an Xlib connection made before the window library's own
/// makes that one fail now and then.
/// </summary>
internal sealed class X11Display : IDisposable
{
    private const int TcpBasePort = 6000;
    private const string CookieName = "MIT-MAGIC-COOKIE-1";

    /// <summary>Events that may come before the round trip's reply (MappingNotify goes to every client); more is not an X server.</summary>
    private const int MaxEventsBeforeReply = 16;

    private Socket? mSocket;

    private X11Display(Socket socket, bool hasGlx, (int Width, int Height)? screenSize)
    {
        mSocket = socket;
        HasGlx = hasGlx;
        ScreenSize = screenSize;
    }

    /// <summary>Whether the server has the GLX extension; without it the window library has no OpenGL to draw with.</summary>
    public bool HasGlx { get; }

    /// <summary>
    /// The size in pixels of the display's screen as the set-up reply gave it (null when the display names a screen
    /// the server does not have). With one monitor it is that monitor's; with several it spans them all.
    /// </summary>
    public (int Width, int Height)? ScreenSize { get; }

    /// <summary>Closes the connection (once the window library holds its own).</summary>
    public void Dispose()
    {
        mSocket?.Dispose();
        mSocket = null;
    }

    /// <summary>
    /// The server at <paramref name="display"/> ("[host]:N[.S]") with a connection that it accepted, or null with the
    /// reason: no wait for the server longer than <paramref name="silence"/>, the whole check within <paramref name="overall"/>.
    /// </summary>
    public static X11Display? Open(string display, TimeSpan silence, TimeSpan overall, out string? problem)
    {
        problem = "not an X display name";
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot < 0 ? rest : rest[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        // The screen after the dot, 0 without one; only the window's first size depends on it.
        if (dot < 0 || !int.TryParse(rest.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int screen)) screen = 0;
        bool local = host.Length == 0 || host == "unix";
        // Display N listens on TCP port 6000 + N: a number past the last port names no display.
        if (!local && n > IPEndPoint.MaxPort - TcpBasePort) return null;
        byte[]? cookie = FindCookie(AuthorityFile(), number, local || host is "localhost" or "127.0.0.1" ? Environment.MachineName : null);
        var limits = new Limits(silence, overall);
        X11Display? open = TryOpen(local, host, n, screen, cookie, limits, out problem, out bool closedBeforeReply);
        if (open == null && closedBeforeReply) open = TryOpen(local, host, n, screen, cookie, limits, out problem, out _);
        return open;
    }

    // One connection and its set-up; closedBeforeReply: the server closed or reset it before a byte of its reply.
    private static X11Display? TryOpen(bool local, string host, int n, int screen, byte[]? cookie, Limits limits, out string? problem, out bool closedBeforeReply)
    {
        closedBeforeReply = false;
        Socket? socket = null;
        var reply = new Conversation { Screen = screen };
        try
        {
            socket = local ? ConnectUnix(n) : ConnectTcp(host, TcpBasePort + n, limits);
            if (socket == null)
            {
                problem = "no server listens there";
                return null;
            }
            problem = Converse(socket, cookie, limits, reply);
            closedBeforeReply = problem != null && reply.Received == 0 && problem == ClosedDuringSetup;
            if (problem != null) return null;
            var open = new X11Display(socket, reply.HasGlx, reply.ScreenSize);
            socket = null;
            return open;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or AggregateException)
        {
            // A server that stays silent runs into the limit (a SocketException); a TCP connect fails inside an AggregateException.
            SocketError? error = (e as SocketException ?? e.InnerException as SocketException)?.SocketErrorCode;
            closedBeforeReply = reply.Received == 0 && error is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown;
            problem = error switch
            {
                SocketError.ConnectionRefused => "no server listens there",
                SocketError.TimedOut when limits.OverallPassed => "the check did not finish within " + Seconds(limits.Overall) + " s",
                SocketError.TimedOut => "no answer within " + Seconds(limits.Silence) + " s",
                SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => "the server closed the connection",
                SocketError other => "the connection failed (" + other + ")",
                null => "the connection failed",
            };
            return null;
        }
        finally
        {
            socket?.Dispose();
        }
    }

    private const string ClosedDuringSetup = "the server closed the connection during the set-up";

    /// <summary>What a conversation with the server got: the bytes of its answers, and whether it has GLX.</summary>
    private sealed class Conversation
    {
        public int Received;
        public bool HasGlx;
        public int Screen;
        public (int Width, int Height)? ScreenSize;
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

    private static Socket? ConnectTcp(string host, int port, Limits limits)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        if (socket.ConnectAsync(host, port).Wait(limits.Next())) return socket;
        socket.Dispose();
        return null;
    }

    /// <summary>
    /// Sends the connection set-up (little-endian, protocol 11.0, the cookie when there is one), reads and checks the
    /// reply, then asks whether the server has GLX and waits for that answer. Null when all went well, else what did not.
    /// </summary>
    private static string? Converse(Socket socket, byte[]? cookie, Limits limits, Conversation conversation)
    {
        socket.SendTimeout = limits.NextMilliseconds();
        socket.Send(SetupRequest(cookie));
        int Receive(Span<byte> into)
        {
            socket.ReceiveTimeout = limits.NextMilliseconds();
            int got = socket.Receive(into, SocketFlags.None);
            conversation.Received += got;
            return got;
        }
        string? problem = ReadSetup(Receive, conversation.Screen, out conversation.ScreenSize);
        if (problem != null) return problem;
        // A server may send a good set-up and then answer nothing (the window library would wait for ever).
        socket.SendTimeout = limits.NextMilliseconds();
        socket.Send(QueryGlxRequest);
        problem = ReadRoundTrip(Receive, out bool hasGlx);
        conversation.HasGlx = hasGlx;
        return problem;
    }

    /// <summary>Reads into the span: the bytes read, 0 at the end of the stream.</summary>
    internal delegate int Receiver(Span<byte> into);

    internal static byte[] SetupRequest(byte[]? cookie)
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
        return request;
    }

    // QueryExtension "GLX": opcode 98, length 3 (in 4-byte units), the name's length, the name padded to 4 bytes;
    // the first request of the connection (sequence 1).
    private static readonly byte[] QueryGlxRequest = { 98, 0, 3, 0, 3, 0, 0, 0, (byte)'G', (byte)'L', (byte)'X', 0 };

    /// <summary>Reads exactly <paramref name="into"/>'s length; false when the stream ends first.</summary>
    private static bool ReadFully(Receiver receive, Span<byte> into)
    {
        int read = 0;
        while (read < into.Length)
        {
            int got = receive(into[read..]);
            if (got <= 0) return false;
            read += got;
        }
        return true;
    }

    /// <summary>
    /// Reads the server's set-up reply (an 8-byte header, then as many 4-byte units as the header says, at most
    /// 65,535 of them: the field's range) and checks it. Null when it is a well-formed acceptance, else the reason.
    /// </summary>
    internal static string? ReadSetup(Receiver receive) => ReadSetup(receive, 0, out _);

    /// <summary>As <see cref="ReadSetup(Receiver)"/>, with the size of screen <paramref name="screen"/> when the reply has it.</summary>
    internal static string? ReadSetup(Receiver receive, int screen, out (int Width, int Height)? screenSize)
    {
        screenSize = null;
        Span<byte> header = stackalloc byte[8];
        if (!ReadFully(receive, header)) return ClosedDuringSetup;
        // 1 is success (0 refused, 2 asks for more authentication).
        if (header[0] == 0) return "the server refused the connection";
        if (header[0] == 2) return "the server asks for an authentication this program does not make";
        if (header[0] != 1) return "not an X server's answer";
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[2..]) != 11) return "not X protocol 11";
        int length = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) * 4;
        var data = new byte[length];
        if (!ReadFully(receive, data)) return ClosedDuringSetup;
        return CheckSetup(data, screen, out screenSize);
    }

    /// <summary>
    /// The fixed fields of a successful set-up reply after its 8-byte header (X11 protocol, "Connection Setup"):
    /// sizes that add up to exactly the length given, and values the protocol allows. Null when it holds.
    /// </summary>
    internal static string? CheckSetup(ReadOnlySpan<byte> data) => CheckSetup(data, 0, out _);

    /// <summary>As <see cref="CheckSetup(ReadOnlySpan{byte})"/>; a well-formed reply also gives the size of screen <paramref name="wanted"/> when it lists one.</summary>
    internal static string? CheckSetup(ReadOnlySpan<byte> data, int wanted, out (int Width, int Height)? screenSize)
    {
        screenSize = null;
        (int Width, int Height)? size = null;
        const string malformed = "a malformed set-up reply";
        if (data.Length < 32) return malformed;
        uint idBase = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        uint idMask = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        int vendorLength = BinaryPrimitives.ReadUInt16LittleEndian(data[16..]);
        int maxRequest = BinaryPrimitives.ReadUInt16LittleEndian(data[18..]);
        int screens = data[20];
        int formats = data[21];
        byte imageByteOrder = data[22], bitmapBitOrder = data[23], scanlineUnit = data[24], scanlinePad = data[25];
        byte minKeycode = data[26], maxKeycode = data[27];
        // The resource ids: one run of at least 18 bits, none of them in the base.
        if (idMask == 0 || (idBase & idMask) != 0 || !Contiguous(idMask) || System.Numerics.BitOperations.PopCount(idMask) < 18) return malformed;
        // At least 4096 units (16 KiB requests) are always accepted.
        if (maxRequest < 4096 || screens == 0 || formats == 0) return malformed;
        if (imageByteOrder > 1 || bitmapBitOrder > 1 || !IsUnit(scanlineUnit) || !IsUnit(scanlinePad)) return malformed;
        if (minKeycode < 8 || minKeycode > maxKeycode) return malformed;
        int at = 32 + Pad(vendorLength);
        if (at + 8 * formats > data.Length) return malformed;
        for (int i = 0; i < formats; i++, at += 8)
        {
            byte depth = data[at], bitsPerPixel = data[at + 1], pad = data[at + 2];
            if (depth is 0 or > 32 || bitsPerPixel is not (1 or 4 or 8 or 16 or 24 or 32) || bitsPerPixel < depth || !IsUnit(pad)) return malformed;
        }
        for (int s = 0; s < screens; s++)
        {
            if (at + 40 > data.Length) return malformed;
            ReadOnlySpan<byte> screen = data.Slice(at, 40);
            int width = BinaryPrimitives.ReadUInt16LittleEndian(screen[20..]);
            int height = BinaryPrimitives.ReadUInt16LittleEndian(screen[22..]);
            int minMaps = BinaryPrimitives.ReadUInt16LittleEndian(screen[28..]);
            int maxMaps = BinaryPrimitives.ReadUInt16LittleEndian(screen[30..]);
            uint rootVisual = BinaryPrimitives.ReadUInt32LittleEndian(screen[32..]);
            byte backingStores = screen[36], saveUnders = screen[37], rootDepth = screen[38];
            int depths = screen[39];
            if (width == 0 || height == 0 || minMaps > maxMaps || backingStores > 2 || saveUnders > 1 || depths == 0) return malformed;
            if (s == wanted) size = (width, height);
            at += 40;
            bool rootVisualFound = false;
            for (int d = 0; d < depths; d++)
            {
                if (at + 8 > data.Length) return malformed;
                byte depth = data[at];
                int visuals = BinaryPrimitives.ReadUInt16LittleEndian(data[(at + 2)..]);
                at += 8;
                if (depth is 0 or > 32 || at + 24 * visuals > data.Length) return malformed;
                for (int v = 0; v < visuals; v++, at += 24)
                {
                    uint id = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
                    // StaticGray (0) to DirectColor (5).
                    if (data[at + 4] > 5) return malformed;
                    if (depth == rootDepth && id == rootVisual) rootVisualFound = true;
                }
            }
            // Xlib looks the root visual up among the root depth's visuals.
            if (!rootVisualFound) return malformed;
        }
        // Not a byte more or less than the header gave.
        if (at != data.Length) return malformed;
        screenSize = size;
        return null;
    }

    /// <summary>
    /// Reads the answer to the QueryExtension sent after the set-up: a reply of sequence number 1, after at most a few
    /// events. Null when it came (<paramref name="hasGlx"/>: whether the server has the extension), else the reason.
    /// </summary>
    internal static string? ReadRoundTrip(Receiver receive, out bool hasGlx)
    {
        hasGlx = false;
        Span<byte> message = stackalloc byte[32];
        for (int i = 0; i <= MaxEventsBeforeReply; i++)
        {
            if (!ReadFully(receive, message)) return "the server closed the connection after the set-up";
            switch (message[0])
            {
                case 0:
                    return "the server answered a request with an error";
                case 1:
                    // A QueryExtension reply has no data beyond its 32 bytes; byte 8 says whether the extension is there.
                    if (BinaryPrimitives.ReadUInt16LittleEndian(message[2..]) != 1 || BinaryPrimitives.ReadUInt32LittleEndian(message[4..]) != 0 || message[8] > 1)
                        return "not an X server's answer";
                    hasGlx = message[8] == 1;
                    return null;
                case 35 or (35 | 0x80):
                    // A generic event the connection never asked for.
                    return "not an X server's answer";
                default:
                    // An event (MappingNotify goes to every client): 32 bytes, skipped.
                    break;
            }
        }
        return "not an X server's answer";
    }

    private static bool Contiguous(uint mask)
    {
        uint lowest = mask & (~mask + 1);
        return ((mask + lowest) & mask) == 0;
    }

    private static bool IsUnit(byte bits) => bits is 8 or 16 or 32;

    private static string Seconds(TimeSpan limit) => limit.TotalSeconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>The check's limits: each wait gets the silence limit, or what is left of the overall one when that is less.</summary>
    private sealed class Limits(TimeSpan silence, TimeSpan overall)
    {
        private readonly System.Diagnostics.Stopwatch mClock = System.Diagnostics.Stopwatch.StartNew();

        public TimeSpan Silence => silence;

        public TimeSpan Overall => overall;

        public bool OverallPassed => mClock.Elapsed >= overall;

        public TimeSpan Next()
        {
            TimeSpan left = overall - mClock.Elapsed;
            // Out of time: a time-out of 0 would mean none.
            if (left <= TimeSpan.Zero) throw new SocketException((int)SocketError.TimedOut);
            return left < silence ? left : silence;
        }

        public int NextMilliseconds() => Math.Max(1, (int)Next().TotalMilliseconds);
    }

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
