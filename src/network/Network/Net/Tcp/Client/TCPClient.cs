/*
 * Opens a TCP connection and agrees a key with the server before handing the socket to a
 * TCPConnection. Connect makes a fresh SocketArgs record, and ConnectCallback, on the connect or
 * time-out thread, settles the outcome. OnConnected then sends k1 and starts an AesKeyIVAes
 * reader, whose thread calls OnExchangeDone with k2 or OnExchangeFailed. Late callbacks from an
 * earlier attempt are told apart by comparing their record with m_SocketArgs, so a new attempt
 * needs a new record.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Helper;
using Net.Common;
using Net.Tcp.Common;

namespace Net.Tcp.Client;

/// <summary>Connects to a server, runs the client side of the key exchange and owns one connection.</summary>
public class TCPClient : ClientBase<TCPClient.SocketArgs>
{
    /// <summary>One connection attempt and, once the exchange is done, its connection.</summary>
    public class SocketArgs
    {
        public Socket? socket;
        public TCPConnection? connection;
        public volatile bool isConnected;
        public SemaphoreSlim? semaphore;
        public TCPClient? tcpClient;
        /// <summary>
        /// Goes from 0 to 1 once per attempt; whichever of the connect's completion and the
        /// time-out finds 0 here settles the outcome.
        /// </summary>
        internal int completed;
        internal int closed;
    }

    protected TCPClient(IHandlerMessage handler)
        : base(handler)
    {
    }

    public override bool Connected
    {
        get
        {
            // Works on a local copy because Connect may replace the record meanwhile. The result
            // turns true only after the key exchange, not when the TCP connect succeeds.
            SocketArgs? args = m_SocketArgs;
            return args != null && args.isConnected && args.closed == 0;
        }
    }

    public static TCPClient Create(IHandlerMessage handler) => new TCPClient(handler);

    public static TCPClient Create<T>() where T : IHandlerMessage, new() => new TCPClient(new T());

    public override SemaphoreSlim Connect(string addr, int port, int timeout) => Connect(addr, port, null, true, 224, timeout);

    public SemaphoreSlim Connect(string ip, int port, string? pub, int timeout) => Connect(ip, port, pub, true, 224, timeout);

    /// <summary>Starts a new attempt (closing the current one); timeout is in seconds.</summary>
    public SemaphoreSlim Connect(string ip, int port, string? pub, bool async, byte cccFlag, int timeout)
    {
        IPAddress address = NetHelper.ParseIpAddressV6(ip, port) ?? throw new ArgumentException("Unknown address: " + ip);
        IPEndPoint endPoint = BeginAttempt(address, port, pub, cccFlag);
        var semaphore = new SemaphoreSlim(0, 1024);
        SocketArgs args;
        lock (m_Lock)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            args = new SocketArgs { socket = socket, semaphore = semaphore, tcpClient = this };
            m_SocketArgs = args;
        }
        NetLog.Info(string.Format("TCP client connecting {0}:{1}", address, port));
        if (!async)
        {
            // Blocks the caller, and a failed connect throws straight to it. No callback competes
            // here, so completed is simply set.
            args.socket!.Connect(endPoint);
            NetLog.Info("NetClient Connected");
            args.completed = 1;
            OnConnected(args);
            return semaphore;
        }
        ConnectAttempt attempt = ConnectAttempt.Begin(args.socket!, endPoint, ConnectCallback, args);
        if (timeout > 0)
        {
            var watch = new Thread(() =>
            {
                // Wakes as soon as the connect ends, or after timeout seconds. The result is
                // ignored because the state is checked again below: a null socket means the record
                // was closed, and a completed attempt reports for itself. With a timeout of 0 this
                // thread is not started and only the system's own limit applies.
                attempt.Wait(TimeSpan.FromSeconds(timeout));
                Socket? s = args.socket;
                if (s != null && !s.Connected && !attempt.IsCompleted)
                {
                    NetLog.Info("BeginConnect TimeOut");
                    ConnectCallback(attempt);
                }
            }) { IsBackground = true, Name = "net-connect-timeout" };
            watch.Start();
        }
        return semaphore;
    }

    private void ConnectCallback(ConnectAttempt attempt)
    {
        var args = (SocketArgs)attempt.State;
        // The time-out thread and the real completion may both arrive; only the first acts on a current record.
        bool first = Interlocked.Exchange(ref args.completed, 1) == 0;
        if (first && m_SocketArgs == args)
        {
            try
            {
                Socket socket = args.socket ?? throw new SocketException((int)SocketError.TimedOut);
                // A finished attempt raises its own error here, such as a refused connection. When
                // the time-out thread calls, the attempt is still pending, so the Connected test
                // below turns it into TimedOut.
                if (attempt.IsCompleted)
                {
                    attempt.End();
                }
                if (!socket.Connected)
                {
                    throw new SocketException((int)SocketError.TimedOut);
                }
                OnConnected(args);
            }
            catch (Exception e)
            {
                NetLog.Error(string.Format("ConnectCallback exception:  {0}", e.Message));
                NetLog.Exception(e);
                Close();
                Handler.HandleConnected(false);
                Handler.HandleClose();
            }
            return;
        }
        if (!first && m_SocketArgs == args && Volatile.Read(ref args.closed) == 0)
        {
            // The time-out looked just before the connect ended, and the connect's own completion acts on
            // the record; a record already closing (the time-out came first) is finished below as before.
            return;
        }
        try
        {
            try
            {
                attempt.End();
            }
            catch (Exception)
            {
                // an abandoned attempt may end in any error
            }
            // Reached when a newer attempt has replaced this record or the record is already
            // closing. A connect that succeeded too late has its socket closed here; if the record
            // was closed before, the call does nothing.
            CloseRecord(args);
            NetLog.Info("Close Last Connect");
        }
        catch (Exception e)
        {
            NetLog.Error("ConnectCallback timeout! exception: " + e.Message);
            NetLog.Exception(e);
        }
    }

    private void OnConnected(SocketArgs args)
    {
        // Wakes the waiter when the TCP connect is done, before any key is agreed. CloseRecord
        // releases it too, so a caller that has waited must still look at Connected.
        ReleaseOnce(args.semaphore);
        if (m_SocketArgs != args)
        {
            return;
        }
        // k1 only protects the server's answer; the connection itself runs on the k2 that comes
        // back in it.
        byte[] k1 = AesKeyIV.GenKeyIV();
        AesKeyIV.SendAesKeyIVRsa(args.socket, RsaPub!, k1);
        new AesKeyIVAes(args, OnExchangeDone, OnExchangeFailed, k1);
    }

    private void OnExchangeDone(SocketArgs args, byte[] k2)
    {
        if (m_SocketArgs != args || args.socket == null)
        {
            return;
        }
        args.isConnected = true;
        var connection = new TCPConnection(args.socket, Handler, Pack, OnConnectionClosed, k2, CCCFlag);
        // Stored before Initialize, so that a close reported from then on is recognised by
        // OnConnectionClosed.
        args.connection = connection;
        connection.Initialize();
    }

    private void OnConnectionClosed(IConnection connection)
    {
        SocketArgs? args = m_SocketArgs;
        // A late close from a replaced connection fails this test and so cannot end the current
        // one.
        if (args != null && args.connection == connection)
        {
            Close();
        }
    }

    private void OnExchangeFailed(SocketArgs args)
    {
        CloseRecord(args);
    }

    protected override void CloseRecord(SocketArgs args)
    {
        // Several paths may close the same record, from different threads; only the first passes.
        if (Interlocked.Exchange(ref args.closed, 1) == 1)
        {
            return;
        }
        args.isConnected = false;
        ReleaseOnce(args.semaphore);
        TCPConnection? connection = args.connection;
        // Cleared before Close, so a close callback raised by that call no longer matches in
        // OnConnectionClosed and does not start another close.
        args.connection = null;
        connection?.Close();
        args.semaphore = null;
        Socket? socket = args.socket;
        args.socket = null;
        IOCPConn.Close(socket);
    }
}
