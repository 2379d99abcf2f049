using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Engine;

/// <summary>
/// Puts the calling thread below the game's threads, for work that may wait (a cache's writes): when the cores are
/// busy, the main thread and the network's threads run first. On Linux each thread has a nice value of its own
/// (10, what Android gives its background threads); the runtime's thread priority does nothing there.
/// </summary>
public static partial class BackgroundPriority
{
    private const int PRIO_PROCESS = 0;
    private const int BackgroundNice = 10;

    public static void ApplyToCurrentThread()
    {
        if (OperatingSystem.IsLinux())
        {
            // "who" 0 is the calling thread alone on Linux. A thread already lower stays where it is; a failure
            // leaves it as it was.
            Marshal.SetLastPInvokeError(0);
            int current = getpriority(PRIO_PROCESS, 0);
            if (Marshal.GetLastPInvokeError() == 0 && current >= BackgroundNice) return;
            _ = setpriority(PRIO_PROCESS, 0, BackgroundNice);
            return;
        }
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
    }

    [LibraryImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static partial int getpriority(int which, int who);

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);
}
