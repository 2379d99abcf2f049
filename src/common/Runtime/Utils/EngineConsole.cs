namespace QEL.Internal
{
    /// <summary>
    /// The one door from the framework's own services to the engine console, so every plain
    /// console line of the foundation goes out the same way.
    /// </summary>
    internal static class EngineConsole
    {
        public static void Log(string message) => System.Console.WriteLine(message);

        public static void LogWarning(string message) => System.Console.WriteLine(message);

        public static void LogError(string message) => System.Console.Error.WriteLine(message);

        public static void LogErrorFormat(string format, params object?[] args) =>
            LogError(string.Format(format, args));

        public static void LogWarningFormat(string format, params object?[] args) =>
            LogWarning(string.Format(format, args));

        public static void LogFormat(string format, params object?[] args) =>
            Log(string.Format(format, args));
    }
}
