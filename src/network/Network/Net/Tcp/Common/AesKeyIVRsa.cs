using System;
using System.Net.Sockets;
using Crypto;
using Helper;
using Net.Common;

namespace Net.Tcp.Common
{
    /// <summary>Server side of the key exchange: reads message 1, answers with message 2 and hands the socket to a connection.</summary>
    public class AesKeyIVRsa : IIOCP
    {
        /// <summary>Bounds of message 1: an RSA ciphertext of a key up to 4096 bits.</summary>
        public const int MinMessageLength = 1;
        public const int MaxMessageLength = 512;

        public enum ReadState
        {
            Head = 0,
            Body = 1,
        }

        private ReadState m_ReadState;
        private readonly IHandlerServer m_Handler;
        private readonly IServer m_Server;
        private readonly string m_RsaKey;
        private readonly byte m_CCCFlag;
        private volatile Socket? m_Socket;

        public AesKeyIVRsa(Socket sock, IHandlerServer handler, IServer server, string rsa, byte cccFlag)
        {
            m_Socket = sock;
            m_Handler = handler;
            m_Server = server;
            m_RsaKey = rsa;
            m_CCCFlag = cccFlag;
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
                if (length < MinMessageLength || length > MaxMessageLength)
                {
                    NetLog.Error(string.Format("Invalid data length: {0}", length));
                    IOCPClose();
                    return false;
                }
                if (length == buffer.Length)
                {
                    context.SetBuffer(0, length);
                }
                else
                {
                    BufferManager.Push(buffer);
                    context.SetBuffer(new byte[length], 0, length);
                }
                m_ReadState = ReadState.Body;
                return true;
            }
            Process(buffer);
            return false;
        }

        public void IOCPClose()
        {
            Socket? socket = m_Socket;
            m_Socket = null;
            IOCPConn.Close(socket);
        }

        private void Process(byte[] body)
        {
            if (!Rsa.Decrypt(m_RsaKey, body, out byte[]? k1) || k1 == null)
            {
                NetLog.Error("Rsa Decrypt Error ");
                IOCPClose();
                return;
            }
            if (k1.Length != AesKeyIV.KeyIVLen)
            {
                NetLog.Error(string.Format("Aes Key IV len error {0}", k1.Length));
                IOCPClose();
                return;
            }
            Socket? socket = m_Socket;
            if (socket == null)
            {
                return;
            }
            byte[] k2 = AesKeyIV.GenKeyIV();
            try
            {
                AesKeyIV.SendAesKeyIVAes(socket, k1, k2);
            }
            catch (Exception e)
            {
                NetLog.Error(e.Message);
                IOCPClose();
                return;
            }
            IConnection? made = null;
            IHandlerMessage? handler = m_Handler.HandleAcceptConnected((h, close) =>
            {
                made = new TCPConnection(socket, h, m_Server.Pack, close, k2, m_CCCFlag);
                return made;
            });
            if (handler == null || made == null || !made.Running)
            {
                // The registry was closed meanwhile: nobody owns this socket.
                made?.Close();
                IOCPClose();
            }
        }
    }
}
