/*
 * Waits for the server's 16-byte answer on a receive thread, decrypts it with the k1 the client
 * sent and passes the resulting k2 to the success callback. A failed read or a wrong length goes
 * to the close callback instead.
 */
using System;
using Crypto;
using Helper;
using Net.Common;
using Net.Tcp.Client;

namespace Net.Tcp.Common;

/// <summary>Client side of the key exchange: reads message 2 and reports the agreed key.</summary>
public class AesKeyIVAes : KeyExchangeReader
{
    private readonly Action<TCPClient.SocketArgs, byte[]> m_HandleConnected;
    private readonly Action<TCPClient.SocketArgs> m_HandleClose;
    private readonly byte[] m_KeyIV;
    private readonly TCPClient.SocketArgs m_SocketArgs;

    public AesKeyIVAes(TCPClient.SocketArgs args, Action<TCPClient.SocketArgs, byte[]> conn, Action<TCPClient.SocketArgs> close, byte[] kiv)
        : base(args.socket, AesKeyIV.KeyIVLen, AesKeyIV.KeyIVLen)
    {
        m_SocketArgs = args;
        m_HandleConnected = conn;
        m_HandleClose = close;
        m_KeyIV = kiv;
        // Must stay last: the receive thread starts here and may use the fields at once.
        IOCPConn.Start(this);
    }

    public override void IOCPClose()
    {
        // Only lets go of the socket; closing it is left to the callback, whose record owns it.
        TakeSocket();
        m_HandleClose(m_SocketArgs);
    }

    protected override void OnMessage(byte[] body)
    {
        PooledMemoryStream stream = MemoryStreamPool.Get();
        try
        {
            new AesDecryptor(m_KeyIV, m_KeyIV).Decrypt(body, stream, 0, body.Length);
            if (stream.Length == AesKeyIV.KeyIVLen)
            {
                // ToArray copies the key out, since the stream returns to the pool afterwards.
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
    }
}
