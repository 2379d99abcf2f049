using QEL.Log;

namespace QEL;

/// <summary>
/// The framework's log facade. While logging is off <see cref="I"/> is absent, and callers test
/// it before every call: <c>if (D.I != null) D.I.DebugFormat(...)</c>.
/// </summary>
public sealed class D
{
    private static bool _enable;
    private static D? _instance;
    // Whether the switch-on installed the console's thread-tagging handler (so the switch-off removes it).
    private static bool _installedHandler;

    private D()
    {
    }

    public static D? I => _instance;

    public static void SetEnable(bool enable, Level logLevel) => SetEnable(enable, (int)logLevel);

    public static void SetEnable(bool enable, int logLevel)
    {
        if (enable != _enable)
        {
            _enable = enable;
            if (enable)
            {
                _installedHandler = EngineDefaultLogHandler.UpdateLogHandler();
                _instance = new D();
                LogManager.SetLevel((Level)logLevel);
            }
            else
            {
                _instance = null;
                if (_installedHandler)
                    EngineDefaultLogHandler.RemoveLogHandler();
                _installedHandler = false;
            }
        }
        else if (enable && EngineDefaultLogHandler.UpdateLogHandler())
        {
            // On already, but the engine's reset took the handler out since: a new run's switch-on puts it back.
            _installedHandler = true;
        }
        if (_instance != null)
            DExtensions.UpdateLogger();
    }

    public static void DeInit() => SetEnable(false, 0);

    /// <summary>
    /// The engine's reset: the console gets its own handler back, whoever installed the tagging one. The switch
    /// itself stays as it is; the next switch-on installs the handler again.
    /// </summary>
    internal static void ResetState()
    {
        EngineDefaultLogHandler.RemoveLogHandler();
        _installedHandler = false;
    }
}
