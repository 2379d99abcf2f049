/*
 * Keeps the set of live connections of a server and creates a handler for each new peer through
 * HandleConnFunc. HandleAcceptConnected builds the connection, registers it and initializes it,
 * with Remove as its close callback, so a closing connection takes itself out. m_Lock guards the
 * dictionary, and once Close has set m_Closed no connection is registered again.
 */
using System;
using System.Collections.Generic;
using Net.Common;

namespace Net.Tcp.Server;

/// <summary>A TCP server's registry of connections, making one handler per peer.</summary>
public class TCPServerHandler : IHandlerServer
{
    private readonly Dictionary<IConnection, IHandlerMessage?> m_Connections = new Dictionary<IConnection, IHandlerMessage?>();
    private readonly object m_Lock = new object();
    private volatile bool m_Closed;

    /// <summary>Given a maker from a handler to a connection: creates the peer's handler and returns the connection made for it.</summary>
    public Func<Func<IHandlerMessage, IConnection>, IConnection>? HandleConnFunc { get; private set; }

    public TCPServerHandler H(Func<Func<IHandlerMessage, IConnection>, IConnection> handleFunc)
    {
        HandleConnFunc = handleFunc;
        return this;
    }

    public TCPServerHandler H<T>() where T : IHandlerMessage, new()
    {
        HandleConnFunc = HandleConnFunction<T>;
        return this;
    }

    public static IConnection HandleConnFunction<T>(Func<IHandlerMessage, IConnection> maker) where T : IHandlerMessage, new()
    {
        return maker(new T());
    }

    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Connections.Count;
            }
        }
    }

    public IHandlerMessage? HandleAcceptConnected(NewConnFunc newConnFunc)
    {
        if (m_Closed || HandleConnFunc == null)
        {
            return null;
        }
        // Registration precedes Initialize so that a connection closing during Initialize is found
        // by Remove; added afterwards, it would stay in the registry. Null is returned when it is
        // no longer running.
        IConnection conn = HandleConnFunc(h => newConnFunc(h, Remove));
        Add(conn);
        conn.Initialize();
        return conn.Running ? conn.Handler : null;
    }

    public void Add(IConnection conn)
    {
        if (m_Closed)
        {
            conn.Close();
            return;
        }
        lock (m_Lock)
        {
            // Checked again under the lock, since Close may have run after the first, unlocked
            // check.
            if (!m_Closed)
            {
                m_Connections.TryAdd(conn, conn.Handler);
                return;
            }
        }
        conn.Close();
    }

    public void Remove(IConnection conn)
    {
        lock (m_Lock)
        {
            m_Connections.Remove(conn);
        }
    }

    public void Close()
    {
        List<IConnection> connections;
        lock (m_Lock)
        {
            m_Closed = true;
            connections = new List<IConnection>(m_Connections.Keys);
            m_Connections.Clear();
        }
        // Works on the copy outside the lock, so callbacks raised by a close do not run while it
        // is held.
        foreach (IConnection conn in connections)
        {
            conn.Close();
        }
    }
}
