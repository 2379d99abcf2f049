using System;
using System.Net;
using System.Net.Sockets;
using Helper;

namespace Net.Common;

/// <summary>
/// What the TCP and the reliable-UDP server share: the key and codec set-up, the start and stop guards and
/// the codec replacement. The transports bind, listen or receive in their own hooks.
/// </summary>
public abstract class ServerBase : IServer
{
    private readonly object m_StateLock = new object();
    private volatile bool m_Running;
    private bool m_Started;

    /// <summary>Uses the deployment's default key when rsaKey is empty; a refused key fails with "RasKey error ".</summary>
    protected ServerBase(IHandlerServer handler, IPEndPoint localEP, string? rsaKey, SocketType socketType, ProtocolType protocolType)
    {
        Pack = new CPack();
        Handler = handler;
        EndPoint = localEP;
        string? key = string.IsNullOrEmpty(rsaKey) ? DefaultRsaKey : rsaKey;
        CCCFlag = 224;
        if (!NetSettings.IsKeyPair(key))
        {
            throw new ArgumentException("RasKey error ");
        }
        RsaKey = key!;
        Socket = new Socket(localEP.AddressFamily, socketType, protocolType);
    }

    /// <summary>The private key for servers created without one (a deployment setting, never built in).</summary>
    public static string? DefaultRsaKey
    {
        get => NetSettings.DefaultRsaKey;
        set => NetSettings.DefaultRsaKey = value;
    }

    public Socket Socket { get; }

    public IHandlerServer Handler { get; }

    public byte CCCFlag { get; private set; }

    public bool Running => m_Running;

    public EndPoint EndPoint { get; private set; }

    public IPack Pack { get; private set; }

    public string RsaKey { get; }

    public void Start() => Start(1024, 224);

    public void Start(int backlog) => Start(backlog, 224);

    /// <summary>Starts once; a second call, or a call after Stop, does nothing.</summary>
    public void Start(int backlog, byte cccFlag)
    {
        lock (m_StateLock)
        {
            if (m_Running || m_Started)
            {
                return;
            }
            m_Started = true;
            m_Running = true;
            CCCFlag = cccFlag;
            Bind(backlog);
            EndPoint = Socket.LocalEndPoint!;
        }
        OnStarted(backlog);
    }

    /// <summary>Stops once: closes the registry (every connection) and then the socket.</summary>
    public void Stop()
    {
        lock (m_StateLock)
        {
            if (!m_Running)
            {
                return;
            }
            m_Running = false;
        }
        Handler.Close();
        CloseListeningSocket();
    }

    public void SetPack(IPack pack)
    {
        if (m_Running)
        {
            NetLog.Error("Please set before start.");
            return;
        }
        Pack = pack;
    }

    /// <summary>Binds the socket to EndPoint (and listens); runs under the start guard.</summary>
    protected abstract void Bind(int backlog);

    /// <summary>Logs the start and begins accepting or receiving.</summary>
    protected abstract void OnStarted(int backlog);

    /// <summary>Closes the socket at Stop.</summary>
    protected abstract void CloseListeningSocket();
}
