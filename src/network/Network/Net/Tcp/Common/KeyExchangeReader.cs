using System.Net.Sockets;
using System.Threading;
using Helper;
using Net.Common;

namespace Net.Tcp.Common;

/// <summary>
/// Reads one key-exchange message off a socket's receive loop: the 4-byte length, then exactly that many bytes.
/// It never reads past its message, so the peer's first frames wait in the socket for the connection's own loop.
/// </summary>
public abstract class KeyExchangeReader : IIOCP
{
    public enum ReadState
    {
        Head = 0,
        Body = 1,
    }

    private readonly int m_MinLength;
    private readonly int m_MaxLength;
    private ReadState m_ReadState;
    private volatile Socket? m_Socket;

    /// <summary>A length outside minLength..maxLength fails the exchange before anything is allocated.</summary>
    protected KeyExchangeReader(Socket? sock, int minLength, int maxLength)
    {
        m_Socket = sock;
        m_MinLength = minLength;
        m_MaxLength = maxLength;
        m_ReadState = ReadState.Head;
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
            if (length < m_MinLength || length > m_MaxLength)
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
        OnMessage(buffer);
        return false;
    }

    public abstract void IOCPClose();

    /// <summary>The whole message body has arrived; the loop ends after this returns.</summary>
    protected abstract void OnMessage(byte[] body);

    /// <summary>Clears Socket and returns what it held.</summary>
    protected Socket? TakeSocket() => Interlocked.Exchange(ref m_Socket, null);
}
