using System;

namespace QEL.ResourceManagement;

/// <summary>
/// The one place resource code writes its log lines. It writes to the engine console until the
/// framework's log facade is in place; switching is an edit of this file only.
/// </summary>
internal static class ResLog
{
    public static void Debug(string message) => Engine.Debug.Log(message);

    public static void Info(string message) => Engine.Debug.Log(message);

    public static void Warning(string message) => Engine.Debug.LogWarning(message);

    public static void Error(string message) => Engine.Debug.LogError(message);

    public static void Error(string message, Exception error) => Engine.Debug.LogError($"{message} Exception:{error}");
}
