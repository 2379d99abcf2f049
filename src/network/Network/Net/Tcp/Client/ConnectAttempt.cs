using System;
using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace Net.Tcp.Client;

/// <summary>
/// An asynchronous connection attempt made by a blocking connect on a thread of its own. The socket never
/// enters the runtime's non-blocking mode: after an asynchronous connect the runtime keeps the socket
/// non-blocking for good and serves every later blocking receive through its event thread, which costs the
/// connection's receive thread a second wake-up per read. Closing the socket ends a connect still waiting.
/// </summary>
internal sealed class ConnectAttempt
{
    private readonly ManualResetEventSlim m_Done = new ManualResetEventSlim();
    private Exception? m_Error;

    private ConnectAttempt(object state)
    {
        State = state;
    }

    public object State { get; }

    public bool IsCompleted => m_Done.IsSet;

    /// <summary>Starts connecting; callback runs on the attempt's thread once the connect has ended either way.</summary>
    public static ConnectAttempt Begin(Socket socket, EndPoint endPoint, Action<ConnectAttempt> callback, object state)
    {
        var attempt = new ConnectAttempt(state);
        var thread = new Thread(() =>
        {
            try
            {
                socket.Connect(endPoint);
            }
            catch (Exception e)
            {
                attempt.m_Error = e;
            }
            attempt.m_Done.Set();
            callback(attempt);
        }) { IsBackground = true, Name = "net-connect" };
        thread.Start();
        return attempt;
    }

    /// <summary>Waits for the connect to end; false when the time ran out first.</summary>
    public bool Wait(TimeSpan timeout) => m_Done.Wait(timeout);

    /// <summary>Raises the error the connect ended with, if any; only for a completed attempt.</summary>
    public void End()
    {
        if (m_Error != null)
        {
            ExceptionDispatchInfo.Throw(m_Error);
        }
    }
}
