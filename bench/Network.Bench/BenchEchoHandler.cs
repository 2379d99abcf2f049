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
        m_Connection!.Send(msg.GetBuffer(), 0, (int)msg.Length);
        MemoryStreamPool.Release(msg);
    }

    public void HandleDisconnected()
    {
    }

    public void HandleClose()
    {
    }
}
