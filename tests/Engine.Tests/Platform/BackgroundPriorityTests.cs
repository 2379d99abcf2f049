using System;
using System.Globalization;
using System.IO;
using System.Threading;
using Engine;

namespace Engine.Tests.Platform;

/// <summary>A background thread's priority: lowered for that thread, never for the rest of the process.</summary>
public sealed class BackgroundPriorityTests
{
    // The calling thread's nice value: the 19th field of its stat line (its name, in brackets, may hold spaces).
    private static int OwnNice()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void Lowers_the_calling_thread_and_no_other()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "nice values are Linux's");
        int mine = OwnNice();
        int? lowered = null, again = null;
        var thread = new Thread(() =>
        {
            BackgroundPriority.ApplyToCurrentThread();
            lowered = OwnNice();
            // A second call leaves a lowered thread as it is.
            BackgroundPriority.ApplyToCurrentThread();
            again = OwnNice();
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the thread did not end");
        int expected = Math.Max(mine, 10);
        Assert.Equal((expected, expected, mine), (lowered, again, OwnNice()));
    }
}
