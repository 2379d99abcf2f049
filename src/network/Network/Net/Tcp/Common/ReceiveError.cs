using System;
using System.Net.Sockets;

namespace Net.Tcp.Common;

/// <summary>
/// What a failed receive means: the peer reset the connection, the receive was cut short on our side (the socket
/// closed or the call interrupted under it), or a fault worth a warning. Resets and aborts are the ordinary end of
/// a connection whose peer went away or whose owner closed it; only the rest says something is wrong.
/// </summary>
internal enum ReceiveErrorKind
{
    Reset,
    Aborted,
    Fault,
}

internal static class ReceiveError
{
    public static ReceiveErrorKind Classify(SocketError error) => error switch
    {
        SocketError.ConnectionReset or SocketError.Shutdown => ReceiveErrorKind.Reset,
        // Windows reports a connection its stack dropped this way; elsewhere it is our own abort below.
        SocketError.ConnectionAborted when OperatingSystem.IsWindows() => ReceiveErrorKind.Reset,
        SocketError.ConnectionAborted or SocketError.OperationAborted or SocketError.Interrupted => ReceiveErrorKind.Aborted,
        // A socket closed under a waiting receive answers this on Linux and macOS.
        SocketError.InvalidArgument when !OperatingSystem.IsWindows() => ReceiveErrorKind.Aborted,
        _ => ReceiveErrorKind.Fault,
    };

    /// <summary>The log line of a failed receive: resets and aborts as plain information, the rest as a warning.</summary>
    public static void Log(SocketError error)
    {
        switch (Classify(error))
        {
            case ReceiveErrorKind.Reset:
                Helper.NetLog.Info("IOCP: connection reset by the remote host (" + error + ")");
                break;
            case ReceiveErrorKind.Aborted:
                Helper.NetLog.Info("IOCP: receive aborted, the connection is closing (" + error + ")");
                break;
            default:
                Helper.NetLog.Warning("IOCP receive error: " + error);
                break;
        }
    }
}
