using System;

namespace Helper
{
    /// <summary>Console logging of the socket library; everything goes straight to the engine console.</summary>
    internal static class NetLog
    {
        public static void Info(string message) => Console.WriteLine(message);

        public static void Warning(string message) => Console.WriteLine(message);

        public static void Error(string message) => Console.Error.WriteLine(message);

        public static void Exception(Exception exception) => Console.Error.WriteLine(exception);
    }
}
