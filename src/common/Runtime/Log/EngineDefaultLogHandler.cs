using System;
using System.Text.RegularExpressions;
using Engine;

namespace QEL.Log;

/// <summary>
/// Sits in front of the engine console and tags every entry with the id of the thread that wrote it. Installed
/// once (<see cref="UpdateLogHandler"/>) until <see cref="RemoveLogHandler"/> gives the console back the handler it
/// had before: the facade's switch-off does that when its switch-on installed it, and so does the engine's reset, so
/// a later run in the same process never logs through a handler of an earlier one.
/// </summary>
public sealed class EngineDefaultLogHandler : ILogHandler
{
    private static readonly object sGate = new object();
    private static EngineDefaultLogHandler? sInstalled;

    private readonly ILogHandler mPrevious;
    // Off once removed while another handler sat in front of it: it stays in that handler's chain and passes
    // entries on untagged.
    private volatile bool mTagging = true;

    private EngineDefaultLogHandler(ILogHandler previous)
    {
        mPrevious = previous;
    }

    public static string ApplicationDataPath { get; private set; } = string.Empty;

    public static Version EngineVersion { get; private set; } = new Version(0, 0);

    /// <summary>The console handler that was in place when the installed one was installed.</summary>
    public static ILogHandler? PreviousHandler
    {
        get
        {
            lock (sGate)
                return sInstalled?.mPrevious;
        }
    }

    /// <summary>Installs the handler unless it is installed; true when this call installed it.</summary>
    public static bool UpdateLogHandler()
    {
        lock (sGate)
        {
            if (sInstalled != null)
                return false;
            if (Debug.LogHandler is EngineDefaultLogHandler idle)
            {
                // Left in front of the console by a handler that was in front of it: put it back to work
                // instead of stacking a second one.
                idle.mTagging = true;
                sInstalled = idle;
            }
            else
            {
                sInstalled = new EngineDefaultLogHandler(Debug.LogHandler);
                Debug.LogHandler = sInstalled;
            }
            ApplicationDataPath = Application.PackagedDataPath;
            EngineVersion = ParseEngineVersion(typeof(Debug).Assembly.GetName().Version?.ToString());
            return true;
        }
    }

    /// <summary>
    /// Takes the handler out: the console gets back the handler it had before. When another handler was put in
    /// front of it since, that one keeps its chain and this handler in it only passes entries on, untagged.
    /// </summary>
    public static void RemoveLogHandler()
    {
        lock (sGate)
        {
            EngineDefaultLogHandler? installed = sInstalled;
            if (installed == null)
                return;
            sInstalled = null;
            installed.mTagging = false;
            if (ReferenceEquals(Debug.LogHandler, installed))
                Debug.LogHandler = installed.mPrevious;
        }
    }

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        if (!mTagging)
        {
            mPrevious.LogFormat(logType, context, format, args);
            return;
        }
        string message;
        try
        {
            message = args == null || args.Length == 0 ? format : string.Format(format, args);
        }
        catch (FormatException)
        {
            message = format;
        }
        mPrevious.LogFormat(logType, context, "[ThreadID:{0}] {1}\r\n", Environment.CurrentManagedThreadId, message);
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        if (exception == null)
            return;
        mPrevious.LogException(exception, context);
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
