using System;

namespace QEL.Internal;

/// <summary>
/// The one door from the framework's own services to the engine console, so every plain
/// console line of the foundation goes out the same way.
/// </summary>
internal static class EngineConsole
{
    /// <summary>Local time from the engine clock, so a manual clock drives log stamps too.</summary>
    public static DateTime LocalNow => Engine.Time.Now;

    public static void Log(string message) => Engine.Debug.Log(message);

    public static void LogWarning(string message) => Engine.Debug.LogWarning(message);

    public static void LogError(string message) => Engine.Debug.LogError(message);

    public static void LogErrorFormat(string format, params object?[] args) =>
        Engine.Debug.LogError(string.Format(format, args));

    public static void LogWarningFormat(string format, params object?[] args) =>
        Engine.Debug.LogWarning(string.Format(format, args));

    public static void LogFormat(string format, params object?[] args) =>
        Engine.Debug.Log(string.Format(format, args));
}
