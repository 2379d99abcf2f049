using System;
using Net.Common;

namespace Network.Bench;

/// <summary>Server handler that sends every message straight back.</summary>
public sealed class BenchEchoHandler : IHandlerMessage
{
    private IConnection? m_Connection;

    public void HandleInitialize(IConnection conn) => m_Connection = conn;

    public void HandleConnected(bool v)
    {
    }

    public void Handle(PooledMemoryStream msg)
    {
        // The message read where it lies (the receive buffer), without a copy.
        msg.TryGetBuffer(out ArraySegment<byte> bytes);
        m_Connection!.Send(bytes.Array!, bytes.Offset, bytes.Count);
        MemoryStreamPool.Release(msg);
    }

    public void HandleDisconnected()
    {
    }

    public void HandleClose()
    {
    }
}
