using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Reads what an X display shows (libX11), as a player would see it.</summary>
public static partial class ScreenPixels
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ulong.MaxValue;

    /// <summary>The colour the display shows at this point of its screen (red, green, blue), or null when it cannot be read.</summary>
    public static unsafe (byte R, byte G, byte B)? At(string display, int x, int y)
    {
        // Xlib's own handler ends the process on an error (a point off the screen): here the read just fails.
        XSetErrorHandler(&IgnoreError);
        IntPtr connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) return null;
        try
        {
            // The root window shows the whole screen, whatever window is on top.
            IntPtr image = XGetImage(connection, XDefaultRootWindow(connection), x, y, 1, 1, AllPlanes, ZPixmap);
            if (image == IntPtr.Zero) return null;
            ulong pixel = XGetPixel(image, 0, 0);
            XDestroyImage(image);
            // A 24-bit true-colour screen (as Xvfb's is made here) keeps red, green and blue in that order.
            return ((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(IntPtr image);
}
