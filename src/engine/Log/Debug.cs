/*
 * Gives the engine static logging calls that all end at one replaceable handler. Plain messages
 * pass through Write, while format and exception calls go to the handler directly. The default
 * handler writes the entry and then calls RaiseMessage, so a replacement that doesn't chain to it
 * also silences MessageReceivedThreaded.
 */
using System;

namespace Engine;

/// <summary>The engine console. Safe from any thread.</summary>
public static class Debug
{
    /// <summary>
    /// Must stay above sHandler: static initializers run in textual order, and sHandler would
    /// otherwise start as null.
    /// </summary>
    private static readonly DefaultLogHandler sDefault = new();
    private static volatile ILogHandler sHandler = sDefault;

    /// <summary>The sink that writes to standard output and the player log.</summary>
    public static DefaultLogHandler DefaultLogHandler => sDefault;

    /// <summary>The handler every entry goes to; replace it to intercept the console (keep the old one to chain).</summary>
    public static ILogHandler LogHandler
    {
        get => sHandler;
        // Null restores the default sink, so logging calls need no null check.
        set => sHandler = value ?? sDefault;
    }

    /// <summary>Raised for every entry that reaches the default sink, on the writing thread.</summary>
    public static event LogCallback? MessageReceivedThreaded;

    internal static void RaiseMessage(string condition, string stackTrace, LogType type)
    {
        var listeners = MessageReceivedThreaded;
        if (listeners == null) return;
        // Listeners are called one by one so that an exception from one doesn't keep the entry
        // from the rest.
        foreach (LogCallback listener in listeners.GetInvocationList())
        {
            try { listener(condition, stackTrace, type); }
#pragma warning disable RS0030 // the log cannot report its own listener's failure through itself
            catch (Exception e) { Console.Error.WriteLine("Log listener failed: " + e.Message); }
#pragma warning restore RS0030
        }
    }

    public static void Log(object? message) => Write(LogType.Log, message, null);
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, message, context);
    public static void LogFormat(string format, params object?[] args) => sHandler.LogFormat(LogType.Log, null, format, args);
    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, message, context);
    public static void LogWarningFormat(string format, params object?[] args) => sHandler.LogFormat(LogType.Warning, null, format, args);
    public static void LogError(object? message) => Write(LogType.Error, message, null);
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, message, context);
    public static void LogErrorFormat(string format, params object?[] args) => sHandler.LogFormat(LogType.Error, null, format, args);
    public static void LogAssertion(object? message) => Write(LogType.Assert, message, null);

    public static void LogException(Exception exception, EngineObject? context = null)
    {
        // A null exception is dropped silently, since handlers read its type and message.
        if (exception == null) return;
        sHandler.LogException(exception, context);
    }

    public static void Assert(bool condition, object? message = null)
    {
        // A failed assertion is only logged; execution continues in the caller.
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", null);
    }

    /// <summary>
    /// The message travels as an argument to "{0}", not as the format, so braces in it are printed
    /// unchanged: "a {1}" stays "a {1}". A null message, or a ToString that returns null, is logged
    /// as "Null".
    /// </summary>
    private static void Write(LogType type, object? message, EngineObject? context) =>
        sHandler.LogFormat(type, context, "{0}", message?.ToString() ?? "Null");
}
