using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Crypto;
using Helper;
using Net.Common;

namespace Net.Tcp.Common;

/// <summary>A TCP socket carrying frames after the key exchange, with one receive thread and a send lock.</summary>
public class TCPConnection : IConnection, IIOCP
{
    /// <summary>
    /// When above 0, frames are written in slices of this many bytes, each handed over before the next;
    /// 0 (the default) writes each frame in one piece, which is many times faster for large frames.
    /// </summary>
    public static int SendSliceSize { get; set; }

    /// <summary>
    /// Plain and compressed payloads of at least this many bytes go out in one gather write of the frame's head
    /// and the payload where it lies; smaller ones are copied behind the head and written in one piece.
    /// </summary>
    internal const int GatherFrom = 2048;

    private Action<IConnection>? m_Close;
    private int m_Initialized;
    private int m_Closed;
    private readonly AesEncryptor m_AesEncryptor;
    private readonly AesDecryptor m_AesDecryptor;
    private int m_SendIdx;
    private int m_RecvIdx;
    private readonly byte m_CCCFlag;
    private readonly object m_SendLock = new object();

    // Send-side buffers, only touched under the send lock: the frame buffer of the standard codec, the
    // two parts of a gather write, and the stream another codec encodes into.
    private byte[] m_Frame = new byte[InitialFrameBuffer];
    private readonly ArraySegment<byte>[] m_Parts = new ArraySegment<byte>[2];
    private MemoryStream? m_SendStream;

    private const int InitialFrameBuffer = 1024;
    private const int ReadAheadLimit = 128 * 1024;

    // A waiting frame of at least this many bytes (with its length field) is not moved while it fits where it began.
    private const int LargeFrame = 4096;
    private const int MaxKeptSendBuffer = 256 * 1024;
    private volatile bool m_Running;
    private volatile Socket? m_Socket;

    // Received bytes not yet cut into frames: m_Waiting bytes from m_Start of the context's buffer.
    private int m_Start;
    private int m_Waiting;

    // Size (with its length field) of the last frame cut when it was large, else 0.
    private int m_LastLargeFrame;
    private readonly FrameSplitter.Push m_PushPack;

    public TCPConnection(Socket sock, IHandlerMessage handler, IPack pack, Action<IConnection> close, byte[] kiv, byte cccFlag)
        : this(handler, pack, close, kiv, cccFlag)
    {
        m_Socket = sock;
        try
        {
            EndPoint = sock.RemoteEndPoint;
        }
        catch (Exception)
        {
            EndPoint = null;
        }
    }

    /// <summary>
    /// A connection without a socket: no receive thread starts, and bytes reach it only through
    /// <see cref="IOCPReceived"/> called by hand, one read after another on the caller's thread.
    /// </summary>
    internal TCPConnection(IHandlerMessage handler, IPack pack, Action<IConnection> close, byte[] kiv, byte cccFlag)
    {
        Handler = handler;
        Pack = pack;
        m_Close = close;
        m_AesEncryptor = new AesEncryptor(kiv, kiv);
        m_AesDecryptor = new AesDecryptor(kiv, kiv);
        m_CCCFlag = cccFlag;
        m_PushPack = PushPack;
    }

    public IHandlerMessage? Handler { get; private set; }

    public bool Running => m_Running;

    public EndPoint? EndPoint { get; }

    public IPack Pack { get; }

    public Socket? Socket => m_Socket;

    public void Initialize()
    {
        if (Interlocked.Exchange(ref m_Initialized, 1) == 1 || Volatile.Read(ref m_Closed) == 1)
        {
            return;
        }
        m_Running = true;
        IHandlerMessage? handler = Handler;
        handler?.HandleInitialize(this);
        handler?.HandleConnected(true);
        if (m_Socket != null && m_Running)
        {
            IOCPConn.Start(this);
        }
    }

