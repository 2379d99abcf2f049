/*
 * Runs the receive side of a datagram server on one socket shared by all peers. OnStarted takes a
 * context from the registry and enters BeginReceive, which keeps one receive outstanding. A
 * receive that finishes at once is handled in that loop, while a pending one comes back through
 * OnCompleted; both go through ProcessReceive, which passes the datagram to the registry and
 * supplies the context for the next receive. Contexts are borrowed from the registry and go back
 * to it when receiving ends.
 */
using System;
using System.Net;
using System.Net.Sockets;
using Helper;
using Net.Common;

namespace Net.Udp.Server;

/// <summary>Receives the datagrams of all peers on one socket and hands them to its registry.</summary>
public class UDPServer : ServerBase
{
    // Windows reports a peer's ICMP port-unreachable as an error on the next receive unless this is turned off.
    private const int SIO_UDP_CONNRESET = unchecked((int)0x9800000C);

    private readonly IUDPHandlerServer m_SessionMgr;

    /// <summary>Binds to the loopback address unless given another.</summary>
    public UDPServer(IUDPHandlerServer handler, int listenPort, string? rsaKey)
        : this(handler, new IPEndPoint(IPAddress.Loopback, listenPort), rsaKey)
    {
    }

    public UDPServer(IUDPHandlerServer handler, string localIPAddress, int listenPort, string? rsaKey)
        : this(handler, new IPEndPoint(IPAddress.Parse(localIPAddress), listenPort), rsaKey)
    {
    }

    public UDPServer(IUDPHandlerServer handler, IPEndPoint localEP, string? rsaKey)
        : base(handler, localEP, rsaKey, SocketType.Dgram, ProtocolType.Udp)
    {
        m_SessionMgr = handler;
        // The registry learns its server here, before the start, because the contexts it hands out
        // and its loop both refer to that server.
        handler.Initialize(this);
    }

    /// <summary>
    /// Builds a registry of its own whose connections each get a new T as message handler.
    /// </summary>
    public static UDPServer Create<T>(int listenPort, string? rsaKey) where T : IHandlerMessage, new()
        => new UDPServer(new UDPServerHandler().H<T>(), listenPort, rsaKey);

    public static UDPServer Create<T>(string localIPAddress, int listenPort, string? rsaKey) where T : IHandlerMessage, new()
        => new UDPServer(new UDPServerHandler().H<T>(), localIPAddress, listenPort, rsaKey);

    public static UDPServer Create(IUDPHandlerServer handler, int listenPort, string? rsaKey)
        => new UDPServer(handler, listenPort, rsaKey);

    public static UDPServer Create(IUDPHandlerServer handler, string localIPAddress, int listenPort, string? rsaKey)
        => new UDPServer(handler, localIPAddress, listenPort, rsaKey);

    /// <summary>Closes the socket; nothing more is received.</summary>
    public void Restart()
    {
        CloseSocket();
    }

    protected override void Bind(int backlog)
    {
        // The control code exists only on Windows, so other systems skip the call.
        if (OperatingSystem.IsWindows())
        {
            Socket.IOControl(SIO_UDP_CONNRESET, new byte[] { 0 }, null);
        }
        Socket.Bind(EndPoint);
    }

    /// <summary>The backlog has no use for datagrams; it is only logged.</summary>
    protected override void OnStarted(int backlog)
    {
        // Running must already be true here: otherwise BeginReceive puts the context straight back
        // and nothing is received. The call returns once a receive is pending, so the registry's
        // loop can start after it.
        BeginReceive(m_SessionMgr.PopSocketAsyncEventArgs());
        m_SessionMgr.StartLoop();
        var ep = (IPEndPoint)EndPoint;
        NetLog.Info(string.Format("NetServer Start {0}:{1},backlog:{2}", ep.Address, ep.Port, backlog));
    }

    protected override void CloseListeningSocket() => CloseSocket();

    public void CloseSocket()
    {
        NetLog.Info("CloseSocket");
        Net.Tcp.Common.IOCPConn.Close(Socket);
    }

    private void BeginReceive(SocketAsyncEventArgs context)
    {
        NetLog.Trace("BeginReceive");
        // ReceiveFromAsync raises no Completed event when it finishes at once, so that result is
        // handled here. Looping rather than calling back into this method keeps the stack flat
        // during a burst of datagrams.
        while (Running)
        {
            // Each receive overwrites this with the sender's address, so it is set anew, and its
            // family has to match the socket's or the call throws.
            context.RemoteEndPoint = new IPEndPoint(Socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            bool pending;
            try
            {
                pending = Socket.ReceiveFromAsync(context);
            }
            catch (Exception e)
            {
                if (Running)
                {
                    NetLog.Exception(e);
                }
                // Leaving the loop leads to the push below, so the context is returned whether the
                // receive threw or the server stopped.
                break;
            }
            if (pending)
            {
                return;
            }
            SocketAsyncEventArgs? next = ProcessReceive(context);
            if (next == null)
            {
                // ProcessReceive has already returned the context when it gives null, so pushing
                // it here would put it in the registry twice.
                return;
            }
            context = next;
        }
        m_SessionMgr.PushSocketAsyncEventArgs(context);
    }

    /// <summary>Hands one datagram on; returns the context for the next receive, or null when receiving ends.</summary>
    private SocketAsyncEventArgs? ProcessReceive(SocketAsyncEventArgs context)
    {
        NetLog.Trace("ProcessReceive");
        if (!Running)
        {
            m_SessionMgr.PushSocketAsyncEventArgs(context);
            return null;
        }
        SocketError error = context.SocketError;
        if (error == SocketError.OperationAborted || error == SocketError.Shutdown || error == SocketError.NotSocket)
        {
            // the socket itself is gone
            m_SessionMgr.PushSocketAsyncEventArgs(context);
            return null;
        }
        if (error != SocketError.Success || context.BytesTransferred == 0)
        {
            // One peer's empty datagram or failed receive must not stop the server.
            return context;
        }
        try
        {
            // From this call on the context belongs to the registry, which may reuse it at any
            // time; the next receive therefore takes another one.
            m_SessionMgr.OnReceive(context);
        }
        catch (Exception)
        {
            m_SessionMgr.PushSocketAsyncEventArgs(context);
        }
        return m_SessionMgr.PopSocketAsyncEventArgs();
    }

    internal void OnCompleted(SocketAsyncEventArgs context)
    {
        switch (context.LastOperation)
        {
            case SocketAsyncOperation.ReceiveFrom:
            case SocketAsyncOperation.Receive:
                // Reached when a receive was pending: the datagram is handled on the completing
                // thread, which then carries the receive loop on.
                SocketAsyncEventArgs? next = ProcessReceive(context);
                if (next != null)
                {
                    BeginReceive(next);
                }
                break;
            case SocketAsyncOperation.SendTo:
            case SocketAsyncOperation.Send:
                NetLog.Trace("ProcessSend");
                if (context.SocketError != SocketError.Success && Running)
                {
                    NetLog.Error(context.SocketError.ToString());
                    CloseSocket();
                }
                break;
            default:
                throw new ArgumentException("The last operation completed on the socket was not a receive or send");
        }
    }
}
