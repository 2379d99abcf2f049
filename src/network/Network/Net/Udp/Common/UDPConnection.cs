using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Crypto;
using Helper;
using Net.Common;

namespace Net.Udp.Common;

/// <summary>
/// One KCP link with one peer: the key exchange runs in band (one KCP message each way), then every frame
/// travels as one KCP message. The owner feeds datagrams through Receive and calls Update every 10 ms.
/// </summary>
public class UDPConnection : IUDPConnection
{
    public enum ConnState
    {
        Transra = 0,
        Message = 1,
    }

    public const uint Conversation = 10086;
    public const int KcpInterval = 30;
    public const int KcpFastResend = 2;
    public const int KcpWindow = 32;

    /// <summary>Largest frame one KCP message carries: the receiver reassembles at most a window of segments.</summary>
    public static int MaxFrameSize => KcpWindow * (Net.Udp.Kcp.Kcp.MTU_DEF - Net.Udp.Kcp.Kcp.OVERHEAD);

    /// <summary>Milliseconds of the KCP clock; replaceable so tests can step time.</summary>
    internal static Func<uint> Clock { get; set; } = () => unchecked((uint)Helper.NetClock.Milliseconds);

    private readonly Action<byte[], int> m_OutPut;
    private readonly bool m_Server;
    private readonly string m_Rsa;
    private readonly Func<IConnection, IHandlerMessage?> m_HFunc;
    private readonly byte m_CCCFlag;
    private readonly byte[]? m_GivenKey;
    private readonly object m_LockKcp = new object();
    private readonly object m_SendLock = new object();

    private Net.Udp.Kcp.Kcp? m_Kcp;
    private uint m_NextUpdateTime;
    private readonly GrowBuffer m_KcpBuffer = new GrowBuffer(4096);
    private readonly List<int> m_Datagrams = new List<int>();
    private readonly GrowBuffer m_RcvBuffer = new GrowBuffer(4096);
    private byte[]? m_KeyMessage;
    private volatile ConnState m_ConnState;
    private byte[]? m_Kiv;
    private AesEncryptor? m_AesEncryptor;
    private AesDecryptor? m_AesDecryptor;
    private int m_SendIdx;
    private int m_RecvIdx;
    private Action<IConnection>? m_Close;
    private volatile bool m_Closed;
    private long m_LastReceive = Helper.NetClock.Milliseconds;

    public UDPConnection(Socket sock, EndPoint endPoint, IPack pack, Action<IConnection> close, string rsa, Func<IConnection, IHandlerMessage?> func, bool server, byte cflag)
        : this(endPoint, pack, close, rsa, func, server, cflag, server
            ? (buffer, size) => sock.SendTo(buffer, 0, size, SocketFlags.None, endPoint)
            : (buffer, size) => sock.Send(buffer, 0, size, SocketFlags.None), givenKey: null)
    {
    }

    /// <summary>
    /// A link without a socket whose key exchange is done: frames use <paramref name="kiv"/> from the start, what KCP
    /// sends goes to <paramref name="output"/>, and datagrams reach it only through <see cref="Receive"/> and
    /// <see cref="Update"/> called by hand.
    /// </summary>
    internal UDPConnection(EndPoint endPoint, IPack pack, Action<IConnection> close, Func<IConnection, IHandlerMessage?> func, byte cflag, byte[] kiv, Action<byte[], int> output)
        : this(endPoint, pack, close, "", func, true, cflag, output, kiv)
    {
    }

    private UDPConnection(EndPoint endPoint, IPack pack, Action<IConnection> close, string rsa, Func<IConnection, IHandlerMessage?> func, bool server, byte cflag, Action<byte[], int> output, byte[]? givenKey)
    {
        EndPoint = endPoint;
        Pack = pack;
        m_Close = close;
        m_Rsa = rsa;
        m_HFunc = func;
        m_Server = server;
        m_CCCFlag = cflag;
        m_OutPut = output;
        m_GivenKey = givenKey;
        Key = KeyOf(endPoint);
    }

    public string Key { get; }

    public IHandlerMessage? Handler { get; private set; }

    public bool Running => true;

    public EndPoint EndPoint { get; }

    public IPack Pack { get; }

    /// <summary>Bytes the frame receive buffer holds room for.</summary>
    internal int ReceiveBufferCapacity => m_RcvBuffer.Bytes.Length;

    /// <summary>The frame receive buffer as it is now (it is replaced when it grows).</summary>
    internal byte[] ReceiveBuffer => m_RcvBuffer.Bytes;

    /// <summary>Whether the key exchange has completed.</summary>
    public ConnState State => m_ConnState;

    /// <summary>NetClock milliseconds of the last datagram received.</summary>
    internal long LastReceive => Interlocked.Read(ref m_LastReceive);

