/*
 * Turns a Level into the matching flag of a logger and, when that flag is set, hands back a
 * LogMethod bound to both. A null logger or a disabled level gives null instead. With
 * log.Debug()?.Call(x), the argument x is then not even evaluated.
 */
namespace QEL.Log;

/// <summary>Calls on any logger that first test its level.</summary>
public static class LogExtensions
{
    public static bool IsEnabled(this ILog? log, Level level)
    {
        if (log == null)
            return false;
        switch (level)
        {
            case Level.ALL: return true;
            case Level.DEBUG: return log.IsDebugEnabled;
            case Level.INFO: return log.IsInfoEnabled;
            case Level.WARN: return log.IsWarnEnabled;
            case Level.ERROR: return log.IsErrorEnabled;
            case Level.FATAL: return log.IsFatalEnabled;
            // OFF and undefined values end here, so For returns null for them.
            default: return false;
        }
    }

    public static LogMethod? For(this ILog? log, Level level) =>
        log != null && log.IsEnabled(level) ? new LogMethod(log, level) : null;

    public static LogMethod? Debug(this ILog? log) => For(log, Level.DEBUG);

    public static LogMethod? Info(this ILog? log) => For(log, Level.INFO);

    public static LogMethod? Warn(this ILog? log) => For(log, Level.WARN);

    public static LogMethod? Error(this ILog? log) => For(log, Level.ERROR);

    public static LogMethod? Fatal(this ILog? log) => For(log, Level.FATAL);
}
