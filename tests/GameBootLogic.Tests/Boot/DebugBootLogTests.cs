/*
 * Runs a complete debug boot twice through DebugBoot and compares what the two runs left behind.
 * DebugBoot puts a Capture in front of the global log handler, boots, logs a mark and waits until
 * it is in the log file, then restores the handler and the debug flag. The capture and the file
 * path outlive the boot, so the test can look into the first run after the second has ended.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using QEL;
using QEL.Log;

namespace GameBootLogic.Tests;

/// <summary>
/// Two debug boots in one process, each with its own console capture: each run's lines reach its own console and
/// its own debug log file, tagged with the writing thread.
/// </summary>
public sealed class DebugBootLogTests
{
    /// <summary>A console capture in front of whatever handler it found, as a run's own log window would be.</summary>
    private sealed class Capture : ILogHandler
    {
        /// <summary>
        /// Log lines may come from several threads, so the list is only touched under its own lock.
        /// </summary>
        private readonly List<string> mLines = new();

        public Capture()
        {
            // The handler found must be kept before it is replaced; in the reverse order the
            // capture would forward to itself without end.
            Previous = Debug.LogHandler;
            Debug.LogHandler = this;
        }

        public ILogHandler Previous { get; }

        public IReadOnlyList<string> Lines
        {
            // Returns a copy, so a caller can enumerate it while other threads go on logging.
            get { lock (mLines) return mLines.ToArray(); }
        }

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            lock (mLines) mLines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
            // Forwarded outside the lock, so a slow handler further down does not block readers of
            // the lines.
            Previous.LogFormat(logType, context, format, args);
        }

        /// <summary>
        /// Exceptions are passed on but not recorded in Lines.
        /// </summary>
        public void LogException(Exception exception, EngineObject? context) => Previous.LogException(exception, context);
    }

    private static (Capture Console, string LogFile) DebugBoot(string mark)
    {
        // Disposed when the method returns, which is after the finally block has put the previous
        // handler back.
        using var boot = new BootFixture();
        AppInfos.IsDebug = true;
        var capture = new Capture();
        try
        {
            boot.StartBoot();
            // D.I is null until the boot has set up logging, and the mark cannot be logged before
            // that.
            boot.Until(() => D.I != null);
            D.I!.Debug(mark);
            string file = LogDispatcher.LogFilePath;
            Assert.StartsWith(Application.PersistentDataPath, file, StringComparison.Ordinal);
            // The line may reach the file after the Debug call has returned, so the file is polled
            // for up to ten seconds.
            Assert.True(System.Threading.SpinWait.SpinUntil(() => File.ReadAllText(file).Contains(mark, StringComparison.Ordinal), TimeSpan.FromSeconds(10)));
            return (capture, file);
        }
        finally
        {
            Debug.LogHandler = capture.Previous;
            AppInfos.IsDebug = false;
        }
    }

    [Fact]
    public void A_second_debug_boot_tags_its_lines_into_its_own_console_and_log_file_and_the_first_run_hears_nothing_of_it()
    {
        var (first, firstFile) = DebugBoot("first run");
        // The log statics must be back at rest here, or the second boot would chain onto the first
        // run's handlers or write to its file.
        Assert.Null(EngineDefaultLogHandler.PreviousHandler);
        Assert.Same(Debug.DefaultLogHandler, Debug.LogHandler);
        Assert.Equal("", LogDispatcher.LogFilePath);

        var (second, secondFile) = DebugBoot("second run");
        Assert.NotEqual(firstFile, secondFile);
        // Exactly one match: a handler left over from the first run could deliver the line twice.
        string line = Assert.Single(second.Lines, l => l.Contains("second run", StringComparison.Ordinal));
        Assert.StartsWith("[ThreadID:", line, StringComparison.Ordinal);
        Assert.Contains(first.Lines, l => l.StartsWith("[ThreadID:", StringComparison.Ordinal) && l.Contains("first run", StringComparison.Ordinal));
        Assert.DoesNotContain(first.Lines, l => l.Contains("second run", StringComparison.Ordinal));
        Assert.Same(Debug.DefaultLogHandler, Debug.LogHandler);
        Assert.Equal("", LogDispatcher.LogFilePath);
    }
}
