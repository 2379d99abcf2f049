using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Reads what an X display shows (libX11), as a player would see it.</summary>
public static partial class ScreenPixels
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ulong.MaxValue;

    /// <summary>
    /// What the display shows in the rectangle of its screen (as a picture), or null when it cannot be read (a
    /// rectangle off the screen).
    /// </summary>
    public static unsafe Png? Read(string display, int x, int y, int width, int height)
    {
        // Xlib's own handler ends the process on an error: here the read just fails.
        XSetErrorHandler(&IgnoreError);
        IntPtr connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) return null;
        try
        {
            // The root window shows the whole screen, whatever window is on top.
            IntPtr image = XGetImage(connection, XDefaultRootWindow(connection), x, y, (uint)width, (uint)height, AllPlanes, ZPixmap);
            if (image == IntPtr.Zero) return null;
            var rgba = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
                for (int column = 0; column < width; column++)
                {
                    // A 24-bit true-colour screen (as Xvfb's is made here) keeps red, green and blue in that order.
                    ulong pixel = XGetPixel(image, column, row);
                    int i = (row * width + column) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel, 255);
                }
            XDestroyImage(image);
            return new Png(width, height, rgba);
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
