using System;

namespace QEL.ResourceManagement;

/// <summary>
/// The one place resource code writes its log lines: through the framework's log facade, so its switch
/// (<see cref="D.SetEnable(bool, int)"/>) governs them and they carry the facade's format.
/// </summary>
internal static class ResLog
{
    public static void Debug(string message) => D.I?.Debug(message);

    public static void Warning(string message) => D.I?.Warn(message);

    public static void Error(string message) => D.I?.Error(message);

    public static void Error(string message, Exception error) => D.I?.Error(message, error);
}
