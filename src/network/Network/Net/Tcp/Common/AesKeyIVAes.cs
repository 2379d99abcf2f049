using System;
using System.Net.Sockets;
using Crypto;
using Helper;
using Net.Common;
using Net.Tcp.Client;

namespace Net.Tcp.Common
{
    /// <summary>Client side of the key exchange: reads message 2 and reports the agreed key.</summary>
    public class AesKeyIVAes : IIOCP
    {
        public enum ReadState
        {
            Head = 0,
            Body = 1,
        }

        private ReadState m_ReadState;
        private readonly Action<TCPClient.SocketArgs, byte[]> m_HandleConnected;
        private readonly Action<TCPClient.SocketArgs> m_HandleClose;
        private readonly byte[] m_KeyIV;
        private readonly TCPClient.SocketArgs m_SocketArgs;
        private volatile Socket? m_Socket;

        public AesKeyIVAes(TCPClient.SocketArgs args, Action<TCPClient.SocketArgs, byte[]> conn, Action<TCPClient.SocketArgs> close, byte[] kiv)
        {
            m_SocketArgs = args;
            m_HandleConnected = conn;
            m_HandleClose = close;
            m_KeyIV = kiv;
            m_Socket = args.socket;
            m_ReadState = ReadState.Head;
            IOCPConn.Start(this);
        }

        public Socket? Socket => m_Socket;

        public void IOCPInitialize(SocketAsyncEventArgs context)
        {
            context.SetBuffer(0, NetHelper.PackHeadSize);
        }

        public bool IOCPReceived(int len, SocketAsyncEventArgs context)
        {
            if (context.UserToken != this)
            {
                return false;
            }
            if (len < context.Count)
            {
                context.SetBuffer(context.Offset + len, context.Count - len);
                return true;
            }
            byte[] buffer = context.Buffer!;
            if (m_ReadState == ReadState.Head)
            {
                int length = NetHelper.ToInt32(buffer, 0);
                if (length != AesKeyIV.KeyIVLen)
                {
                    NetLog.Error(string.Format("Invalid data length: {0}", length));
                    IOCPClose();
                    return false;
                }
                BufferManager.Push(buffer);
                context.SetBuffer(new byte[length], 0, length);
                m_ReadState = ReadState.Body;
                return true;
            }
            PooledMemoryStream stream = MemoryStreamPool.Get();
            try
            {
                new AesDecryptor(m_KeyIV, m_KeyIV).Decrypt(buffer, stream, 0, buffer.Length);
                if (stream.Length == AesKeyIV.KeyIVLen)
                {
                    m_HandleConnected(m_SocketArgs, stream.ToArray());
                }
                else
                {
                    NetLog.Error(string.Format("Aes Key IV len error {0}", stream.Length));
                    IOCPClose();
                }
            }
            finally
            {
                MemoryStreamPool.Release(stream);
            }
            return false;
        }

        public void IOCPClose()
        {
            m_Socket = null;
            m_HandleClose(m_SocketArgs);
        }
    }
}
