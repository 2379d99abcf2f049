using Net.Common;

namespace Net.Udp.Common;

/// <summary>A reliable-UDP connection: its owner feeds it datagrams and drives its processing step.</summary>
public interface IUDPConnection : IConnection
{
    /// <summary>The peer's address text, ":" and its port.</summary>
    string Key { get; }

    /// <summary>Takes the len bytes of one datagram from offset.</summary>
    void Receive(byte[] buffer, int offset, int len);

    /// <summary>One processing step; the owner calls it every 10 ms.</summary>
    void Update();
}
