/*
 * Pairs a logger with a level, so that one call reaches the matching method of ILog. Each call
 * asks LogExtensions.IsEnabled again and then switches on the stored level. For has already tested
 * the level when it creates a value, so the repeated test matters for a LogMethod that is kept
 * while the logger's level changes.
 */
using System;

namespace QEL.Log;

/// <summary>A logger bound to one level; every call tests the level first.</summary>
public readonly struct LogMethod
{
    /// <summary>
    /// Null in a default LogMethod; IsEnabled answers false for null, so the calls return before
    /// using it.
    /// </summary>
    private readonly ILog _target;
    private readonly Level _level;

    public LogMethod(ILog target, Level level)
    {
        _target = target;
        _level = level;
    }

    public void Call(object? obj)
    {
        if (!_target.IsEnabled(_level))
            return;
        switch (_level)
        {
            case Level.DEBUG: _target.Debug(obj); break;
            case Level.INFO: _target.Info(obj); break;
            case Level.WARN: _target.Warn(obj); break;
            case Level.ERROR: _target.Error(obj); break;
            case Level.FATAL: _target.Fatal(obj); break;
        }
    }

    public void Call(object? obj, Exception? exception)
    {
        if (!_target.IsEnabled(_level))
            return;
        switch (_level)
        {
            case Level.DEBUG: _target.Debug(obj, exception); break;
            case Level.INFO: _target.Info(obj, exception); break;
            case Level.WARN: _target.Warn(obj, exception); break;
            case Level.ERROR: _target.Error(obj, exception); break;
            case Level.FATAL: _target.Fatal(obj, exception); break;
        }
    }

    /// <summary>
    /// Format and arguments reach the logger still separate, so a disabled level costs no
    /// formatting here.
    /// </summary>
    public void CallFormat(string format, params object?[] args)
    {
        if (!_target.IsEnabled(_level))
            return;
        switch (_level)
        {
            case Level.DEBUG: _target.DebugFormat(format, args); break;
            case Level.INFO: _target.InfoFormat(format, args); break;
            case Level.WARN: _target.WarnFormat(format, args); break;
            case Level.ERROR: _target.ErrorFormat(format, args); break;
            case Level.FATAL: _target.FatalFormat(format, args); break;
        }
    }
}