    internal static string KeyOf(EndPoint endPoint)
    {
        return endPoint is IPEndPoint ip ? ip.Address + ":" + ip.Port : endPoint.ToString() ?? string.Empty;
    }

    public void Initialize()
    {
        lock (m_LockKcp)
        {
            m_Kcp = new Net.Udp.Kcp.Kcp(Conversation, Output);
            m_Kcp.WndSize(KcpWindow, KcpWindow);
            m_Kcp.NoDelay(0, -1, KcpFastResend, 1);
            m_Kcp.Interval = KcpInterval;
            m_Kcp.AckNoDelay = true;
            m_KcpBuffer.Clear();
            m_Datagrams.Clear();
            m_ConnState = ConnState.Transra;
            if (!m_Server && m_GivenKey == null)
            {
                byte[] k1 = AesKeyIV.GenKeyIV();
                if (!Rsa.Encrypt(m_Rsa, k1, out byte[]? cipher) || cipher == null)
                {
                    throw new InvalidOperationException("Rsa Encrypt error");
                }
                m_Kcp.Send(cipher);
                m_Kcp.Update(Clock());
                m_Kcp.Flush();
                m_Kiv = k1;
            }
        }
        if (m_GivenKey != null)
        {
            Begin(m_GivenKey);
        }
    }

    public void Receive(byte[] buffer, int offset, int len)
    {
        Interlocked.Exchange(ref m_LastReceive, Helper.NetClock.Milliseconds);
        lock (m_LockKcp)
        {
            m_KcpBuffer.Append(buffer.AsSpan(offset, len));
            m_Datagrams.Add(len);
        }
    }

    public void Update()
    {
        if (m_Closed)
        {
            return;
        }
        if (Monitor.TryEnter(m_LockKcp))
        {
            try
            {
                StepKcp();
            }
            catch (Exception e)
            {
                NetLog.Exception(e);
            }
            finally
            {
                Monitor.Exit(m_LockKcp);
            }
        }
        if (m_KeyMessage != null || m_RcvBuffer.Count > 0)
        {
            try
            {
                ProcessReceived();
            }
            catch (Exception e)
            {
                NetLog.Error(e.Message);
                Close();
            }
        }
    }

    private void StepKcp()
    {
        Net.Udp.Kcp.Kcp? kcp = m_Kcp;
        if (kcp == null)
        {
            return;
        }
        // Each datagram holds whole segments; feeding them one by one keeps a stray datagram from hiding the rest.
        int pos = 0;
        foreach (int len in m_Datagrams)
        {
            kcp.Input(m_KcpBuffer.Bytes.AsSpan(pos, len));
            pos += len;
        }
        m_Datagrams.Clear();
        m_KcpBuffer.Clear();
        uint now = Clock();
        if (m_NextUpdateTime == 0 || unchecked((int)(now - m_NextUpdateTime)) >= 0)
        {
            bool sendWaiting = m_NextUpdateTime == 0;
            kcp.Update(now);
            if (sendWaiting)
            {
                // A frame queued since the last step leaves now, not at the next 30 ms boundary.
                kcp.Flush();
            }
            m_NextUpdateTime = kcp.Check(now);
            if (m_NextUpdateTime == 0)
            {
                m_NextUpdateTime = 1;
            }
        }
        int size;
        while ((size = kcp.PeekSize()) >= 0)
        {
            if (m_ConnState == ConnState.Transra && m_KeyMessage == null)
            {
                // The exchange takes exactly one message; anything after it waits for frame cutting.
                var key = new byte[size];
                kcp.Recv(key);
                m_KeyMessage = key;
                continue;
            }
            m_RcvBuffer.EnsureFree(size);
            int n = kcp.Recv(m_RcvBuffer.Free);
            if (n < 0)
            {
                break;
            }
            m_RcvBuffer.Advance(n);
        }
    }

    private void ProcessReceived()
    {
        if (m_ConnState == ConnState.Transra)
        {
            byte[]? message = m_KeyMessage;
            if (message == null)
            {
                return;
            }
            m_KeyMessage = null;
            Exchange(message);
        }
        if (m_ConnState != ConnState.Message || m_RcvBuffer.Count == 0)
        {
            return;
        }
        // The buffer grows as KCP messages arrive, not to the length a frame header announces.
        int consumed = FrameSplitter.Cut(m_RcvBuffer.Bytes, m_RcvBuffer.Count, PushPack, out _);
        m_RcvBuffer.Consume(consumed);
    }

