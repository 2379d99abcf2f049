/*
 * Runs the server's half of the handshake on a receive thread that starts in the constructor.
 * OnMessage decrypts k1 from the client's message, sends back a new k2 under it, and has the
 * server handler create a TCPConnection that uses k2. Until that succeeds this reader owns the
 * socket, and its failure paths close it through IOCPClose.
 */
using System;
using System.Net.Sockets;
using Crypto;
using Helper;
using Net.Common;

namespace Net.Tcp.Common;

/// <summary>Server side of the key exchange: reads message 1, answers with message 2 and hands the socket to a connection.</summary>
public class AesKeyIVRsa : KeyExchangeReader
{
    /// <summary>Bounds of message 1: an RSA ciphertext of a key up to 4096 bits.</summary>
    public const int MinMessageLength = 1;
    /// <summary>
    /// 4096 bits / 8 = 512 bytes; a 2048-bit key's 256 bytes fit too.
    /// </summary>
    public const int MaxMessageLength = 512;

    private readonly IHandlerServer m_Handler;
    private readonly IServer m_Server;
    private readonly string m_RsaKey;
    private readonly byte m_CCCFlag;

    public AesKeyIVRsa(Socket sock, IHandlerServer handler, IServer server, string rsa, byte cccFlag)
        : base(sock, MinMessageLength, MaxMessageLength)
    {
        m_Handler = handler;
        m_Server = server;
        m_RsaKey = rsa;
        m_CCCFlag = cccFlag;
        IOCPConn.Start(this);
    }

    public override void IOCPClose()
    {
        // TakeSocket yields the socket once; a repeated call gets null, which Close ignores.
        IOCPConn.Close(TakeSocket());
    }

    protected override void OnMessage(byte[] body)
    {
        if (!Rsa.Decrypt(m_RsaKey, body, out byte[]? k1) || k1 == null)
        {
            NetLog.Error("Rsa Decrypt Error ");
            IOCPClose();
            return;
        }
        // k1 serves as both AES key and first counter for the answer, so it must be exactly 16
        // bytes.
        if (k1.Length != AesKeyIV.KeyIVLen)
        {
            NetLog.Error(string.Format("Aes Key IV len error {0}", k1.Length));
            IOCPClose();
            return;
        }
        Socket? socket = Socket;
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
        // Captured from the callback so that the check below can see whether a connection was made
        // and is still running.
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
