using System;
using System.Net.Sockets;
using System.Threading;
using Helper;
using Net.Common;

namespace Net.Tcp.Common;

/// <summary>
/// The receive loop: one background thread per owner, blocked in the socket's receive. It runs while the owner's
/// <see cref="IIOCP.Socket"/> is set; the owner closes by clearing it (then closing the socket).
/// </summary>
public static class IOCPConn
{
    public static void Start(IIOCP iocp)
    {
        SocketAsyncEventArgs context = SocketAsyncEventArgsPool.Get();
        context.UserToken = iocp;
        iocp.IOCPInitialize(context);
        var thread = new Thread(() => Run(iocp, context)) { IsBackground = true, Name = "net-recv" };
        thread.Start();
    }

    /// <summary>Returns the context to its pool, then tells its owner the loop ended.</summary>
    public static void Close(SocketAsyncEventArgs context)
    {
        var owner = context.UserToken as IIOCP;
        SocketAsyncEventArgsPool.Release(context);
        try
        {
            owner?.IOCPClose();
        }
        catch (Exception e)
        {
            NetLog.Exception(e);
        }
    }

    public static void Close(Socket? socket)
    {
        if (socket == null)
        {
            return;
        }
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // the peer may already be gone
        }
        try
        {
            socket.Close();
        }
        catch (Exception)
        {
            // closing twice is harmless
        }
    }

    private static void Run(IIOCP iocp, SocketAsyncEventArgs context)
    {
        try
        {
            Socket? socket = iocp.Socket;
            if (socket == null)
            {
                SocketAsyncEventArgsPool.Release(context);
                return;
            }
            // One blocking receive per wake-up: the thread sleeps in the kernel until bytes arrive, and the
            // owner's close (shutdown, then close) ends the wait.
            socket.Blocking = true;
            while ((socket = iocp.Socket) != null)
            {
                int n = socket.Receive(context.Buffer!, context.Offset, context.Count, SocketFlags.None, out SocketError error);
                if (iocp.Socket == null)
                {
                    break;
                }
                if (error != SocketError.Success)
                {
                    context.SocketError = error;
                    ReceiveError.Log(error);
                    Close(context);
                    return;
                }
                if (n <= 0)
                {
                    NetLog.Info("IOCP: remote host shut down connection");
                    Close(context);
                    return;
                }
                if (!iocp.IOCPReceived(n, context))
                {
                    SocketAsyncEventArgsPool.Release(context);
                    return;
                }
            }
            SocketAsyncEventArgsPool.Release(context);
        }
        catch (Exception) when (iocp.Socket == null)
        {
            // The owner closed: it clears its socket first, so whatever the read met after that is the close.
            SocketAsyncEventArgsPool.Release(context);
        }
        catch (ObjectDisposedException)
        {
            SocketAsyncEventArgsPool.Release(context);
        }
        catch (SocketException e)
        {
            ReceiveError.Log(e.SocketErrorCode);
            Close(context);
        }
        catch (Exception e)
        {
            NetLog.Exception(e);
            Close(context);
        }
    }
}
