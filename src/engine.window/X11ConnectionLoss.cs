using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Xlib's fatal I/O error, for every X connection of the process (the window library's and the raw buttons'): the
/// server was killed, or the connection cut or closed. Xlib's own handler prints "X connection to :N broken" or
/// "XIO: fatal IO error" and exits at once, before anything of the run is shut down; this handler hands the loss to
/// the window host instead, and never returns (Xlib would exit when it did).
/// </summary>
internal static unsafe partial class X11ConnectionLoss
{
    private static volatile Action? sLost;
    private static volatile TextWriter sErrors = TextWriter.Null;

    /// <summary>
    /// From now on a broken X connection runs <paramref name="lost"/>, which must end the process (a failure of it is
    /// said on <paramref name="errors"/>); false where there is no Xlib.
    /// </summary>
    public static bool Install(Action lost, TextWriter errors)
    {
        sErrors = errors;
        sLost = lost;
        try
        {
            XSetIOErrorHandler(&OnIOError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIOError(IntPtr display)
    {
        try
        {
            sLost?.Invoke();
        }
        catch (Exception e)
        {
            // Nothing may leave an unmanaged callback; the process ends below all the same.
            try { sErrors.WriteLine("X connection lost: " + e.Message); }
            catch (IOException) { }
        }
        ProcessEnd.Exit(1);
        return 0;
    }

    // Xlib's handler type: int (*)(Display *).
    [LibraryImport("libX11.so.6")] private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
