using System.Net;
using System.Threading;

namespace Net.Common;

/// <summary>A client that owns one connection to a server.</summary>
public interface IClient
{
    IHandlerMessage Handler { get; }

    bool Running { get; }

    EndPoint? RemoteEndPoint { get; }

    IPack Pack { get; }

    bool Connected { get; }

    /// <summary>Starts connecting; the semaphore is released when the transport connection is made and when it closes.</summary>
    SemaphoreSlim Connect(string addr, int port, int timeout);

    void Close();
}
