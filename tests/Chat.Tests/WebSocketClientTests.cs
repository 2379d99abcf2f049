/*
 * Checks OrvWebSocket against scripted TLS peers on loopback: the events it raises, their order
 * and thread, its close codes and what it puts on the wire. A test typically starts a peer with
 * Serve, makes a client with Client, whose handlers record into mEvents, mMessages and mClose, and
 * then connects. Peers run on pool threads, while the client raises its events as frames are
 * pumped. So PumpUntil waits for something the client raises, and SpinWait waits for the peer or a
 * queue while no frame runs. Peers are kept in mServers and stopped in Dispose.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using ORV.WebSocket;

namespace Chat.Tests;

public sealed class WebSocketClientTests : ChatTestBase
{
    /// <summary>
    /// The policy is static and xUnit builds a new instance for each test, so it is set afresh
    /// before every one, also after the test that clears it.
    /// </summary>
    public WebSocketClientTests() => WebSocketSettings.ServerCertificatePolicy = TestCertificates.TrustTestCa();

    /// <summary>
    /// Names of the events in the order raised. It needs no lock, since the handlers that fill it
    /// run on the test's own thread while it pumps frames.
    /// </summary>
    private readonly List<string> mEvents = new();
    private readonly List<byte[]> mMessages = new();
    private CloseEventArgs? mClose;

    private readonly List<TestSocketServer> mServers = new();

    /// <summary>Starts a peer off the engine's context (its awaits would otherwise wait for frames).</summary>
    private TestSocketServer Serve(Func<WebSocket, Microsoft.AspNetCore.Http.HttpContext, Task> peer, Func<Task>? beforeAccept = null)
    {
        var start = Task.Run(() => TestSocketServer.StartAsync(peer, beforeAccept));
        // Blocks without pumping frames, which the start doesn't need. A start that failed also
        // counts as completed, and its exception then surfaces from start.Result.
        Assert.True(SpinWait.SpinUntil(() => start.IsCompleted, 20000));
        mServers.Add(start.Result);
        return start.Result;
    }

    public override void Dispose()
    {
        // Stopped on a pool thread, because this thread blocks in Wait and could not run
        // continuations posted back to it. Each server gets at most ten seconds.
        foreach (var server in mServers) Task.Run(() => server.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(10));
        base.Dispose();
    }

    private OrvWebSocket Client(string address)
    {
        var client = new OrvWebSocket(address);
        client.OnOpen += (_, _) => mEvents.Add("open");
        client.OnError += (_, e) => mEvents.Add("error");
        client.OnMessage += (_, e) => { mEvents.Add("message"); mMessages.Add(e.RawData); };
        client.OnClose += (_, e) => { mEvents.Add("close"); mClose = e; };
        return client;
    }

    /// <summary>
    /// Sends data as one message in consecutive frames, with the end flag only on the last. The
    /// sizes must add up to the data's length: 7000, 7000, 6000 go out from offsets 0, 7000 and
    /// 14000 and cover 20000 bytes.
    /// </summary>
    private static async Task SendFragments(WebSocket socket, byte[] data, params int[] sizes)
    {
        int offset = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            await socket.SendAsync(new ArraySegment<byte>(data, offset, sizes[i]), WebSocketMessageType.Text, i == sizes.Length - 1, CancellationToken.None);
            offset += sizes[i];
        }
    }

    /// <summary>
    /// Each row's fragments add up to its length. The two rows of 8192 send the same bytes whole
    /// and in halves, so only the framing differs.
    /// </summary>
    [Theory]
    [InlineData(20000, new[] { 7000, 7000, 6000 })]
    [InlineData(8192, new[] { 8192 })]
    [InlineData(8192, new[] { 4096, 4096 })]
    public void Fragments_arrive_as_one_message_with_every_byte(int length, int[] fragments)
    {
        // Letters cycle by position, so a fragment out of place shows as a wrong letter: byte
        // 7000, the first of the second fragment, is 'g' (7000 % 26 = 6).
        var data = Enumerable.Range(0, length).Select(i => (byte)('a' + i % 26)).ToArray();
        var server = Serve(async (socket, _) =>
        {
            await SendFragments(socket, data, fragments);
            // Returning would dispose the socket, so the peer waits here until the client's close
            // arrives.
            await socket.ReceiveAsync(new byte[16], CancellationToken.None);
        });
        var client = Client(server.Address);
        client.ConnectAsync("token-1");
        Assert.True(PumpUntil(() => mMessages.Count == 1));
        Assert.Equal(data, mMessages[0]);
        // A single "message" also shows that no event was raised for an unfinished fragment.
        Assert.Equal(new[] { "open", "message" }, mEvents);
        client.CloseAsync();
        Assert.True(PumpUntil(() => mClose != null));
    }

    [Fact]
    public void Messages_keep_their_own_bytes_and_what_a_handler_read()
    {
        var sizes = new[] { 100_000, 10, 30_000, 9000 };
        // Message k starts at letter 'a' + k, so the four begin with a, b, c and d, and bytes left
        // over from another message in a reused buffer would not match.
        var data = sizes.Select((n, k) => Enumerable.Range(0, n).Select(i => (byte)('a' + (i + k) % 26)).ToArray()).ToArray();
        var sent = new TaskCompletionSource();
        var server = Serve(async (socket, _) =>
        {
            foreach (var message in data) await socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            sent.TrySetResult();
            await socket.ReceiveAsync(new byte[16], CancellationToken.None);
        });
        var client = Client(server.Address);
        var texts = new List<string>();
        var kept = new List<MessageEventArgs>();
        // Data is read during the event for the first two messages only. For the others just
        // RawData is read then, by the handler that Client added.
        client.OnMessage += (_, e) => { if (texts.Count < 2) texts.Add(e.Data); kept.Add(e); };
        client.ConnectAsync("token-1");
        // No frame runs until the peer has sent all four, so no handler runs between the sends.
        Assert.True(SpinWait.SpinUntil(() => sent.Task.IsCompleted, 10000));
        Assert.True(PumpUntil(() => mMessages.Count == sizes.Length));
        Assert.Equal(data, mMessages);
        Assert.Equal(data.Take(2).Select(d => System.Text.Encoding.ASCII.GetString(d)), texts);
        // After its event a message still gives what was read from it (its buffer went back to the pool).
        Assert.Equal(texts[0], kept[0].Data);
        // The text of the last message is asked for here for the first time, after its event. It
        // must come from the bytes read during the event, not from the buffer given back.
        Assert.Equal(data[3], kept[3].RawData);
        Assert.Equal(System.Text.Encoding.ASCII.GetString(data[3]), kept[3].Data);
        client.CloseAsync();
    }

    [Fact]
    public void Handlers_run_only_in_the_main_thread_tick()
    {
        var server = Serve(async (socket, _) =>
        {
            await socket.SendAsync("hi"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
            await socket.ReceiveAsync(new byte[16], CancellationToken.None);
        });
        var client = Client(server.Address);
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new ConcurrentBag<int>();
        client.OnMessage += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        client.ConnectAsync("token-1");
        // The socket's tasks are done with the open and the message once both are queued; no frame has come yet.
        Assert.True(SpinWait.SpinUntil(() => client.QueuedEvents == 2, 10000), "the open and the message were not queued");
        // Both events are queued, yet no handler has run: queuing alone raises nothing.
        Assert.Empty(mEvents);
        Assert.True(PumpUntil(() => mMessages.Count == 1));
        Assert.Equal(new[] { mainThread }, threads);
        client.CloseAsync();
    }

    [Fact]
    public void The_bearer_token_goes_out_in_the_authorization_header()
    {
        // The server's handler can run after the client has seen the upgrade answered: wait for what it read.
        string? header = null;
        var server = Serve(async (socket, http) =>
        {
            Volatile.Write(ref header, http.Request.Headers.Authorization.ToString());
            await socket.ReceiveAsync(new byte[16], CancellationToken.None);
        });
        var client = Client(server.Address);
        client.ConnectAsync("secret-token-xyz");
        Assert.True(PumpUntil(() => mEvents.Contains("open")));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref header) != null, 20000), "the server never saw the upgrade request");
        // ConnectAsync is given the bare token, so the "Bearer " prefix is the client's addition.
        Assert.Equal("Bearer secret-token-xyz", Volatile.Read(ref header));
        client.CloseAsync();
    }

    [Fact]
    public void A_refused_connection_raises_an_error_then_close_1006()
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // A port just bound and released has no listener, so connecting to it is refused.
        listener.Stop();
        var client = Client("wss://127.0.0.1:" + port + "/ws");
        client.ConnectAsync("t");
        Assert.True(PumpUntil(() => mClose != null));
        Assert.Equal(new[] { "error", "close" }, mEvents);
        // 1006 is the protocol's code for a connection that ended without a close frame. It is
        // never sent on the wire, so the client supplies it itself.
        Assert.Equal(1006, mClose!.Code);
        Assert.Equal(ORV.WebSocket.WebSocketState.Closed, client.ReadyState);
    }

    [Fact]
    public void A_server_certificate_from_an_untrusted_root_is_refused()
    {
        // Undoes the constructor's trust in the test CA. The server's certificate is the usual
        // one, so only the missing policy makes the handshake fail.
        WebSocketSettings.ServerCertificatePolicy = null;
        var server = Serve((socket, _) => Task.CompletedTask);
        var client = Client(server.Address);
        client.ConnectAsync("t");
        Assert.True(PumpUntil(() => mClose != null));
        Assert.Equal(new[] { "error", "close" }, mEvents);
        Assert.Equal(1006, mClose!.Code);
    }

    [Fact]
    public void A_peer_close_with_a_code_outside_the_table_is_unknown()
    {
        // CloseOutputAsync sends the close frame without waiting for the client's answer.
        var server = Serve(async (socket, _) =>
            await socket.CloseOutputAsync((WebSocketCloseStatus)4000, "bye", CancellationToken.None));
        var client = Client(server.Address);
        client.ConnectAsync("t");
        Assert.True(PumpUntil(() => mClose != null));
        // Code keeps the number as received, while StatusCode falls back to Unknown for a number
        // it has no name for.
        Assert.Equal((4000, CloseStatusCode.Unknown, "bye"), (mClose!.Code, mClose.StatusCode, mClose.Reason));
    }

    [Fact]
    public void An_oversized_message_closes_with_1009()
    {
        WebSocketSettings.MaxMessageBytes = 10_000;
        try
        {
            var server = Serve(async (socket, _) =>
            {
                // No single fragment passes the limit of 10000, but the second brings the total to
                // 16000. The limit therefore has to hold for the message as a whole, not for each
                // frame.
                await SendFragments(socket, new byte[30_000], 8000, 8000, 8000, 6000);
                await socket.ReceiveAsync(new byte[16], CancellationToken.None);
            });
            var client = Client(server.Address);
            client.ConnectAsync("t");
            Assert.True(PumpUntil(() => mClose != null));
            Assert.Equal(1009, mClose!.Code);
            Assert.Empty(mMessages);
        }
        finally
        {
            // The setting is static: left at 10000, it would make the client close on the larger
            // messages of other tests, such as the one of 100000 bytes.
            WebSocketSettings.MaxMessageBytes = 4 * 1024 * 1024;
        }
    }

    [Fact]
    public void A_close_drops_the_messages_still_queued_and_leaves_next()
    {
        var started = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var frames = new ConcurrentQueue<(WebSocketMessageType Type, int Length)>();
        var server = Serve(async (socket, _) =>
        {
            var buffer = new byte[1 << 16];
            bool first = true;
            while (true)
            {
                int n = 0;
                WebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    // A message larger than the buffer takes many receives; n sums them, so it is
                    // recorded once with its full length.
                    n += r.Count;
                    if (first)
                    {
                        // The large message has begun to arrive: hold it in flight until the test queued the rest.
                        first = false;
                        started.SetResult();
                        // While the peer stops reading, the 32 MB message can't drain through the
                        // connection's buffers. The client's send stays unfinished, and what the
                        // test sends next has to queue behind it.
                        await release.Task;
                    }
                } while (!r.EndOfMessage);
                frames.Enqueue((r.MessageType, n));
                if (r.MessageType == WebSocketMessageType.Close) return;
            }
        });
        var client = Client(server.Address);
        client.ConnectAsync("t");
        Assert.True(PumpUntil(() => mEvents.Contains("open")));
        client.SendAsync(new string('x', 32_000_000));
        Assert.True(SpinWait.SpinUntil(() => started.Task.IsCompleted, 10000));
        client.SendAsync("one");
        client.SendAsync("two");
        client.SendAsync("three");
        // Asked before the release, so the three short messages are still waiting when the close
        // comes.
        client.CloseAsync();
        release.SetResult();
        Assert.True(SpinWait.SpinUntil(() => frames.Any(f => f.Type == WebSocketMessageType.Close), 10000));
        // The message in flight is finished whole and the close frame follows it directly, with
        // nothing of "one", "two" or "three" between. A close frame is recorded with length 0, as
        // its receive reports no payload bytes.
        Assert.Equal(new[] { (WebSocketMessageType.Text, 32_000_000), (WebSocketMessageType.Close, 0) }, frames);
    }

    [Fact]
    public void Sends_before_connecting_or_after_closing_do_nothing()
    {
        var received = new ConcurrentQueue<string>();
        var server = Serve(async (socket, _) =>
        {
            var buffer = new byte[1024];
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                // The peer answers the close, which completes the handshake and gives the client
                // 1000 instead of 1006.
                if (r.MessageType == WebSocketMessageType.Close) { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "ok", CancellationToken.None); return; }
                received.Enqueue(System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
        });
        var client = Client(server.Address);
        client.SendAsync("early");
        Host.Step(3, 0.1);
        Assert.Empty(mEvents);
        client.ConnectAsync("t");
        Assert.True(PumpUntil(() => mEvents.Contains("open")));
        client.SendAsync("one");
        client.SendAsync("two");
        // Both must have arrived before the close, since a close drops messages still queued.
        Assert.True(PumpUntil(() => received.Count == 2));
        client.CloseAsync();
        Assert.True(PumpUntil(() => mClose != null));
        client.SendAsync("late");
        Host.Step(3, 0.1);
        // Neither "early" nor "late" is there: a send before connecting is dropped, not kept for
        // the open.
        Assert.Equal(new[] { "one", "two" }, received);
        Assert.Equal((ushort)1000, mClose!.Code);
    }

    /// <summary>
    /// A client given up while it connects (its owner replaced it) ends its connect at once: with the peer's answer to
    /// the upgrade still held, it raises its close and no open, and its TCP connection is closed already instead of
    /// staying up with nobody reading it.
    /// </summary>
    [Fact]
    public void A_close_asked_while_connecting_ends_the_connect_and_its_connection_at_once()
    {
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Continuations run asynchronously, so releasing the gate doesn't run the server's held
        // upgrade inside the test's SetResult call.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = Serve((_, _) => Task.CompletedTask, async () =>
        {
            reached.TrySetResult();
            await gate.Task;
        });
        int port = new Uri(server.Address).Port;
        // Matching on the remote port picks the client's end only; the server's end has that port
        // as its local one, so a connection counts once. CloseWait counts as open, because there
        // the other side has closed but this one has not.
        System.Net.NetworkInformation.TcpConnectionInformation[] ToThePort() => System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpConnections()
            .Where(c => c.RemoteEndPoint.Port == port && c.State is System.Net.NetworkInformation.TcpState.Established or System.Net.NetworkInformation.TcpState.CloseWait).ToArray();
        // Another program's connection left towards a port the server reuses is not the client's.
        var strangers = ToThePort().Select(c => c.LocalEndPoint).ToHashSet();
        int Open() => ToThePort().Count(c => !strangers.Contains(c.LocalEndPoint));
        var client = Client(server.Address);
        client.ConnectAsync("t");
        Assert.True(SpinWait.SpinUntil(() => reached.Task.IsCompleted, 20000), "the upgrade did not reach the peer");
        // The upgrade request has reached the peer, so the connection is up although the client is
        // still connecting.
        Assert.Equal(1, Open());
        client.CloseAsync();
        // Checked with no frame or wait in between, so the connection must be gone by the time
        // CloseAsync returns. Only the close event needs the pumping that follows.
        Assert.Equal(0, Open());
        Assert.True(PumpUntil(() => mClose != null), "no close: " + string.Join(" ", mEvents));
        Assert.True(client.Ended.IsCompleted, "the client has not ended");
        // Lets the server's handler go on, so that it isn't still held when Dispose stops the
        // server.
        gate.SetResult();
        Assert.DoesNotContain("open", mEvents);
    }
}
