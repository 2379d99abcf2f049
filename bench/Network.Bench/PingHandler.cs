/*
 * Turns a client's network callbacks into signals that a benchmark thread can wait on. Connected
 * stays set once the connection is up, while Echoes counts, so an echo that arrives before the
 * wait begins is not lost.
 */
using System;
using System.Net;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Net.Common;
using Net.Tcp.Client;
using Net.Tcp.Server;
using Net.Udp.Client;
using Net.Udp.Server;

namespace Network.Bench
{
    /// <summary>Client handler for ping-pong: signals each echo.</summary>
    internal sealed class PingHandler : IHandlerMessage
    {
        public readonly ManualResetEventSlim Connected = new ManualResetEventSlim();
        public readonly SemaphoreSlim Echoes = new SemaphoreSlim(0);
        public IConnection? Connection;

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
            // Returned to the pool before the signal, so the stream is already back when the
            // waiting thread sends again.
            MemoryStreamPool.Release(msg);
            Echoes.Release();
        }

        public void HandleDisconnected()
        {
        }

        public void HandleClose()
        {
        }
    }

}
