/*
 * Stores log calls as type and finished text in arrival order, so that tests can search them
 * through Errors.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace PathFinding.Tests.Support;

/// <summary>Keeps the console entries of a test.</summary>
public sealed class LogRecorder : ILogHandler
{
    public List<(LogType Type, string Text)> Entries { get; } = new();

    public IEnumerable<string> Errors
    {
        get
        {
            foreach (var (type, text) in Entries)
            {
                if (type is LogType.Error or LogType.Exception)
                {
                    yield return text;
                }
            }
        }
    }

    /// <summary>
    /// Without arguments the text is stored untouched, since string.Format would throw on a message
    /// with stray braces. The invariant culture keeps number formats the same on every machine.
    /// </summary>
    public void LogFormat(LogType type, EngineObject? context, string format, params object?[] args) =>
        Entries.Add((type, args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args)));

    public void LogException(Exception exception, EngineObject? context) => Entries.Add((LogType.Exception, exception.ToString()));
}
