using System;

namespace QEL.ResourceManagement;

/// <summary>
/// The one place resource code writes its log lines. It goes to the engine console for now;
/// switching to the framework's log facade is an edit of this file only.
/// </summary>
internal static class ResLog
{
    public static void Debug(string message) => Console.WriteLine(message);

    public static void Warning(string message) => Console.WriteLine(message);

    public static void Error(string message) => Console.Error.WriteLine(message);

    public static void Error(string message, Exception error) => Console.Error.WriteLine($"{message} Exception:{error}");
}
