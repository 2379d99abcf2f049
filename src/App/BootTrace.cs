using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using Engine;

namespace App;

/// <summary>
/// The start-up on one time line (--boot-trace): named marks in milliseconds after the process started, with the
/// frame each fell in, printed as one line on standard output when the program ends (after the engine's log has closed).
/// Off, every mark is a single flag test.
/// </summary>
public static class BootTrace
{
    private static readonly List<(string Name, double Milliseconds, int Frame)> sMarks = new();
    private static DateTime sProcessStartUtc;

    public static bool Enabled { get; private set; }

    /// <summary>Turns the trace on and takes the first mark, "main".</summary>
    public static void Start()
    {
        using (Process self = Process.GetCurrentProcess())
            sProcessStartUtc = self.StartTime.ToUniversalTime();
        Enabled = true;
        Mark("main");
    }

    /// <summary>Notes that <paramref name="name"/> happened now (any thread).</summary>
    public static void Mark(string name)
    {
        if (!Enabled) return;
        double ms = (Engine.Time.UtcNow - sProcessStartUtc).TotalMilliseconds;
        int frame = EngineRuntime.IsInitialized ? Engine.Time.FrameCount : 0;
        lock (sMarks) sMarks.Add((name, ms, frame));
    }

    /// <summary>"Boot trace (ms after process start, frame): main 70 #0, ..." in the order the marks were taken.</summary>
    public static string Summary()
    {
        lock (sMarks)
            return "Boot trace (ms after process start, frame): "
                + string.Join(", ", sMarks.Select(m => string.Format(CultureInfo.InvariantCulture, "{0} {1:F0} #{2}", m.Name, m.Milliseconds, m.Frame)));
    }
}
