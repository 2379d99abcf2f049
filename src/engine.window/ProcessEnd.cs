using System;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Threading;

namespace Engine;

/// <summary>
/// Ends the process from any thread, also while the main thread is held in a call that cannot be cancelled (the
/// window library waiting for a display that does not answer). The exit runs as usual (exit handlers, the runtime's
/// end); should it not be over within a few seconds (a handler waiting for the held thread), the process ends without
/// it, with the same code. Only the first call ends the process; a later one, from any thread, waits for that end.
/// </summary>
public static partial class ProcessEnd
{
    private static readonly TimeSpan Backstop = TimeSpan.FromSeconds(3);
    private static int sEnding;

    [DoesNotReturn]
    public static void Exit(int code)
    {
        if (Interlocked.Exchange(ref sEnding, 1) == 0)
        {
            var backstop = new Thread(() =>
            {
                using var never = new ManualResetEventSlim();
                never.Wait(Backstop);
                if (OperatingSystem.IsWindows()) Environment.FailFast("The process did not end within " + Backstop.TotalSeconds + " s.");
                else QuickExit(code);
            })
            { IsBackground = true, Name = "process end backstop" };
            backstop.Start();
            Environment.Exit(code);
        }
        // The process ends meanwhile.
        using var ended = new ManualResetEventSlim();
        while (true) ended.Wait(TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Ends the process at once with <paramref name="code"/>, without the exit handlers and the runtime's end: for a
    /// caller that has ended everything of its own. The C library's buffered output is written out first. Not on
    /// Windows, where it returns and the caller ends as usual.
    /// </summary>
    public static void Now(int code)
    {
        if (OperatingSystem.IsWindows()) return;
        FlushAll(IntPtr.Zero);
        QuickExit(code);
    }

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int FlushAll(IntPtr stream);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void QuickExit(int code);
}
