/*
 * Accepts TCP peers on one listening socket and starts a key exchange for each of them. Bind has
 * to come before OnStarted, because accepting needs a socket that is already listening. OnStarted
 * creates a single SocketAsyncEventArgs that is reused for every accept, so one accept is
 * outstanding at a time. Accepts that finish at once are handled in the StartAccept loop, the
 * others arrive through OnAcceptCompleted, which handles the peer and then re-enters the loop.
 */
using System;
using System.Net;
using System.Net.Sockets;
using Helper;
using Net.Common;
using Net.Tcp.Common;

namespace Net.Tcp.Server;

/// <summary>Listens on a port, runs the server side of the key exchange per peer and registers the connections.</summary>
public class TCPServer : ServerBase
{
    private SocketAsyncEventArgs? m_AcceptArgs;

    /// <summary>Binds to the loopback address unless given another.</summary>
    public TCPServer(IHandlerServer handler, int listenPort, string? rsaKey)
        : this(handler, new IPEndPoint(IPAddress.Loopback, listenPort), rsaKey)
    {
    }

    /// <summary>
    /// The address must be a literal IP address: IPAddress.Parse throws a FormatException on a host
    /// name.
    /// </summary>
    public TCPServer(IHandlerServer handler, string localIPAddress, int listenPort, string? rsaKey)
        : this(handler, new IPEndPoint(IPAddress.Parse(localIPAddress), listenPort), rsaKey)
    {
    }

    public TCPServer(IHandlerServer handler, IPEndPoint localEP, string? rsaKey)
        : base(handler, localEP, rsaKey, SocketType.Stream, ProtocolType.Tcp)
    {
    }

    public static TCPServer Create<T>(int listenPort, string? rsaKey) where T : IHandlerMessage, new()
        => new TCPServer(new TCPServerHandler().H<T>(), listenPort, rsaKey);

    public static TCPServer Create<T>(string localIPAddress, int listenPort, string? rsaKey) where T : IHandlerMessage, new()
        => new TCPServer(new TCPServerHandler().H<T>(), localIPAddress, listenPort, rsaKey);

    public static TCPServer Create(IHandlerServer handler, int listenPort, string? rsaKey)
        => new TCPServer(handler, listenPort, rsaKey);

    public static TCPServer Create(IHandlerServer handler, string localIPAddress, int listenPort, string? rsaKey)
        => new TCPServer(handler, localIPAddress, listenPort, rsaKey);

    protected override void Bind(int backlog)
    {
        Socket.Bind(EndPoint);
        Socket.Listen(backlog);
    }

    protected override void OnStarted(int backlog)
    {
        var ep = (IPEndPoint)EndPoint;
        NetLog.Info(string.Format("TCP server start {0}:{1}, backlog: {2}", ep.Address, ep.Port, backlog));
        m_AcceptArgs = new SocketAsyncEventArgs();
        m_AcceptArgs.Completed += OnAcceptCompleted;
        StartAccept(m_AcceptArgs);
    }

    protected override void CloseListeningSocket()
    {
        try
        {
            Socket.Close();
        }
        catch (Exception)
        {
            // already closed
        }
    }

    /// <summary>
    /// Loops instead of recursing: when AcceptAsync returns false the accept is already complete
    /// and Completed is not raised, so the peer is processed here. With three peers queued, the
    /// loop may take all three before a fourth call returns true and leaves the rest to the
    /// callback.
    /// </summary>
    private void StartAccept(SocketAsyncEventArgs e)
    {
        while (Running)
        {
            // The args are reused, and a socket left here would be taken as the one to accept
            // into.
            e.AcceptSocket = null;
            bool pending;
            try
            {
                pending = Socket.AcceptAsync(e);
            }
            catch (ObjectDisposedException)
            {
                // The listening socket was closed, which ends accepting.
                return;
            }
            catch (Exception ex)
            {
                NetLog.Exception(ex);
                if (!Running)
                {
                    return;
                }
                continue;
            }
            if (pending)
            {
                return;
            }
            ProcessAccept(e);
        }
    }

    private void OnAcceptCompleted(object? sender, SocketAsyncEventArgs e)
    {
        ProcessAccept(e);
        StartAccept(e);
    }

    private void ProcessAccept(SocketAsyncEventArgs e)
    {
        Socket? accepted = e.AcceptSocket;
        // From here the local variable alone carries the socket, so each early exit below has to
        // close it.
        e.AcceptSocket = null;
        if (!Running)
        {
            IOCPConn.Close(accepted);
            return;
        }
        if (e.SocketError != SocketError.Success || accepted == null)
        {
            // A failed accept only loses that peer; the server keeps accepting.
            NetLog.Error(string.Format("NetServer accept error: {0}", e.SocketError));
            IOCPConn.Close(accepted);
            return;
        }
        try
        {
            // Small frames go out at once both ways, as on the client side.
            accepted.NoDelay = true;
            var peer = (IPEndPoint)accepted.RemoteEndPoint!;
            NetLog.Info(string.Format("NetServer ProcessAccept {0}:{1}", peer.Address, peer.Port));
            // The exchange object is not kept here; this method closes the socket only when
            // something in the try block throws.
            new AesKeyIVRsa(accepted, Handler, this, RsaKey, CCCFlag);
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex);
            IOCPConn.Close(accepted);
        }
    }
}
