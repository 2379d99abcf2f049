using System.Net.Sockets;

namespace Net.Tcp.Common;

/// <summary>The owner of a receive loop.</summary>
public interface IIOCP
{
    /// <summary>The socket to read; null once the owner has closed it.</summary>
    Socket? Socket { get; }

    /// <summary>Sets the window of the first read.</summary>
    void IOCPInitialize(SocketAsyncEventArgs context);

    /// <summary>Consumes len new bytes in the context's window; false stops the loop.</summary>
    bool IOCPReceived(int len, SocketAsyncEventArgs context);

    /// <summary>The loop ended because of the peer or an error.</summary>
    void IOCPClose();
}
