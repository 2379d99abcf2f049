/*
 * Connects a datagram socket to one server and runs a UDPConnection over it. Connect starts two
 * activities that share one SocketArgs: RunLoop, which calls Update periodically, and the receive
 * loop, which passes each datagram to Receive. Both watch IsConnected and end once it is false.
 * CloseRecord clears that flag and then releases the connection and the socket.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Helper;
using Net.Common;
using Net.Udp.Common;
using Engine;

namespace Net.Udp.Client;

/// <summary>Opens one reliable-UDP connection to a server and drives it every 10 ms.</summary>
public class UDPClient : ClientBase<UDPClient.SocketArgs>
{
    /// <summary>One connection: its connected datagram socket and its KCP link.</summary>
    public class SocketArgs
    {
        public Socket? m_Socket;
        public UDPConnection? m_Connection;
        /// <summary>
        /// Volatile because the update loop and the receive callbacks read it on other threads than
        /// the one that clears it.
        /// </summary>
        public volatile bool IsConnected;
        public SemaphoreSlim? m_Semaphore;
        public UDPClient? m_NetClient;
        /// <summary>
        /// 0 while open; CloseRecord swaps in 1, and only the caller that saw 0 does the closing.
        /// </summary>
        internal int closed;
    }

    private const int LoopMilliseconds = 10;
    private static readonly byte[] s_Reset = new byte[4];

    protected UDPClient(IHandlerMessage handler)
        : base(handler)
    {
    }

    /// <summary>True from the moment message 1 has left, before the exchange completes.</summary>
    public override bool Connected => m_SocketArgs?.IsConnected == true;

    public static UDPClient Create(IHandlerMessage handler) => new UDPClient(handler);

    public static UDPClient Create<T>() where T : IHandlerMessage, new() => new UDPClient(new T());

    public override SemaphoreSlim Connect(string addr, int port, int timeout) => Connect(addr, port, null, false, 224, timeout);

    public SemaphoreSlim Connect(string addr, int port, string? pub, int timeout) => Connect(addr, port, pub, false, 224, timeout);

    /// <summary>Connects at once (async and timeout have no use for datagrams) and sends the reset datagram and message 1.</summary>
    public SemaphoreSlim Connect(string addr, int port, string? pub, bool async, byte cccflag, int timeout)
    {
        IPAddress address = NetHelper.ParseIpAddressV6(addr) ?? throw new ArgumentException("Unknown addr = " + addr);
        IPEndPoint endPoint = BeginAttempt(address, port, pub, cccflag);
        var semaphore = new SemaphoreSlim(0, 1024);
        SocketArgs args;
        lock (m_Lock)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            args = new SocketArgs { m_Socket = socket, m_Semaphore = semaphore, m_NetClient = this };
            m_SocketArgs = args;
        }
        NetLog.Info(string.Format("NetClient Connect {0}:{1}", address, port));
        // For a datagram socket this exchanges nothing with the server: it fixes the default
        // destination and limits receiving to that peer.
        args.m_Socket.Connect(endPoint);

        // There is no handshake to wait for at socket level, so this happens before the caller
        // even gets the semaphore.
        ReleaseOnce(semaphore);
        // Another attempt or a close may have replaced the record since the lock was left; then
        // nothing is sent for this one.
        if (m_SocketArgs == args)
        {
            args.m_Socket.Send(s_Reset);
            var connection = new UDPConnection(args.m_Socket, endPoint, Pack, OnConnectionClosed, RsaPub!, _ => Handler, false, CCCFlag);
            args.m_Connection = connection;
            connection.Initialize();
            // Has to be set before the two loops start, as both test it first and would end at
            // once.
            args.IsConnected = true;
            // The first Update runs on the caller's thread, up to the first await in RunLoop.
            RunLoop(args).Forget();
            var context = new SocketAsyncEventArgs();
            context.Completed += OnCompleted;
            context.UserToken = args;
            BufferManager.Alloc(context);
            BeginReceive(context);
        }
        return semaphore;
    }

    private void OnConnectionClosed(IConnection connection)
    {
        SocketArgs? args = m_SocketArgs;
        // A late close from an earlier attempt's connection does not match and leaves the current
        // one alone.
        if (args != null && args.m_Connection == connection)
        {
            Close();
        }
    }

    /// <summary>
    /// An exception from Update is logged and the loop goes on. The delay comes on top of the time
    /// Update takes: with 3 ms of work a round lasts about 13 ms or more.
    /// </summary>
    private async Task RunLoop(SocketArgs args)
    {
        while (args.IsConnected && m_SocketArgs != null)
        {
            try
            {
                args.m_Connection?.Update();
            }
            catch (Exception e)
            {
                NetLog.Exception(e);
            }
            // Update itself can lead to a close, so this spares a last delay.
            if (!args.IsConnected)
            {
                break;
            }
            await Task.Delay(LoopMilliseconds).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Owns the context until a receive is pending; then OnCompleted takes it over. Every way out
    /// of the loop other than a pending receive frees the buffer and disposes the context, so that
    /// happens once.
    /// </summary>
    private void BeginReceive(SocketAsyncEventArgs context)
    {
        var args = (SocketArgs)context.UserToken!;
        NetLog.Trace("BeginReceive");
        while (args.IsConnected)
        {
            Socket? socket = args.m_Socket;
            bool pending;
            try
            {
                if (socket == null)
                {
                    break;
                }
                pending = socket.ReceiveAsync(context);
            }
            catch (Exception)
            {
                break;
            }
            if (pending)
            {
                return;
            }
            if (!ProcessReceive(context))
            {
                break;
            }
        }
        BufferManager.Free(context);
        context.Dispose();
    }

    /// <summary>Hands one datagram to the connection; false ends receiving.</summary>
    private bool ProcessReceive(SocketAsyncEventArgs context)
    {
        NetLog.Trace("ProcessReceive");
        var args = (SocketArgs)context.UserToken!;
        if (!args.IsConnected)
        {
            return false;
        }
        // An empty datagram counts as the end of the connection, just like a socket error.
        if (context.SocketError != SocketError.Success || context.BytesTransferred == 0)
        {
            CloseRecord(args);
            return false;
        }
        args.m_Connection?.Receive(context.Buffer!, context.Offset, context.BytesTransferred);
        return true;
    }

    private void OnCompleted(object? sender, SocketAsyncEventArgs context)
    {
        switch (context.LastOperation)
        {
            case SocketAsyncOperation.Receive:
            case SocketAsyncOperation.ReceiveFrom:
                // Raised only for receives that were pending. On false BeginReceive is not entered
                // again, so the context is freed here.
                if (ProcessReceive(context))
                {
                    BeginReceive(context);
                }
                else
                {
                    BufferManager.Free(context);
                    context.Dispose();
                }
                break;
            case SocketAsyncOperation.Send:
            case SocketAsyncOperation.SendTo:
                NetLog.Trace("ProcessSend");
                var args = (SocketArgs)context.UserToken!;
                if (context.SocketError != SocketError.Success && args.IsConnected)
                {
                    NetLog.Error(context.SocketError.ToString());
                    CloseRecord(args);
                }
                break;
            default:
                throw new ArgumentException("The last operation completed on the socket was not a receive or send");
        }
    }

    protected override void CloseRecord(SocketArgs args)
    {
        // A record that never became connected is left untouched. If a receive error and a user's
        // close arrive together, the first exchange returns 0 and goes on, the second returns 1
        // and leaves.
        if (!args.IsConnected || Interlocked.Exchange(ref args.closed, 1) == 1)
        {
            return;
        }
        // Cleared before the connection is closed, so its close callback, coming back through
        // OnConnectionClosed, stops at the check above. The socket goes last and stays open while
        // the connection closes.
        args.IsConnected = false;
        ReleaseOnce(args.m_Semaphore);
        UDPConnection? connection = args.m_Connection;
        connection?.Close();
        args.m_Connection = null;
        args.m_Semaphore = null;
        Socket? socket = args.m_Socket;
        args.m_Socket = null;
        Net.Tcp.Common.IOCPConn.Close(socket);
    }
}
