/*
 * Recycles the argument objects used by the receive loops: Get pops an idle one, or makes one if
 * the stack is empty, and attaches a buffer, which Release gives back before pushing the object
 * again.
 */
using System.Collections.Generic;
using System.Net.Sockets;

namespace Net.Common;

/// <summary>Process-wide stack of idle socket operation contexts, each handed out with a 4096-byte buffer.</summary>
public static class SocketAsyncEventArgsPool
{
    private static readonly Stack<SocketAsyncEventArgs> m_SocketAsyncEventArgsPool = new Stack<SocketAsyncEventArgs>();
    private static readonly object m_PoolLock = new object();

    public static SocketAsyncEventArgs Get()
    {
        SocketAsyncEventArgs? context = null;
        lock (m_PoolLock)
        {
            if (m_SocketAsyncEventArgsPool.Count > 0)
            {
                context = m_SocketAsyncEventArgsPool.Pop();
            }
        }
        context ??= new SocketAsyncEventArgs();
        BufferManager.Alloc(context);
        context.UserToken = null;
        return context;
    }

    public static void Release(SocketAsyncEventArgs context)
    {
        // Clearing the owner keeps a pooled context from holding it alive, so IOCPConn.Close has
        // to read UserToken before it releases.
        context.UserToken = null;
        context.SocketError = SocketError.Success;
        BufferManager.Free(context);
        lock (m_PoolLock)
        {
            m_SocketAsyncEventArgsPool.Push(context);
        }
    }
}
