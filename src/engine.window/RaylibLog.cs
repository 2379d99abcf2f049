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
/// "GLFW: Failed to initialize Window", then goes on to set up OpenGL without a context and the process dies of
/// SIGSEGV. While the window opens (<see cref="Opening"/>), those lines end the program here instead, with a
/// one-line hint on standard error and exit code 1, before raylib's next step.
/// </summary>
internal static class RaylibLog
{
    private const string GlfwInitFailed = "GLFW: Failed to initialize GLFW";
    private const string WindowFailed = "GLFW: Failed to initialize Window";
    // GLFW's own error for the same failure, logged just before by raylib's GLFW error callback (65550 is
    // GLFW_PLATFORM_UNAVAILABLE): not printed, the hint says it.
    private const string GlfwPlatformUnavailable = "GLFW: Error: 65550 ";

    private static bool sInstalled;

    /// <summary>While set (InitWindow), a failure of the window library ends the program with <see cref="NoDisplayHint"/>.</summary>
    public static volatile bool Opening;

    /// <summary>The line printed when the window library cannot connect to the display.</summary>
    public static string NoDisplayHint { get; set; } = "No display to open the window on. Run under a desktop, or use --headless.";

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
                Console.Error.WriteLine(pattern.StartsWith(GlfwInitFailed, StringComparison.Ordinal)
                    ? NoDisplayHint
                    : "The window could not be opened (is a display available? try --headless).");
                // Returning would let raylib carry on into the crash.
                Environment.Exit(1);
            }
            string message = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (Opening && message.StartsWith(GlfwPlatformUnavailable, StringComparison.Ordinal)) return;
            Console.Out.WriteLine(Prefix((TraceLogLevel)level) + message);
            // raylib itself ends the program after a fatal message (it does not when a callback is set).
            if ((TraceLogLevel)level == TraceLogLevel.Fatal) Environment.Exit(1);
        }
        catch (Exception e)
        {
            // Nothing may leave an unmanaged callback.
            try
            {
                Console.Error.WriteLine("raylib log: " + e.Message);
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
