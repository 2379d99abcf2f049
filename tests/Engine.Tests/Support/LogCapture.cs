/*
 * Catches log output for the length of a test: the constructor installs the object as
 * Debug.LogHandler and Dispose puts the earlier handler back, so nested captures have to be
 * disposed in reverse order.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Engine.Tests.Support;

/// <summary>Replaces the console handler for a test and keeps what was logged.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler mPrevious;
    private readonly object mGate = new();

    public LogCapture()
    {
        mPrevious = Debug.LogHandler;
        Debug.LogHandler = this;
    }

    public List<(LogType Type, string Text)> Entries { get; } = new();

    public List<Exception> Exceptions { get; } = new();

    public void LogFormat(LogType type, EngineObject? context, string format, params object?[] args)
    {
        // Text that comes without arguments is stored unformatted, because string.Format would
        // throw on a lone brace in it.
        lock (mGate)
            Entries.Add((type, args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args)));
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        // One lock spans both adds, so an exception enters the two lists as one step.
        lock (mGate)
        {
            Exceptions.Add(exception);
            Entries.Add((LogType.Exception, exception.Message));
        }
    }

    public void Dispose() => Debug.LogHandler = mPrevious;
}