    private void Exchange(byte[] message)
    {
        byte[] k2;
        if (m_Server)
        {
            if (message.Length < Net.Tcp.Common.AesKeyIVRsa.MinMessageLength || message.Length > Net.Tcp.Common.AesKeyIVRsa.MaxMessageLength)
            {
                throw new InvalidDataException(string.Format("Invalid data length: {0}", message.Length));
            }
            if (!Rsa.Decrypt(m_Rsa, message, out byte[]? k1) || k1 == null)
            {
                throw new InvalidDataException("Rsa Decrypt Error ");
            }
            if (k1.Length != AesKeyIV.KeyIVLen)
            {
                throw new InvalidDataException(string.Format("Aes Key IV len error {0}", k1.Length));
            }
            k2 = AesKeyIV.GenKeyIV();
            byte[] reply = new byte[AesKeyIV.KeyIVLen];
            new AesEncryptor(k1, k1).Transform(k2, reply);
            lock (m_LockKcp)
            {
                m_NextUpdateTime = 0;
                m_Kcp!.Send(reply);
            }
        }
        else
        {
            if (message.Length != AesKeyIV.KeyIVLen)
            {
                throw new InvalidDataException(string.Format("Aes Key IV len error {0}", message.Length));
            }
            PooledMemoryStream plain = MemoryStreamPool.Get();
            try
            {
                new AesDecryptor(m_Kiv!, m_Kiv!).Decrypt(message, plain, 0, message.Length);
                if (plain.Length != AesKeyIV.KeyIVLen)
                {
                    throw new InvalidDataException(string.Format("Aes Key IV len error {0}", plain.Length));
                }
                k2 = plain.ToArray();
            }
            finally
            {
                MemoryStreamPool.Release(plain);
            }
        }
        Begin(k2);
    }

    /// <summary>The exchange is done: frames use the key from now on, and the handler hears of the link.</summary>
    private void Begin(byte[] k2)
    {
        m_Kiv = k2;
        lock (m_SendLock)
        {
            m_AesEncryptor = new AesEncryptor(k2, k2);
            m_AesDecryptor = new AesDecryptor(k2, k2);
            m_SendIdx = 0;
            m_RecvIdx = 0;
        }
        m_ConnState = ConnState.Message;
        IHandlerMessage? handler = m_HFunc(this);
        Handler = handler;
        handler?.HandleInitialize(this);
        handler?.HandleConnected(true);
    }

    private void PushPack(byte[] buffer, int offset, int size)
    {
        if (m_Closed)
        {
            return;
        }
        FrameReceiver.Receive(Handler, Pack, buffer, offset, size, m_AesDecryptor!, ref m_RecvIdx);
    }

    /// <summary>
    /// Frames the bytes and queues them as one KCP message. A frame larger than one KCP message can carry
    /// is refused with an error before anything (key stream, send index) moves on.
    /// </summary>
    public void Send(byte[] data, int offset, int len)
    {
        lock (m_SendLock)
        {
            AesEncryptor? encryptor = m_AesEncryptor;
            if (encryptor == null || m_Closed)
            {
                NetLog.Error(m_Closed ? "Send on a closed connection" : "Send before the key exchange completed");
                return;
            }
            int limit = MaxFrameSize;
            // The standard codec never makes a frame longer than payload + 9 bytes; others are checked after encoding.
            bool mayExceed = len + NetHelper.FrameOverhead > limit || Pack is not CPack;
            CounterModeCryptoTransform.State? saved = mayExceed ? encryptor.Save() : null;
            PooledMemoryStream stream = MemoryStreamPool.Get();
            try
            {
                Pack.Encode(data, stream, offset, len, encryptor, m_SendIdx, m_CCCFlag);
                if (stream.Length > limit)
                {
                    if (saved != null)
                    {
                        encryptor.Restore(saved.Value);
                    }
                    throw new ArgumentException(string.Format("Frame of {0} bytes exceeds the reliable-UDP limit of {1} bytes", stream.Length, limit));
                }
                m_SendIdx = (m_SendIdx + 1) % 31;
                SendToKcp(stream.GetBuffer().AsSpan(0, (int)stream.Length));
            }
            finally
            {
                MemoryStreamPool.Release(stream);
            }
        }
    }

    private void SendToKcp(ReadOnlySpan<byte> frame)
    {
        lock (m_LockKcp)
        {
            Net.Udp.Kcp.Kcp kcp = m_Kcp!;
            if (kcp.WaitSnd >= kcp.SndWnd)
            {
                kcp.Flush();
            }
            m_NextUpdateTime = 0;
            kcp.Send(frame);
            if (kcp.WaitSnd >= kcp.SndWnd)
            {
                kcp.Flush();
            }
        }
    }

    public void Close()
    {
        m_Closed = true;
        Action<IConnection>? close = Interlocked.Exchange(ref m_Close, null);
        close?.Invoke(this);
    }

    private void Output(byte[] buffer, int size)
    {
        try
        {
            m_OutPut(buffer, size);
        }
        catch (SocketException e)
        {
            NetLog.Error("UDP send error: " + e.SocketErrorCode);
        }
        catch (ObjectDisposedException)
        {
            // the owner closed the socket
        }
    }
}
