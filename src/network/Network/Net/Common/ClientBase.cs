using System;
using System.Net;
using System.Threading;
using Helper;

namespace Net.Common;

/// <summary>
/// What the TCP and the reliable-UDP client share: the current connection record under its lock, the key
/// check of a new attempt, closing and codec replacement. TRecord is the transport's connection record.
/// </summary>
public abstract class ClientBase<TRecord> : IClient where TRecord : class
{
    /// <summary>Guards the current record.</summary>
    protected readonly object m_Lock = new object();

    /// <summary>The current connection record, or null.</summary>
    protected volatile TRecord? m_SocketArgs;

    protected ClientBase(IHandlerMessage handler)
    {
        Handler = handler;
        Pack = new CPack();
    }

    /// <summary>The servers' public key for clients that give none (a deployment setting).</summary>
    public static string? DefaultRsaPub
    {
        get => NetSettings.DefaultRsaPub;
        set => NetSettings.DefaultRsaPub = value;
    }

    public IHandlerMessage Handler { get; }

    public string? RsaPub { get; private set; }

    public byte CCCFlag { get; private set; } = 224;

    public EndPoint? RemoteEndPoint { get; private set; }

    public IPack Pack { get; private set; }

    public bool Running => m_SocketArgs != null;

    public abstract bool Connected { get; }

    public abstract SemaphoreSlim Connect(string addr, int port, int timeout);

    public void Close()
    {
        lock (m_Lock)
        {
            TRecord? args = m_SocketArgs;
            if (args != null)
            {
                CloseRecord(args);
                m_SocketArgs = null;
            }
        }
    }

    public void SetPack(IPack pack)
    {
        if (m_SocketArgs != null)
        {
            NetLog.Error("Please set before connect.");
            return;
        }
        Pack = pack;
    }

    /// <summary>
    /// The common start of a new attempt: closes the current record, takes the default key when pub is empty,
    /// refuses an unusable key with "RsaPub error " and the key text, and stores key, flags and end point.
    /// </summary>
    protected IPEndPoint BeginAttempt(IPAddress address, int port, string? pub, byte cccFlag)
    {
        Close();
        string? key = string.IsNullOrEmpty(pub) ? DefaultRsaPub : pub;
        if (!NetSettings.IsPublicKey(key))
        {
            throw new ArgumentException("RsaPub error " + key);
        }
        RsaPub = key;
        CCCFlag = cccFlag;
        var endPoint = new IPEndPoint(address, port);
        RemoteEndPoint = endPoint;
        return endPoint;
    }

    /// <summary>Ends one record: its connection, its semaphore and its socket; once per record.</summary>
    protected abstract void CloseRecord(TRecord args);

    protected static void ReleaseOnce(SemaphoreSlim? semaphore)
    {
        try
        {
            semaphore?.Release();
        }
        catch (SemaphoreFullException)
        {
            // nobody waits on a full semaphore
        }
        catch (ObjectDisposedException)
        {
            // the caller disposed it
        }
    }
}
