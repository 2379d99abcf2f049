using System;
using System.Threading;
using Net.Common;

namespace Network.Bench;

/// <summary>Client handler that counts echoes down: on a countdown shared by a rig's clients, or on its own for ping-pong.</summary>
internal sealed class CountingHandler : IHandlerMessage
{
    public readonly ManualResetEventSlim Connected = new ManualResetEventSlim();
    public IConnection? Connection;
    public CountdownEvent Countdown = new CountdownEvent(1);

    public void HandleInitialize(IConnection conn) => Connection = conn;

    public void HandleConnected(bool v)
    {
        if (v)
        {
            Connected.Set();
        }
    }

    public void Handle(PooledMemoryStream msg)
    {
        MemoryStreamPool.Release(msg);
        Countdown.Signal();
    }

    public void HandleDisconnected()
    {
    }

    public void HandleClose()
    {
    }

    /// <summary>Sends one message and waits for its echo; only for a handler with its own countdown.</summary>
    public void RoundTrip(byte[] payload)
    {
        Countdown.Reset(1);
        Connection!.Send(payload, 0, payload.Length);
        if (!Countdown.Wait(30_000))
        {
            throw new TimeoutException("echo missing");
        }
    }
}
