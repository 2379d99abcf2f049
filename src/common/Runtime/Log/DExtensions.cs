/*
 * Forwards the facade's calls to one shared static logger, which decides by its level what is
 * written. The D argument is never read: it exists so that callers go through D.I, and their null
 * test skips both the call and the building of its arguments while logging is off. D.SetEnable
 * refreshes the logger through UpdateLogger whenever logging is on after the call.
 */
using System;
using QEL.Log;

namespace QEL;

/// <summary>The facade's calls; all go through one logger named after <see cref="D"/>.</summary>
public static class DExtensions
{
    private static ILog _logger = LogManager.GetLogger(typeof(D));

    /// <summary>
    /// Fetches the logger anew, so later calls use whatever LogManager returns for D at this
    /// moment.
    /// </summary>
    public static void UpdateLogger() => _logger = LogManager.GetLogger(typeof(D));

    public static void Debug(this D d, object? message) => _logger.Debug(message);

    public static void Debug(this D d, object? message, Exception? exception) => _logger.Debug(message, exception);

    public static void DebugFormat(this D d, string format, params object?[] args) => _logger.DebugFormat(format, args);

    public static void Info(this D d, object? message) => _logger.Info(message);

    public static void Info(this D d, object? message, Exception? exception) => _logger.Info(message, exception);

    public static void InfoFormat(this D d, string format, params object?[] args) => _logger.InfoFormat(format, args);

    public static void Warn(this D d, object? message, bool printStackTrace = true) => _logger.Warn(message);

    public static void Warn(this D d, object? message, Exception? exception, bool printStackTrace = true) =>
        _logger.Warn(message, exception);

    public static void WarnFormat(this D d, string format, params object?[] args) => _logger.WarnFormat(format, args);

    public static void WarnFormatWithoutStackTrace(this D d, string format, params object?[] args) =>
        _logger.WarnFormat(format, args);

    public static void Error(this D d, string? message, bool printStackTrace = true) => _logger.Error(message);

    public static void Error(this D d, object? message, Exception? exception, bool printStackTrace = true) =>
        _logger.Error(message, exception);

    public static void ErrorFormat(this D d, string format, params object?[] args) => _logger.ErrorFormat(format, args);

    public static void ErrorFormatWithoutStackTrace(this D d, string format, params object?[] args) =>
        _logger.ErrorFormat(format, args);

    public static void Fatal(this D d, object? message) => _logger.Fatal(message);

    public static void Fatal(this D d, object? message, Exception? exception) => _logger.Fatal(message, exception);

    public static void FatalFormat(this D d, string format, params object?[] args) => _logger.FatalFormat(format, args);

    /// <summary>On a false condition writes "Assert Failed. {0}" at FATAL, then raises.</summary>
    public static void Assert(this D d, bool condition, string? message)
    {
        if (condition)
            return;
        // The message goes in as an argument, not as the format, so braces in it stay literal. The
        // exception follows even when the logger's level drops the entry, but a caller that skips
        // the call while D.I is null gets no check.
        _logger.FatalFormat("Assert Failed. {0}", message);
        throw new Exception(message);
    }
}
