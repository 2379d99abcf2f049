using System;
using Engine;

namespace ContentTool;

/// <summary>Writes the library's warnings and errors to standard error as one line each (no stack traces); drops the rest.</summary>
public sealed class ToolLogHandler : ILogHandler
{
    public void LogFormat(LogType type, EngineObject? context, string format, params object?[] args)
    {
        if (type == LogType.Log) return;
        string text = args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        int cut = text.IndexOfAny(['\r', '\n']);
        Console.Error.WriteLine("warning: " + (cut < 0 ? text : text[..cut]));
    }

    public void LogException(Exception exception, EngineObject? context) => Console.Error.WriteLine("warning: " + exception.Message);
}