    public void Send(byte[] buffer, int offset, int len)
    {
        lock (m_SendLock)
        {
            try
            {
                Socket socket = m_Socket ?? throw new ObjectDisposedException("socket", "Send on a closed connection");
                if (Pack is CPack)
                {
                    SendFrame(socket, buffer, offset, len);
                }
                else
                {
                    SendEncoded(socket, buffer, offset, len);
                }
            }
            catch (Exception e)
            {
                NetLog.Error(e.Message);
                Close();
            }
            finally
            {
                // A buffer grown past this by one large frame is let go after it.
                if (m_Frame.Length > MaxKeptSendBuffer)
                {
                    m_Frame = new byte[InitialFrameBuffer];
                }
                if (m_SendStream != null && m_SendStream.Capacity > MaxKeptSendBuffer)
                {
                    m_SendStream = null;
                }
            }
        }
    }

    /// <summary>
    /// The standard codec's frame, built without a copy of a payload that travels as it is: from
    /// <see cref="GatherFrom"/> bytes up the head and the caller's bytes go out in one gather write; a smaller
    /// payload is copied behind the head (cheaper than pinning both for the write); an encrypted payload is
    /// written behind the head by the cipher itself.
    /// </summary>
    private void SendFrame(Socket socket, byte[] buffer, int offset, int len)
    {
        bool encrypt = (m_CCCFlag & NetHelper.CCC_Crypto) != 0;
        byte[] frame = FrameBuffer(encrypt ? NetHelper.FrameOverhead + len : NetHelper.FrameOverhead);
        ArraySegment<byte> carried = CPack.EncodeParts(buffer, offset, len, frame, m_AesEncryptor, m_SendIdx, m_CCCFlag);
        m_SendIdx = (m_SendIdx + 1) % 31;
        int frameLength = NetHelper.FrameOverhead + carried.Count;
        if (carried.Array != frame)
        {
            if (carried.Count >= GatherFrom && SendSliceSize <= 0)
            {
                m_Parts[0] = new ArraySegment<byte>(frame, 0, NetHelper.FrameOverhead);
                m_Parts[1] = carried;
                SocketSend.All(socket, m_Parts);
                m_Parts[1] = default;
                return;
            }
            frame = FrameBuffer(frameLength);
            carried.AsSpan().CopyTo(frame.AsSpan(NetHelper.FrameOverhead));
        }
        WriteAll(socket, frame, frameLength);
    }

    /// <summary>Another codec's frame, built in the connection's own stream (only used under the send lock).</summary>
    private void SendEncoded(Socket socket, byte[] buffer, int offset, int len)
    {
        MemoryStream stream = m_SendStream ??= new MemoryStream();
        stream.Position = 0;
        stream.SetLength(0);
        Pack.Encode(buffer, stream, offset, len, m_AesEncryptor, m_SendIdx, m_CCCFlag);
        m_SendIdx = (m_SendIdx + 1) % 31;
        WriteAll(socket, stream.GetBuffer(), (int)stream.Length);
    }

    /// <summary>The frame buffer with room for length bytes; the head already written in it is kept.</summary>
    private byte[] FrameBuffer(int length)
    {
        byte[] frame = m_Frame;
        if (frame.Length >= length)
        {
            return frame;
        }
        byte[] grown = new byte[length > MaxKeptSendBuffer ? length : NetHelper.NextPow2(length)];
        Buffer.BlockCopy(frame, 0, grown, 0, NetHelper.FrameOverhead);
        m_Frame = grown;
        return grown;
    }

    /// <summary>Frames the bytes and starts one asynchronous write of the whole frame.</summary>
    public void BeginSend(byte[] buffer, int offset, int len)
    {
        byte[] frame;
        Socket? socket;
        lock (m_SendLock)
        {
            PooledMemoryStream stream = MemoryStreamPool.Get();
            try
            {
                socket = m_Socket ?? throw new ObjectDisposedException("socket", "Send on a closed connection");
                Pack.Encode(buffer, stream, offset, len, m_AesEncryptor, m_SendIdx, m_CCCFlag);
                m_SendIdx = (m_SendIdx + 1) % 31;
                frame = stream.ToArray();
                socket.BeginSend(frame, 0, frame.Length, SocketFlags.None, OnSendCompleted, socket);
            }
            catch (Exception e)
            {
                NetLog.Error(e.Message);
                Close();
            }
            finally
            {
                MemoryStreamPool.Release(stream);
            }
        }
    }

