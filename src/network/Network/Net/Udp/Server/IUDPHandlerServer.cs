using System.Net.Sockets;
using Net.Common;

namespace Net.Udp.Server;

/// <summary>A reliable-UDP server's registry: one connection per peer address and port.</summary>
public interface IUDPHandlerServer : IHandlerServer
{
    void Initialize(UDPServer server);

    SocketAsyncEventArgs PopSocketAsyncEventArgs();

    void PushSocketAsyncEventArgs(SocketAsyncEventArgs context);

    /// <summary>Takes one received datagram; the context comes back to the registry when it is done.</summary>
    void OnReceive(SocketAsyncEventArgs context);

    /// <summary>Starts the 10 ms loop that drives every connection while the server runs.</summary>
    void StartLoop();
}
