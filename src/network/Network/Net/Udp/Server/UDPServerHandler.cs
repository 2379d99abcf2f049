/*
 * Routes datagrams to per-peer connections, drives those connections on a timer and pools the
 * socket contexts used for receiving. OnReceive finds or makes the sender's connection and feeds
 * it the bytes, while RunLoop calls Sweep to update each connection or close it when idle. The
 * receiving thread and the loop share m_Sessions under m_SessionLock; the context stack has its
 * own lock. Initialize must come before StartLoop, since Running is false without a server and the
 * loop would end at once.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Helper;
using Net.Common;
using Net.Udp.Common;
using Engine;

namespace Net.Udp.Server;

/// <summary>
/// Keeps one reliable-UDP connection per peer, keyed by "address:port". Four zero bytes from a peer drop its
/// connection; any other datagram from a new peer makes one (up to a cap). Idle connections are dropped.
/// </summary>
public class UDPServerHandler : IUDPHandlerServer
{
    /// <summary>
    /// The pause between sweeps, so a full period is this plus the time the sweep takes.
    /// </summary>
    private const int LoopMilliseconds = 10;

    private readonly Dictionary<string, UDPConnection> m_Sessions = new Dictionary<string, UDPConnection>();
    private readonly object m_SessionLock = new object();
    private readonly Stack<SocketAsyncEventArgs> m_SocketAsyncEventArgs = new Stack<SocketAsyncEventArgs>();
    private readonly object m_ArgsLock = new object();
    /// <summary>
    /// Set under m_SessionLock but also read without it, hence volatile.
    /// </summary>
    private volatile bool m_Closed;
    private int m_LoopStarted;

    public UDPServer? Server { get; private set; }

    public bool Running => Server?.Running == true;

    public Func<Func<IHandlerMessage, IConnection>, IConnection>? HandleConnFunc { get; private set; }

    public int Count
    {
        get
        {
            lock (m_SessionLock)
            {
                return m_Sessions.Count;
            }
        }
    }

    /// <summary>Whether this very connection is the one kept for its peer (a later datagram may make a new one).</summary>
    internal bool Holds(IConnection conn)
    {
        if (conn is not IUDPConnection udp)
        {
            return false;
        }
        lock (m_SessionLock)
        {
            // Comparing the reference as well as the key tells a replaced connection from the
            // newer one of the same peer.
            return m_Sessions.TryGetValue(udp.Key, out UDPConnection? current) && ReferenceEquals(current, conn);
        }
    }

    public UDPServerHandler H(Func<Func<IHandlerMessage, IConnection>, IConnection> handleFunc)
    {
        HandleConnFunc = handleFunc;
        return this;
    }

    public UDPServerHandler H<T>() where T : IHandlerMessage, new()
    {
        HandleConnFunc = HandleConnFunction<T>;
        return this;
    }

    public static IConnection HandleConnFunction<T>(Func<IHandlerMessage, IConnection> maker) where T : IHandlerMessage, new()
    {
        return maker(new T());
    }

    public void Initialize(UDPServer server)
    {
        Server = server;
    }

    public SocketAsyncEventArgs PopSocketAsyncEventArgs()
    {
        SocketAsyncEventArgs? context = null;
        lock (m_ArgsLock)
        {
            if (m_SocketAsyncEventArgs.Count > 0)
            {
                context = m_SocketAsyncEventArgs.Pop();
            }
        }
        if (context == null)
        {
            context = new SocketAsyncEventArgs();
            // Wired once per context, when it is created; reused contexts keep the subscription,
            // and a second one would handle each completion twice.
            context.Completed += (sender, e) => Server?.OnCompleted(e);
        }
        context.UserToken = Server;
        // Push frees the buffer, so each Pop has to allocate one again, for reused contexts too.
        BufferManager.Alloc(context);
        return context;
    }

    public void PushSocketAsyncEventArgs(SocketAsyncEventArgs context)
    {
        BufferManager.Free(context);
        lock (m_ArgsLock)
        {
            m_SocketAsyncEventArgs.Push(context);
        }
    }

    public void OnReceive(SocketAsyncEventArgs context)
    {
        // Taken in arrival order on the receiving thread: the work is a copy, and a peer's reset datagram
        // must not overtake the message that follows it.
        OnReceived(context);
    }

    private void OnReceived(SocketAsyncEventArgs context)
    {
        try
        {
            UDPServer? server = Server;
            var from = (IPEndPoint)context.RemoteEndPoint!;
            // The address is copied into an endpoint of the connection's own, since the context
            // goes back to the pool and serves other peers.
            var peer = new IPEndPoint(from.Address, from.Port);
            string key = UDPConnection.KeyOf(peer);
            int n = context.BytesTransferred;
            byte[] buffer = context.Buffer!;
            // Only a datagram of exactly four zero bytes is a reset; five zero bytes go on to the
            // connection like other data. The test comes before the closed check and the lookup,
            // so a reset still works after Close and never makes a connection.
            if (n == 4 && buffer[context.Offset] == 0 && buffer[context.Offset + 1] == 0 && buffer[context.Offset + 2] == 0 && buffer[context.Offset + 3] == 0)
            {
                UDPConnection? old = null;
                lock (m_SessionLock)
                {
                    if (m_Sessions.Remove(key, out old))
                    {
                        old.Close();
                    }
                }
                NetLog.Trace(peer.ToString());
                return;
            }
            if (server == null || m_Closed)
            {
                return;
            }
            UDPConnection? conn;
            lock (m_SessionLock)
            {
                if (!m_Sessions.TryGetValue(key, out conn))
                {
                    // The cap applies to new peers only: with the table full, known peers are
                    // found above and go on receiving.
                    if (m_Sessions.Count >= NetSettings.MaxUdpSessions)
                    {
                        NetLog.Warning("UDP session limit reached, datagram from " + key + " dropped");
                        return;
                    }
                    conn = new UDPConnection(server.Socket, peer, server.Pack, Remove, server.RsaKey, HandlerFor, true, server.CCCFlag);
                    // Initialized before it is stored, and all under the lock, so Sweep cannot
                    // pick up a connection that is half set up and a peer cannot get two.
                    conn.Initialize();
                    m_Sessions[key] = conn;
                }
            }
            // Called outside the lock so that one peer's work does not hold up the table. The
            // buffer is freed in the finally block, so the connection must not use it after this
            // call returns.
            conn.Receive(buffer, context.Offset, n);
            NetLog.Trace(peer.ToString());
        }
        catch (Exception e)
        {
            NetLog.Exception(e);
        }
        finally
        {
            PushSocketAsyncEventArgs(context);
        }
    }

    /// <summary>The handler of a connection whose exchange completed: made by HandleConnFunc.</summary>
    private IHandlerMessage? HandlerFor(IConnection conn)
    {
        // The connection already exists, so the maker ignores the handler and close callback it is
        // given and returns conn; only the handler made on the way is wanted.
        return HandleAcceptConnected((handler, close) => conn);
    }

    public IHandlerMessage? HandleAcceptConnected(NewConnFunc newConnFunc)
    {
        if (m_Closed || HandleConnFunc == null)
        {
            return null;
        }
        IHandlerMessage? noted = null;
        // The connection returned by HandleConnFunc is dropped. The handler is caught inside the
        // maker, so the result stays null if the function never calls it.
        HandleConnFunc(h =>
        {
            noted = h;
            return newConnFunc(h, Remove);
        });
        return noted;
    }

    public void Add(IConnection conn)
    {
        if (conn is not UDPConnection udp)
        {
            throw new ArgumentException("Not a reliable-UDP connection", nameof(conn));
        }
        if (!m_Closed)
        {
            lock (m_SessionLock)
            {
                // Checked again under the lock because Close may have emptied the table since the
                // first check; a connection added then would never be closed by it.
                if (!m_Closed)
                {
                    m_Sessions.TryAdd(udp.Key, udp);
                    return;
                }
            }
        }
        conn.Close();
    }

    public void Remove(IConnection conn)
    {
        if (conn is not IUDPConnection udp)
        {
            return;
        }
        lock (m_SessionLock)
        {
            // A connection that closes late must not remove its successor: if a peer resets and
            // reconnects, the key already leads to the new connection and the old one is ignored.
            if (m_Sessions.TryGetValue(udp.Key, out UDPConnection? current) && ReferenceEquals(current, conn))
            {
                m_Sessions.Remove(udp.Key);
            }
        }
    }

    public void Close()
    {
        List<UDPConnection> connections;
        lock (m_SessionLock)
        {
            m_Closed = true;
            // Copied and cleared under the lock, then closed outside it, so a Remove called during
            // closing finds no entry and cannot disturb the iteration.
            connections = new List<UDPConnection>(m_Sessions.Values);
            m_Sessions.Clear();
        }
        foreach (UDPConnection conn in connections)
        {
            conn.Close();
        }
    }

    public void StartLoop()
    {
        // The flag is never reset, so a registry starts its loop at most once; later calls return
        // here.
        if (Interlocked.Exchange(ref m_LoopStarted, 1) == 1)
        {
            return;
        }
        RunLoop().Forget();
    }

    private async Task RunLoop()
    {
        // One list serves all sweeps, which saves an allocation every few milliseconds.
        var snapshot = new List<UDPConnection>();
        while (Running)
        {
            Sweep(snapshot);
            await Task.Delay(LoopMilliseconds).ConfigureAwait(false);
        }
    }

    /// <summary>One step of every connection, over a copy so connections may remove themselves meanwhile.</summary>
    internal void Sweep(List<UDPConnection> snapshot)
    {
        snapshot.Clear();
        lock (m_SessionLock)
        {
            snapshot.AddRange(m_Sessions.Values);
        }
        long idleMs = (long)NetSettings.UdpSessionIdleTimeout.TotalMilliseconds;
        long now = Helper.NetClock.Milliseconds;
        foreach (UDPConnection conn in snapshot)
        {
            // A timeout of zero or less turns this off. With 30 s, a connection silent for exactly
            // 30000 ms is kept, and at 30001 ms it is closed.
            if (idleMs > 0 && now - conn.LastReceive > idleMs)
            {
                conn.Close();
                continue;
            }
            // A failing connection is logged and passed over, so the others still get their update
            // and the loop lives on.
            try
            {
                conn.Update();
            }
            catch (Exception e)
            {
                NetLog.Exception(e);
            }
        }
    }
}
