using System;
using System.Collections.Generic;
using System.Linq;
using Engine;

namespace Resources.Tests.Support;

/// <summary>Collects console entries while alive (the previous handler still gets them).</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler mPrevious;
    private readonly List<(LogType Type, string Text)> mEntries = new();

    public LogCapture()
    {
        mPrevious = Debug.LogHandler;
        Debug.LogHandler = this;
    }

    public IReadOnlyList<(LogType Type, string Text)> Entries
    {
        get { lock (mEntries) return mEntries.ToArray(); }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text);

    public void LogFormat(LogType type, EngineObject? context, string format, params object?[] args)
    {
        lock (mEntries) mEntries.Add((type, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)));
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (mEntries) mEntries.Add((LogType.Exception, exception.ToString()));
    }

    public void Dispose() => Debug.LogHandler = mPrevious;
}