    private void OnSendCompleted(IAsyncResult result)
    {
        try
        {
            ((Socket)result.AsyncState!).EndSend(result);
        }
        catch (Exception e)
        {
            NetLog.Error(e.Message);
            Close();
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref m_Closed, 1) == 1)
        {
            return;
        }
        bool wasRunning = m_Running;
        m_Running = false;
        Socket? socket = m_Socket;
        m_Socket = null;
        IOCPConn.Close(socket);
        Action<IConnection>? close = Interlocked.Exchange(ref m_Close, null);
        close?.Invoke(this);
        IHandlerMessage? handler = Handler;
        if (handler != null && wasRunning)
        {
            handler.HandleDisconnected();
            handler.HandleClose();
        }
        Handler = null;
    }

    public void IOCPInitialize(SocketAsyncEventArgs context)
    {
    }

    public bool IOCPReceived(int len, SocketAsyncEventArgs context)
    {
        if (context.UserToken != this)
        {
            return false;
        }
        byte[] buffer = context.Buffer!;
        bool filled = len == context.Count && context.Offset + context.Count == buffer.Length;
        int end = m_Start + m_Waiting + len;
        int start = FrameSplitter.Cut(buffer, m_Start, end, m_PushPack, out int needed);
        m_Waiting = end - start;
        // Grows with what has arrived (doubling once the waiting bytes fill half the buffer), never to the
        // announced length at once: a 9-byte header claiming 16 MiB must not cost 16 MiB before its payload comes.
        // A read that filled the whole buffer means more was waiting in the socket: so a busy connection takes its
        // small frames in fewer, larger reads, the buffer goes to ReadAheadLimit in one step when the waiting frame
        // fits (a chain of doublings would allocate each size on the way, the last ones long after the start),
        // and doubles while a frame larger than the buffer is arriving.
        if ((needed > buffer.Length && m_Waiting * 2 > buffer.Length) || (filled && buffer.Length < ReadAheadLimit))
        {
            byte[] grown = new byte[needed <= buffer.Length ? ReadAheadLimit : buffer.Length * 2];
            Buffer.BlockCopy(buffer, start, grown, 0, m_Waiting);
            BufferManager.Push(buffer);
            buffer = grown;
            m_Start = 0;
        }
        else if (m_Waiting > 0 && needed >= LargeFrame && start + needed <= buffer.Length)
        {
            // A large frame that fits where it began stays there: the rest of it is read in behind it.
            m_Start = start;
        }
        else
        {
            if (m_Waiting > 0 && start > 0)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, m_Waiting);
            }
            m_Start = 0;
        }
        int from = m_Start + m_Waiting;
        context.SetBuffer(buffer, from, ReadEnd(buffer.Length, needed) - from);
        return true;
    }

    /// <summary>
    /// Where the next read stops. While large frames arrive, reads end where the waiting frame ends plus as many
    /// whole frames of that size as still fit, so each frame begins where it fits whole (from the buffer's start
    /// when nothing else does) and is never moved; a frame straddling the buffer's end would have to be.
    /// </summary>
    private int ReadEnd(int length, int needed)
    {
        int frameEnd = m_Start + Math.Max(needed, m_Waiting);
        int size = needed >= LargeFrame ? needed : m_LastLargeFrame;
        if (size == 0 || frameEnd > length)
        {
            return length;
        }
        int end = frameEnd + (length - frameEnd) / size * size;
        return end > m_Start + m_Waiting ? end : length;
    }

    public void IOCPClose()
    {
        Close();
    }

    /// <summary>Decodes one frame and passes its payload to the handler.</summary>
    public void PushPack(byte[] buffer, int offset, int size)
    {
        if (!m_Running)
        {
            return;
        }
        int frame = NetHelper.PackHeadSize + size;
        m_LastLargeFrame = frame >= LargeFrame ? frame : 0;
        FrameReceiver.Receive(Handler, Pack, buffer, offset, size, m_AesDecryptor, ref m_RecvIdx);
    }

    private static void WriteAll(Socket socket, byte[] data, int length)
    {
        int slice = SendSliceSize > 0 ? SendSliceSize : length;
        int sent = 0;
        while (sent < length)
        {
            int n = Math.Min(slice, length - sent);
            SocketSend.All(socket, data, sent, n);
            sent += n;
        }
    }
}
