using System;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// The one place resource code writes its log lines: through the framework's log facade, so its switch
/// (<see cref="D.SetEnable(bool, int)"/>) governs them and they carry the facade's format.
/// </summary>
internal static class ResLog
{
    // A full disk fails every download the same way: the first failure of each kind is said, the rest are counted.
    private static readonly RepeatedLog sDiskFullDownloads =
        new(Error, (kind, more) => kind + " failed " + more + " with a full disk");

    static ResLog() => EngineRuntime.ShuttingDown += sDiskFullDownloads.Flush;

    public static void Debug(string message) => D.I?.Debug(message);

    /// <summary>An interpolated line, formatted only while logging is on.</summary>
    public static void Debug(ref DebugLine line)
    {
        if (line.IsOn) D.I?.Debug(line.ToStringAndClear());
    }

    public static void Info(string message) => D.I?.Info(message);

    public static void Warning(string message) => D.I?.Warn(message);

    public static void Error(string message) => D.I?.Error(message);

    public static void Error(string message, Exception error) => D.I?.Error(message, error);

    /// <summary>
    /// A download failed: its line, or for a full disk the first line of its kind ("Downloads", "Bundle updates")
    /// and then only a count.
    /// </summary>
    public static void DownloadFailed(ErrorCode code, string kind, string message)
    {
        if (code == ErrorCode.DiskFull) sDiskFullDownloads.Report(kind, message);
        else Error(message);
    }

    /// <summary>A download went through: a full disk that failed downloads before says how often.</summary>
    public static void DownloadSucceeded() => sDiskFullDownloads.Flush();
}
