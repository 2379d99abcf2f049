/*
 * Setup starts one echo server and opens two connections to it that stay open for the run, so
 * connecting and the TLS handshake are not measured. The chat client is advanced by calls to
 * Update on the benchmark thread, while the bare client blocks on its send and receive. Both
 * methods return once the whole echo is back, so no message is left over for the next operation.
 */
using System;
using System.Net.Http;
using System.Net.Security;
using System.Net.WebSockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Chat.Tests;
using ORV.WebSocket;

namespace Chat.Bench;

/// <summary>
/// Echo round trips of one message over loopback TLS: the chat client (send queue, receive task,
/// event queue drained by a tick) against a bare ClientWebSocket loop. 200 bytes is ping-sized.
/// </summary>
[MemoryDiagnoser]
public class WebSocketBench
{
    [Params(200, 20_000)] public int Size;

    private EchoServer mServer = null!;
    private OrvWebSocket mClient = null!;
    private ClientWebSocket mBare = null!;
    private HttpMessageInvoker mInvoker = null!;
    private string mText = "";
    private byte[] mBytes = Array.Empty<byte>();
    /// <summary>
    /// Holds 65,536 bytes, enough for the largest Size; the receive loop fills it from offset 0
    /// without wrapping, so a larger Size needs a larger buffer.
    /// </summary>
    private readonly byte[] mBuffer = new byte[1 << 16];
    /// <summary>
    /// Volatile so the polling loop sees new values; the increment is not atomic and relies on one
    /// thread raising OnMessage.
    /// </summary>
    private volatile int mReceived;

    [GlobalSetup]
    public void Setup()
    {
        mServer = EchoServer.StartAsync().GetAwaiter().GetResult();
        mText = new string('x', Size);
        mBytes = System.Text.Encoding.UTF8.GetBytes(mText);
        var policy = TestCertificates.TrustTestCa();
        WebSocketSettings.ServerCertificatePolicy = policy;
        mClient = new OrvWebSocket(mServer.Address);
        mClient.OnMessage += (_, _) => mReceived++;
        mClient.ConnectAsync("bench-token");
        SpinWait.SpinUntil(() => { mClient.Update(); return mClient.ReadyState == ORV.WebSocket.WebSocketState.Open; }, 10000);
        mBare = new ClientWebSocket();
        // An invoker passed to ConnectAsync brings its own TLS settings, so the test CA policy
        // belongs on its handler.
        mInvoker = new HttpMessageInvoker(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = TestCertificates.TrustTestCa() } });
        mBare.ConnectAsync(new Uri(mServer.Address), mInvoker, CancellationToken.None).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mClient.CloseAsync();
        mBare.Abort();
        mServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public int Chat_client_echo()
    {
        // Taken before the send, so a fast echo still counts: with 41 received, the loop ends at
        // 42.
        int target = mReceived + 1;
        mClient.SendAsync(mText);
        while (mReceived < target) mClient.Update();
        return mReceived;
    }

    [Benchmark(Baseline = true)]
    public int Bare_client_echo()
    {
        mBare.SendAsync(mBytes.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None).AsTask().GetAwaiter().GetResult();
        int n = 0;
        ValueWebSocketReceiveResult r;
        // A message may arrive in pieces, appended at n: 16,384 and then 3,616 bytes give 20,000.
        do
        {
            r = mBare.ReceiveAsync(mBuffer.AsMemory(n), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            n += r.Count;
        } while (!r.EndOfMessage);
        return n;
    }
}
