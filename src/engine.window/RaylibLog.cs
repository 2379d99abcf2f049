using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// raylib's log, printed as raylib prints it ("WARNING: …" on standard output), and the one place where the window
/// host learns that the window library failed to start. raylib's InitWindow does not return that failure: it logs
/// "GLFW: Failed to initialize GLFW" (glfwInit failed, on X11 because the display could not be opened) or
/// "GLFW: Failed to initialize Window", or only GLFW's own error (a display without usable OpenGL: no GLX, no
/// visual it can draw on), then goes on without a window and the process dies of SIGSEGV. While the window opens
/// (<see cref="Opening"/>), those lines end the program here instead, with one line on standard error and exit code
/// 1, before raylib's next step. A fatal message later ends the run as well, through the run's end (its closing line,
/// its writers flushed), with exit code 1.
/// </summary>
internal static class RaylibLog
{
    private const string GlfwInitFailed = "GLFW: Failed to initialize GLFW";
    private const string WindowFailed = "GLFW: Failed to initialize Window";
    // raylib's GLFW error callback logs "GLFW: Error: <code> Description: <text>".
    private const string GlfwError = "GLFW: Error: ";
    private const string GlfwDescription = " Description: ";
    // GLFW_PLATFORM_UNAVAILABLE, logged just before "Failed to initialize GLFW": not printed, the hint says it.
    private const int PlatformUnavailable = 65550;

    private static bool sInstalled;

    /// <summary>While set (InitWindow), a failure of the window library ends the program with <see cref="NoDisplayHint"/>.</summary>
    public static volatile bool Opening;

    /// <summary>The line printed when the window library cannot connect to the display.</summary>
    public static string NoDisplayHint { get; set; } = "No display to open the window on. Run under a desktop, or use --headless.";

    /// <summary>The display the window opens on, named in the line for a display without OpenGL.</summary>
    public static string Display { get; set; } = "";

    /// <summary>Where a failure of the window library ends the run.</summary>
    public static IRunEnd End { get; set; } = new LoneRunEnd(TextWriter.Null);

    /// <summary>Where the library's log lines are printed (the run's standard output).</summary>
    public static TextWriter Output { get; set; } = TextWriter.Null;

    /// <summary>Where a failure of this callback itself is said (the run's standard error).</summary>
    public static TextWriter Errors { get; set; } = TextWriter.Null;

    private const string OpenFailed = "the window could not be opened";

    /// <summary>
    /// GLFW's errors that leave no window to draw in while it opens: no OpenGL API (65542, no GLX), no context of
    /// the version asked for (65543), no pixel format (65545: no visual it can use, as on an 8-bit screen), no
    /// context in the window (65546). Other errors (65544, a platform call that failed) can be passing ones.
    /// </summary>
    internal static bool LeavesNoWindow(int glfwError) => glfwError is 65542 or 65543 or 65545 or 65546;

    /// <summary>The error code and text of a line of raylib's GLFW error callback; false for any other line.</summary>
    internal static bool TryReadGlfwError(string message, out int code, out string description)
    {
        code = 0;
        description = "";
        if (!message.StartsWith(GlfwError, StringComparison.Ordinal)) return false;
        int end = message.IndexOf(GlfwDescription, GlfwError.Length, StringComparison.Ordinal);
        if (end < 0 || !int.TryParse(message.AsSpan(GlfwError.Length, end - GlfwError.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out code)) return false;
        description = message[(end + GlfwDescription.Length)..].Trim();
        return true;
    }

    public static unsafe void Install()
    {
        if (sInstalled) return;
        Raylib.SetTraceLogCallback(&OnLog);
        sInstalled = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string? pattern = Marshal.PtrToStringUTF8((IntPtr)format);
            if (Opening && pattern != null && (pattern.StartsWith(GlfwInitFailed, StringComparison.Ordinal) || pattern.StartsWith(WindowFailed, StringComparison.Ordinal)))
            {
                // Returning would let raylib carry on into the crash.
                End.Abandon(pattern.StartsWith(GlfwInitFailed, StringComparison.Ordinal) ? NoDisplayHint : DisplayLines.WindowFailed, OpenFailed, 1);
            }
            string message = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (Opening && TryReadGlfwError(message, out int error, out string description))
            {
                if (error == PlatformUnavailable) return;
                if (LeavesNoWindow(error))
                    End.Abandon(DisplayLines.NoOpenGl(Display, description), OpenFailed, 1);
            }
            Output.WriteLine(Prefix((TraceLogLevel)level) + message);
            // raylib itself ends the program after a fatal message (it does not when a callback is set).
            if ((TraceLogLevel)level == TraceLogLevel.Fatal) End.Abandon(null, "the window library failed (" + message + ")", 1);
        }
        catch (Exception e)
        {
            // Nothing may leave an unmanaged callback.
            try
            {
                Errors.WriteLine("raylib log: " + e.Message);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
