using System;

namespace Helper;

/// <summary>Console logging of the socket library; everything goes straight to the engine console.</summary>
internal static class NetLog
{
    public static void Info(string message) => Engine.Debug.Log(message);

    public static void Warning(string message) => Engine.Debug.LogWarning(message);

    public static void Error(string message) => Engine.Debug.LogError(message);

    public static void Exception(Exception exception) => Engine.Debug.LogException(exception);

    /// <summary>A per-datagram line, written only while NetSettings.TraceDatagrams is on.</summary>
    public static void Trace(string message)
    {
        if (Net.Common.NetSettings.TraceDatagrams)
        {
            Info(message);
        }
    }
}
