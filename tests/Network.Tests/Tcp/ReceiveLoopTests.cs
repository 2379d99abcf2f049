/*
 * Checks that a fault thrown by the owner of a receive loop ends that loop in a close. The test
 * starts the loop on one end of a loopback socket pair, sends three bytes from the other end, and
 * expects the throw inside IOCPReceived to surface as an IOCPClose call and a log line.
 */
using System;
using System.Net.Sockets;
using System.Threading;
using Net.Tcp.Common;

namespace Network.Tests.Tcp;

public sealed class ReceiveLoopTests
{
    // An owner whose handling of received bytes can fail.
    private sealed class Owner : IIOCP
    {
        private readonly Socket? m_Socket;
        public readonly ManualResetEventSlim Closed = new ManualResetEventSlim();
        public Func<bool>? OnReceived;

        public Owner(Socket socket) => m_Socket = socket;

        public Socket? Socket => m_Socket;

        public void IOCPInitialize(SocketAsyncEventArgs context) { }

        public bool IOCPReceived(int len, SocketAsyncEventArgs context)
        {
            return OnReceived?.Invoke() ?? true;
        }

        public void IOCPClose() => Closed.Set();
    }

    [Fact]
    public void A_fault_in_the_owner_while_open_is_logged_and_ends_the_loop_with_a_close()
    {
        using var pair = new SocketPair();
        using var log = new LogCapture();
        var owner = new Owner(pair.A) { OnReceived = () => throw new NullReferenceException("owner fault on purpose") };
        IOCPConn.Start(owner);
        pair.B.Send(new byte[] { 1, 2, 3 });
        // The fault never reaches this thread as an exception, so the event and the log are its
        // visible traces.
        Assert.True(owner.Closed.Wait(TimeSpan.FromSeconds(30)), "the owner was not told the loop ended");
        Assert.True(log.WaitFor("owner fault on purpose"));
    }
}
