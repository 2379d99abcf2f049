using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Pipelines;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using System.Threading.Tasks;
using Net.Common;
using Net.Tcp.Client;
using Net.Tcp.Server;

namespace Network.Bench
{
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
}
