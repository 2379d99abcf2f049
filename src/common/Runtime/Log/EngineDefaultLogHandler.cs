using System;
using System.Text.RegularExpressions;
using Engine;

namespace QEL.Log;

/// <summary>
/// Sits in front of the engine console and tags every entry with the id of the thread that
/// wrote it. Installed once; it stays for the life of the process.
/// </summary>
public sealed class EngineDefaultLogHandler : ILogHandler
{
    private static readonly object sGate = new object();
    private static ILogHandler? sPreviousHandler;

    private EngineDefaultLogHandler()
    {
    }

    public static string ApplicationDataPath { get; private set; } = string.Empty;

    public static Version EngineVersion { get; private set; } = new Version(0, 0);

    /// <summary>The console handler that was in place when this one was installed.</summary>
    public static ILogHandler? PreviousHandler => sPreviousHandler;

    public static void UpdateLogHandler()
    {
        lock (sGate)
        {
            if (sPreviousHandler != null)
                return;
            sPreviousHandler = Debug.LogHandler;
            Debug.LogHandler = new EngineDefaultLogHandler();
            ApplicationDataPath = Application.PackagedDataPath;
            EngineVersion = ParseEngineVersion(typeof(Debug).Assembly.GetName().Version?.ToString());
        }
    }

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        string message;
        try
        {
            message = args == null || args.Length == 0 ? format : string.Format(format, args);
        }
        catch (FormatException)
        {
            message = format;
        }
        sPreviousHandler?.LogFormat(logType, context, "[ThreadID:{0}] {1}\r\n", Environment.CurrentManagedThreadId, message);
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        if (exception == null)
            return;
        sPreviousHandler?.LogException(exception, context);
    }

    internal static Version ParseEngineVersion(string? text)
    {
        if (text != null)
        {
            Match match = Regex.Match(text, "^([0-9]+\\.[0-9]+\\.[0-9]+)");
            if (match.Success && Version.TryParse(match.Groups[1].Value, out Version? version))
                return version;
        }
        return new Version(0, 0);
    }
}
