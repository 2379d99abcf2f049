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
                EngineDefaultLogHandler.UpdateLogHandler();
                _instance = new D();
                LogManager.SetLevel((Level)logLevel);
            }
            else
            {
                _instance = null;
            }
        }
        if (_instance != null)
            DExtensions.UpdateLogger();
    }

    public static void DeInit() => SetEnable(false, 0);
}
