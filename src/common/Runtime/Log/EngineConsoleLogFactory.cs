/*
 * Hands out one cached logger per name and turns each enabled message into a line for the engine
 * console. The loggers keep a reference to their factory and read its Level on each call, so a
 * change of level also reaches loggers already handed out. Plain, formatted and exception messages
 * all end in Write, which builds the line with BuildLine and picks the console method by severity.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using QEL.Internal;

namespace QEL.Log;

/// <summary>The default factory: one formatted line per message to the engine console.</summary>
public class EngineConsoleLogFactory : ILogFactory
{
    private readonly Dictionary<string, ILog> mLogs = new Dictionary<string, ILog>();

    public Level Level { get; set; } = Level.ALL;

    public ILog GetLogger<T>() => GetLogger(typeof(T));

    public ILog GetLogger(Type type) => GetLogger(type.FullName ?? type.Name);

    public ILog GetLogger(string name)
    {
        // Lookup and insertion share the lock, so two threads asking for the same new name get the
        // same logger and Add never meets a duplicate key.
        lock (mLogs)
        {
            if (!mLogs.TryGetValue(name, out ILog? log))
            {
                log = new EngineConsoleLogImpl(name, this);
                mLogs.Add(name, log);
            }
            return log;
        }
    }

    public void Shutdown()
    {
    }

    /// <summary>A named logger; reads its factory's level on every call.</summary>
    public class EngineConsoleLogImpl : ILog
    {
        /// <summary>
        /// Each thread has its own builder, so lines from different threads cannot mix without a
        /// lock. An initializer here would run for one thread only, which is why Sb creates it on
        /// demand.
        /// </summary>
        [ThreadStatic]
        private static StringBuilder? tSb;

        private readonly string mName;
        private readonly EngineConsoleLogFactory mFactory;

        public EngineConsoleLogImpl(string name, EngineConsoleLogFactory factory)
        {
            mName = name;
            mFactory = factory;
        }

        public string Name => mName;

        /// <summary>This thread's line builder, made on first use.</summary>
        private static StringBuilder Sb => tSb ??= new StringBuilder(256);

        public bool IsDebugEnabled => IsEnabled(Level.DEBUG);

        public bool IsInfoEnabled => IsEnabled(Level.INFO);

        public bool IsWarnEnabled => IsEnabled(Level.WARN);

        public bool IsErrorEnabled => IsEnabled(Level.ERROR);

        public bool IsFatalEnabled => IsEnabled(Level.FATAL);

        /// <summary>
        /// The comparison is strict: an entry at the factory's own level is dropped. With Level set
        /// to WARN, a call to Warn writes nothing.
        /// </summary>
        public bool IsEnabled(Level level) => mFactory.Level < level;

        public void Debug(object? message) => Write(Level.DEBUG, message);

        public void Debug(object? message, Exception? exception) => WriteWithException(Level.DEBUG, message, exception);

        public void DebugFormat(string format, params object?[] args) => WriteFormat(Level.DEBUG, format, args);

        public void Info(object? message) => Write(Level.INFO, message);

        public void Info(object? message, Exception? exception) => WriteWithException(Level.INFO, message, exception);

        public void InfoFormat(string format, params object?[] args) => WriteFormat(Level.INFO, format, args);

        public void Warn(object? message) => Write(Level.WARN, message);

        public void Warn(object? message, Exception? exception) => WriteWithException(Level.WARN, message, exception);

        public void WarnFormat(string format, params object?[] args) => WriteFormat(Level.WARN, format, args);

        public void Error(object? message) => Write(Level.ERROR, message);

        public void Error(object? message, Exception? exception) => WriteWithException(Level.ERROR, message, exception);

        public void ErrorFormat(string format, params object?[] args) => WriteFormat(Level.ERROR, format, args);

        public void Fatal(object? message) => Write(Level.FATAL, message);

        public void Fatal(object? message, Exception? exception) => WriteWithException(Level.FATAL, message, exception);

        public void FatalFormat(string format, params object?[] args) => WriteFormat(Level.FATAL, format, args);

        private void WriteWithException(Level level, object? message, Exception? exception)
        {
            // Tested before formatting, so a disabled level costs no string. Write tests again
            // because the plain overloads call it directly.
            if (!IsEnabled(level))
                return;
            Write(level, string.Format("{0} Exception:{1}", message, exception));
        }

        private void WriteFormat(Level level, string format, object?[] args)
        {
            if (!IsEnabled(level))
                return;
            // The format is applied even without arguments, so literal braces must be doubled. A
            // malformed format throws to the caller, but only while the level is enabled.
            Write(level, string.Format(format, args));
        }

        private void Write(Level level, object? message)
        {
            if (!IsEnabled(level))
                return;
            string line = BuildLine(level, message);
            // ERROR and FATAL share one console method, so only the tag inside the line tells them
            // apart.
            switch (level)
            {
                case Level.WARN:
                    EngineConsole.LogWarning(line);
                    break;
                case Level.ERROR:
                case Level.FATAL:
                    EngineConsole.LogError(line);
                    break;
                default:
                    EngineConsole.Log(line);
                    break;
            }
        }

        private string BuildLine(Level level, object? message)
        {
            StringBuilder sb = Sb;
            sb.Clear();
            DateTime now = EngineConsole.LocalNow;
            // The invariant culture keeps the separators and the calendar the same on every
            // machine. The rest of the line looks like " [WARN] QEL.D - text", and a null message
            // leaves nothing after the dash.
            sb.Append(CultureInfo.InvariantCulture, $"{now:yyyy-MM-dd HH:mm:ss.fff}");
            sb.Append(" [").Append(LevelName(level)).Append("] ").Append(mName).Append(" - ");
            sb.Append(message?.ToString());
            return sb.ToString();
        }

        private static string LevelName(Level level)
        {
            switch (level)
            {
                case Level.DEBUG:
                    return "DEBUG";
                case Level.INFO:
                    return "INFO";
                case Level.WARN:
                    return "WARN";
                case Level.ERROR:
                    return "ERROR";
                // The callers in this class pass only the five named levels, so this branch means
                // FATAL.
                default:
                    return "FATAL";
            }
        }
    }
}
