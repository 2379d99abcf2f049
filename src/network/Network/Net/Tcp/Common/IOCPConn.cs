using System;
using System.Net.Sockets;
using System.Threading;
using Helper;
using Net.Common;

namespace Net.Tcp.Common
{
    /// <summary>
    /// The receive loop: one background thread per owner, polling a non-blocking socket. It runs while the owner's
    /// <see cref="IIOCP.Socket"/> is set; the owner closes by clearing it (then closing the socket).
    /// </summary>
    public static class IOCPConn
    {
        private const int PollMicroseconds = 50_000;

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
                socket.Blocking = false;
                while ((socket = iocp.Socket) != null && context.SocketError == SocketError.Success)
                {
                    socket.Poll(PollMicroseconds, SelectMode.SelectRead);
                    byte[] buffer = context.Buffer!;
                    int offset = context.Offset;
                    int count = context.Count;
                    int total = 0;
                    SocketError error = SocketError.Success;
                    while (total < count)
                    {
                        int want = count - total;
                        int n = socket.Receive(buffer, offset + total, want, SocketFlags.None, out error);
                        if (error != SocketError.Success || n <= 0)
                        {
                            break;
                        }
                        total += n;
                        if (n < want)
                        {
                            // A short read means the socket is drained for now; the next wait picks up the rest.
                            break;
                        }
                    }
                    context.SocketError = error;
                    if (error == SocketError.Success && total == 0 && count > 0)
                    {
                        NetLog.Info("IOCP: remote host shut down connection");
                        Close(context);
                        return;
                    }
                    if (error == SocketError.WouldBlock)
                    {
                        context.SocketError = SocketError.Success;
                    }
                    else if (error != SocketError.Success)
                    {
                        NetLog.Info(string.Format("IOCP receive error: {0}", error));
                        Close(context);
                        return;
                    }
                    if (total > 0 && !iocp.IOCPReceived(total, context))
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
            catch (SocketException)
            {
                Close(context);
            }
            catch (Exception e)
            {
                NetLog.Exception(e);
                Close(context);
            }
        }
    }
}
