using System;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Whether an X display can really be opened: raylib does not survive a failed display connection (it crashes), so
/// the window host asks libX11 first, which every X server and Xvfb serve.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when the display opens; also true when libX11 itself is missing (nothing to ask; raylib reports).</summary>
    public static bool CanOpen(string name)
    {
        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
                return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }
}
