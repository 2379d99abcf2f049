using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Whether a thread has run since it was last looked at, from the kernel's accounting of it (Linux): a thread held in
/// a call that waits for a display sleeps in the kernel and is not run at all until an answer wakes it. So a call that
/// gets answers, however slowly, shows activity; one that gets none shows silence. Elsewhere nothing is known
/// (<see cref="OfCurrentThread"/> gives null) and the limits count the whole call instead.
/// </summary>
internal sealed partial class ThreadActivity
{
    private readonly string mSchedStat;
    private readonly string mStatus;
    private string? mLast;

    private ThreadActivity(int tid)
    {
        string task = "/proc/self/task/" + tid.ToString(CultureInfo.InvariantCulture) + "/";
        mSchedStat = task + "schedstat";
        mStatus = task + "status";
        mLast = Read();
    }

    /// <summary>The calling thread's activity, or null where the kernel does not tell it.</summary>
    public static ThreadActivity? OfCurrentThread()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var activity = new ThreadActivity(GetTid());
            return activity.mLast == null ? null : activity;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Of the thread that called <see cref="OfCurrentThread"/> (any thread may ask): true when it has run since the last call.</summary>
    public bool RanSinceLastLook()
    {
        string? now = Read();
        if (now == null || now == mLast) return false;
        mLast = now;
        return true;
    }

    // Time on a CPU and the number of times it was put on one (schedstat); else the context switches (status).
    private string? Read()
    {
        try
        {
            if (File.Exists(mSchedStat)) return File.ReadAllText(mSchedStat);
            string switches = "";
            foreach (string line in File.ReadLines(mStatus))
                if (line.Contains("ctxt_switches", StringComparison.Ordinal)) switches += line;
            return switches.Length == 0 ? null : switches;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
