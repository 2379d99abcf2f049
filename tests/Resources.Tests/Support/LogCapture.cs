using System;
using System.Collections.Generic;
using System.Linq;
using Engine;

namespace Resources.Tests.Support;

/// <summary>
/// Collects console entries while alive, with the framework's log facade switched on (resource code logs through it).
/// </summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler mPrevious;
    private readonly List<(LogType Type, string Text)> mEntries = new();

    public LogCapture(bool facadeOn = true)
    {
        // The facade installs its console handler when first switched on; capture in front of it.
        QEL.D.SetEnable(true, QEL.Log.Level.ALL);
        if (!facadeOn) QEL.D.SetEnable(false, QEL.Log.Level.ALL);
        mPrevious = Debug.LogHandler;
        Debug.LogHandler = this;
    }

    public IReadOnlyList<(LogType Type, string Text)> Entries
    {
        get { lock (mEntries) return mEntries.ToArray(); }
    }

    /// <summary>The error lines' messages, without the facade's time, level and logger name.</summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Type == LogType.Error).Select(e => Message(e.Text));

    private const string FacadeMark = " QEL.D - ";

    private static string Message(string line)
    {
        int at = line.IndexOf(FacadeMark, StringComparison.Ordinal);
        return at < 0 ? line : line.Substring(at + FacadeMark.Length).TrimEnd('\r', '\n');
    }

    public void LogFormat(LogType type, EngineObject? context, string format, params object?[] args)
    {
        lock (mEntries) mEntries.Add((type, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)));
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (mEntries) mEntries.Add((LogType.Exception, exception.ToString()));
    }

    public void Dispose()
    {
        Debug.LogHandler = mPrevious;
        QEL.D.SetEnable(false, QEL.Log.Level.ALL);
    }
}
