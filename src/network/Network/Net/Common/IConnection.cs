using System.Net;

namespace Net.Common;

/// <summary>One framed connection to a peer after the key exchange.</summary>
public interface IConnection
{
    void Close();

    void Initialize();

    void Send(byte[] buffer, int offset, int len);

    IHandlerMessage? Handler { get; }

    bool Running { get; }

    EndPoint? EndPoint { get; }

    IPack Pack { get; }
}
