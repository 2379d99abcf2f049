using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using QEL;
using QEL.Log;

namespace GameBootLogic.Tests;

/// <summary>Two debug boots in one process, each with its own console capture: each run's lines reach its own.</summary>
public sealed class DebugBootLogTests
{
    /// <summary>A console capture in front of whatever handler it found, as a run's own log window would be.</summary>
    private sealed class Capture : ILogHandler
    {
        private readonly List<string> mLines = new();

        public Capture()
        {
            Previous = Debug.LogHandler;
            Debug.LogHandler = this;
        }

        public ILogHandler Previous { get; }

        public IReadOnlyList<string> Lines
        {
            get { lock (mLines) return mLines.ToArray(); }
        }

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            lock (mLines) mLines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
            Previous.LogFormat(logType, context, format, args);
        }

        public void LogException(Exception exception, EngineObject? context) => Previous.LogException(exception, context);
    }

    private static Capture DebugBoot(string mark)
    {
        using var boot = new BootFixture();
        AppInfos.IsDebug = true;
        var capture = new Capture();
        try
        {
            boot.StartBoot();
            boot.Until(() => D.I != null);
            D.I!.Debug(mark);
        }
        finally
        {
            Debug.LogHandler = capture.Previous;
        }
        return capture;
    }

    [Fact]
    public void A_second_debug_boot_tags_its_lines_into_its_own_console_and_the_first_run_hears_nothing_of_it()
    {
        Capture first = DebugBoot("first run");
        Assert.Null(EngineDefaultLogHandler.PreviousHandler);
        Assert.Same(Debug.DefaultLogHandler, Debug.LogHandler);

        Capture second = DebugBoot("second run");
        string line = Assert.Single(second.Lines, l => l.Contains("second run", StringComparison.Ordinal));
        Assert.StartsWith("[ThreadID:", line, StringComparison.Ordinal);
        Assert.Contains(first.Lines, l => l.StartsWith("[ThreadID:", StringComparison.Ordinal) && l.Contains("first run", StringComparison.Ordinal));
        Assert.DoesNotContain(first.Lines, l => l.Contains("second run", StringComparison.Ordinal));
        Assert.Same(Debug.DefaultLogHandler, Debug.LogHandler);
        AppInfos.IsDebug = false;
    }
}
