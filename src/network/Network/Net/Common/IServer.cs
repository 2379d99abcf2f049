using System.Net;
using System.Net.Sockets;

namespace Net.Common;

/// <summary>A server that accepts peers into its connection registry.</summary>
public interface IServer
{
    Socket Socket { get; }

    IHandlerServer Handler { get; }

    bool Running { get; }

    EndPoint EndPoint { get; }

    IPack Pack { get; }

    void Start();

    void Stop();
}
