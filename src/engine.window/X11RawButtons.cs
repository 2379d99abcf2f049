using System;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The left button's presses and releases as the X server reports them (XInput2 raw events on the root window, which
/// every client may take), read on a connection of our own opened after the window's. The window library keeps only
/// the button's state at each event poll, so a press and release that arrive together would be lost; these are not.
/// Null where there is no X display or no XInput2 (the host then relies on the polls alone).
/// </summary>
internal sealed partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr mDisplay;
    private readonly int mOpcode;
    private readonly byte[] mEvent = new byte[192];

    private X11RawButtons(IntPtr display, int opcode)
    {
        mDisplay = display;
        mOpcode = opcode;
    }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // 2.1 or later: raw events come also while another client (the window library) holds the pointer grab of a press.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // One mask byte per 8 event types: raw press (15) and raw release (16).
            byte[] bits = new byte[4];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            finally
            {
                handle.Free();
            }
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what has arrived; true for each kind seen since the last call.</summary>
    public (bool Pressed, bool Released) Read()
    {
        bool pressed = false, released = false;
        if (mDisplay == IntPtr.Zero) return (false, false);
        unsafe
        {
            fixed (byte* ev = mEvent)
            {
                while (XPending(mDisplay) > 0)
                {
                    XNextEvent(mDisplay, (IntPtr)ev);
                    var cookie = new ReadOnlySpan<byte>(ev, CookieSize);
                    if (!IsRawEventCookie(cookie, mOpcode) || !XGetEventData(mDisplay, (IntPtr)ev)) continue;
                    byte* raw = *(byte**)(ev + CookieData);
                    ButtonEdge edge = Decode(cookie, raw == null ? default : new ReadOnlySpan<byte>(raw, RawEventSize), mOpcode);
                    pressed |= edge == ButtonEdge.Pressed;
                    released |= edge == ButtonEdge.Released;
                    XFreeEventData(mDisplay, (IntPtr)ev);
                }
            }
        }
        return (pressed, released);
    }

    /// <summary>What one event says about the left button.</summary>
    internal enum ButtonEdge
    {
        None,
        Pressed,
        Released,
    }

    // Xlib's structures on 64-bit Linux. XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
    internal const int CookieSize = 56;
    private const int CookieType = 0;
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    internal const int CookieData = 48;
    // XIRawEvent: detail (the button) at 56; 96 bytes in all.
    internal const int RawEventSize = 96;
    private const int RawDetail = 56;

    /// <summary>True for an XInput2 event of this connection's extension (<paramref name="opcode"/>), whose data Xlib can fetch.</summary>
    internal static bool IsRawEventCookie(ReadOnlySpan<byte> cookie, int opcode) =>
        cookie.Length >= CookieSize && Int(cookie, CookieType) == GenericEvent && Int(cookie, CookieExtension) == opcode;

    /// <summary>
    /// The left button's press or release in an event read from the server: <paramref name="cookie"/> is the event as
    /// XNextEvent gave it, <paramref name="raw"/> the raw event Xlib fetched for it (empty when it fetched none).
    /// </summary>
    internal static ButtonEdge Decode(ReadOnlySpan<byte> cookie, ReadOnlySpan<byte> raw, int opcode)
    {
        if (!IsRawEventCookie(cookie, opcode) || raw.Length < RawEventSize) return ButtonEdge.None;
        if (Int(raw, RawDetail) != LeftButton) return ButtonEdge.None;
        return Int(cookie, CookieEventType) switch
        {
            RawButtonPress => ButtonEdge.Pressed,
            RawButtonRelease => ButtonEdge.Released,
            _ => ButtonEdge.None,
        };
    }

    private static int Int(ReadOnlySpan<byte> bytes, int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);

    public void Dispose()
    {
        if (mDisplay == IntPtr.Zero) return;
        XCloseDisplay(mDisplay);
        mDisplay = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, IntPtr window, ref EventMask mask, int count);
}
