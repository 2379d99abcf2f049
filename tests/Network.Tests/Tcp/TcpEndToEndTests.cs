/*
 * Runs the real TCP client against a real server on loopback and checks what both sides' handlers
 * observe. Most tests build a TcpServerFixture, connect through the Connect helper, exchange
 * messages or close, and then compare the recorded callbacks with an exact list, so a missing,
 * repeated or reordered callback fails. Because the callbacks arrive on other threads, a test
 * waits for an event, a registry count or a log line before it reads what was recorded. The last
 * tests cover connects that fail and keys or codecs that are refused.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Net.Common;
using Net.Tcp.Client;
using Net.Tcp.Server;

namespace Network.Tests.Tcp;

public class TcpEndToEndTests
{
    /// <summary>
    /// Returns only after the handler has reported a successful connect, so callers can use
    /// handler.Connection at once. The flag has to suit the server's, whose fixture default is also
    /// 224.
    /// </summary>
    private static (TCPClient client, RecordingHandler handler, SemaphoreSlim semaphore) Connect(TcpServerFixture server, byte flag = 224, RecordingHandler? handler = null)
    {
        handler ??= new RecordingHandler();
        TCPClient client = TCPClient.Create(handler);
        SemaphoreSlim semaphore = client.Connect("127.0.0.1", server.Port, TestKeys.Pub, true, flag, 5);
        Assert.True(handler.ConnectedEvent.Wait(Wait.Bound), "client not connected");
        Assert.True(handler.ConnectedValue);
        return (client, handler, semaphore);
    }

    [Theory]
    [InlineData(0x00)]
    [InlineData(0x20)]
    [InlineData(0x40)]
    [InlineData(0x80)]
    [InlineData(0xE0)]
    public void Messages_EchoBack_WithEveryFlagsByte(byte flag)
    {
        using var server = new TcpServerFixture(cccFlag: flag);
        (TCPClient client, RecordingHandler handler, _) = Connect(server, flag);
        // The empty payload must arrive as a message of its own, since one received message is
        // compared per payload.
        var payloads = new List<byte[]>
        {
            Array.Empty<byte>(),
            Encoding.ASCII.GetBytes("abc"),
            RandomNumberGenerator.GetBytes(1000),
            Encoding.ASCII.GetBytes(new string('x', 64 * 1024)),
            RandomNumberGenerator.GetBytes(200_000),
        };
        foreach (byte[] p in payloads)
        {
            handler.Connection!.Send(p, 0, p.Length);
        }
        // All payloads are sent before the first echo is read, so this also checks that the
        // replies keep the order of sending.
        foreach (byte[] p in payloads)
        {
            Assert.Equal(p, handler.Next());
        }
        Assert.True(client.Connected);
        client.Close();
    }

    [Fact]
    public void ConcurrentSenders_KeepEachThreadsOrder()
    {
        using var server = new TcpServerFixture(() => new RecordingHandler());
        (TCPClient client, RecordingHandler handler, _) = Connect(server);
        IConnection conn = handler.Connection!;
        // Each message carries its thread's number and a counter. Thread 0 uses Send and thread 1
        // BeginSend, so the two paths compete for the same connection.
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                byte[] m = { (byte)t, (byte)i };
                if (t == 0)
                {
                    conn.Send(m, 0, 2);
                }
                else
                {
                    ((Net.Tcp.Common.TCPConnection)conn).BeginSend(m, 0, 2);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        RecordingHandler peer = server.WaitHandler();
        var next = new int[2];
        for (int n = 0; n < 200; n++)
        {
            byte[] m = peer.Next();
            // Only the order within a thread counts: {1,0}, {0,0}, {1,1} passes, while {1,1}
            // before {1,0} fails because next[1] is still 0.
            Assert.Equal(next[m[0]]++, m[1]);
        }
        // The loop takes 200 messages in total; this makes sure that they are 100 from each
        // thread.
        Assert.Equal(new[] { 100, 100 }, next);
        client.Close();
    }

    [Fact]
    public void ServerFrameSentInsideHandleConnected_ReachesTheClient_AndTheSemaphoreCameFirst()
    {
        using var server = new TcpServerFixture(() => new GreetingHandler());
        var handler = new RecordingHandler();
        TCPClient client = TCPClient.Create(handler);
        SemaphoreSlim semaphore = client.Connect("127.0.0.1", server.Port, TestKeys.Pub, 5);
        // Waits on the semaphore before reading the greeting, so a connect that never releases it
        // fails here and not at the message.
        Assert.True(semaphore.Wait(Wait.Bound));
        Assert.Equal("hello", Encoding.ASCII.GetString(handler.Next()));
        Assert.Equal(new[] { "Initialize", "Connected True" }, handler.CallList());
        client.Close();
    }

    [Fact]
    public void PeerClosing_TellsTheHandlerOnce_AndLogsTheShutdown()
    {
        using var log = new LogCapture();
        using var server = new TcpServerFixture();
        (TCPClient client, RecordingHandler handler, _) = Connect(server);
        RecordingHandler peer = server.WaitHandler();
        // The server must have registered the connection before the close; otherwise the later
        // wait for a count of 0 could succeed before anything was added.
        Assert.True(Wait.Until(() => server.Registry.Count == 1));
        client.Close();
        // The second close must add no callbacks, which the exact lists below would show.
        client.Close();
        Assert.True(peer.ClosedEvent.Wait(Wait.Bound));
        Assert.True(log.WaitFor("IOCP: remote host shut down connection"));
        Assert.True(Wait.Until(() => server.Registry.Count == 0));
        Assert.Equal(new[] { "Initialize", "Connected True", "Disconnected", "Close" }, peer.CallList());
        Assert.Equal(new[] { "Initialize", "Connected True", "Disconnected", "Close" }, handler.CallList());
        Assert.False(client.Running);
    }

    [Fact]
    public void CloseTwiceAndSendAfterClose_RunTheCallbacksOnce_AndLogTheSend()
    {
        using var log = new LogCapture();
        using var server = new TcpServerFixture();
        (TCPClient client, RecordingHandler handler, _) = Connect(server);
        IConnection conn = handler.Connection!;
        // Four threads close at once and a fifth call follows after they end, yet Disconnected and
        // Close may each appear only once.
        var closers = Enumerable.Range(0, 4).Select(_ => new Thread(conn.Close)).ToList();
        closers.ForEach(t => t.Start());
        closers.ForEach(t => t.Join());
        conn.Close();
        // A send after the close must not throw, as that would fail the test here; it is reported
        // through the log instead.
        conn.Send(new byte[] { 1 }, 0, 1);
        Assert.True(log.HasError("Send on a closed connection"));
        Assert.Equal(new[] { "Initialize", "Connected True", "Disconnected", "Close" }, handler.CallList());
        Assert.False(client.Running);
    }

    [Fact]
    public void Stop_ClosesEveryConnection_AndRepeatedStartOrStopDoNothing()
    {
        using var log = new LogCapture();
        var server = new TcpServerFixture();
        var clients = Enumerable.Range(0, 3).Select(_ => Connect(server)).ToList();
        // Stop can only be held to closing all three connections once the registry has them all.
        Assert.True(Wait.Until(() => server.Registry.Count == 3));
        // The server already runs, so this must have no effect; the single start line checked at
        // the end proves it.
        server.Server.Start(64);
        server.Server.Stop();
        server.Server.Stop();
        foreach (RecordingHandler peer in server.Handlers)
        {
            Assert.True(peer.ClosedEvent.Wait(Wait.Bound));
            Assert.Equal(new[] { "Initialize", "Connected True", "Disconnected", "Close" }, peer.CallList());
        }
        foreach (var c in clients)
        {
            Assert.True(c.handler.ClosedEvent.Wait(Wait.Bound));
        }
        // The capture listens to a static event and may also hold lines from other servers, so the
        // port picks out this one's.
        Assert.Single(log.Lines, l => l.StartsWith("TCP server start 127.0.0.1:" + server.Port + ",", StringComparison.Ordinal));
    }

    [Fact]
    public void ConnectWhileConnected_ClosesTheOldConnectionFirst()
    {
        using var server = new TcpServerFixture();
        (TCPClient client, RecordingHandler handler, _) = Connect(server);
        // The first connect left this event set; without the reset the wait below would return
        // before the second connect finished.
        handler.ConnectedEvent.Reset();
        client.Connect("127.0.0.1", server.Port, TestKeys.Pub, 5);
        Assert.True(handler.ConnectedEvent.Wait(Wait.Bound));
        // The old connection's Disconnected and Close must both come before the new connection's
        // Initialize.
        Assert.Equal(new[] { "Initialize", "Connected True", "Disconnected", "Close", "Initialize", "Connected True" }, handler.CallList());
        handler.Connection!.Send(new byte[] { 9 }, 0, 1);
        Assert.Equal(new byte[] { 9 }, handler.Next());
        client.Close();
    }

    [Fact]
    public void FailedConnect_ReportsFalseThenClose_AndReleasesTheSemaphore()
    {
        using var log = new LogCapture();
        // Binding to port 0 makes the system pick a free port; once the listener stops, nothing
        // listens there and a connect to it is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var handler = new RecordingHandler();
        TCPClient client = TCPClient.Create(handler);
        SemaphoreSlim semaphore = client.Connect("127.0.0.1", port, TestKeys.Pub, 5);
        Assert.True(handler.ClosedEvent.Wait(Wait.Bound));
        // No Initialize appears because no connection came about, but the handler still gets its
        // Close.
        Assert.Equal(new[] { "Connected False", "Close" }, handler.CallList());
        // A wait of 0 never blocks, so the semaphore must already be released by the time the
        // handler is told of the close.
        Assert.True(semaphore.Wait(0));
        Assert.True(log.HasError("ConnectCallback exception:  "));
        Assert.False(client.Running);
    }

    [Fact]
    public void BadKeys_AndLateSetPack_AreRefused()
    {
        using var log = new LogCapture();
        // A server needs the full key pair, so a public key alone is refused just as unreadable
        // text is.
        Assert.Equal("RasKey error ", Assert.Throws<ArgumentException>(() => TCPServer.Create<EchoHandler>(0, TestKeys.Pub)).Message);
        Assert.Equal("RasKey error ", Assert.Throws<ArgumentException>(() => TCPServer.Create<EchoHandler>(0, "garbage")).Message);
        TCPClient client = TCPClient.Create<RecordingHandler>();
        // The reverse case: a client must be given only the public half, and the full pair is
        // refused.
        Assert.StartsWith("RsaPub error ", Assert.Throws<ArgumentException>(() => client.Connect("127.0.0.1", 1, TestKeys.Pair, 5)).Message);

        using var server = new TcpServerFixture();
        // The fixture's constructor has already started the server, so this call comes too late
        // and is answered with a logged error, not an exception.
        server.Server.SetPack(new CPack());
        Assert.True(log.HasError("Please set before start."));
        (TCPClient connected, _, _) = Connect(server);
        connected.SetPack(new CPack());
        Assert.True(log.HasError("Please set before connect."));
        connected.Close();
    }

    [Fact]
    public void ClientWithoutAKey_UsesTheDeploymentDefault_AndFailsWithoutOne()
    {
        TCPClient client = TCPClient.Create<RecordingHandler>();
        // A precondition of the next check: the default is static, and if anything had set it,
        // Connect would use it and not fail for want of a key.
        Assert.Null(TCPClient.DefaultRsaPub);
        Assert.Equal("RsaPub error ", Assert.Throws<ArgumentException>(() => client.Connect("127.0.0.1", 1, 5)).Message);
    }
}
