/*
 * Measures echo traffic over loopback through interchangeable rigs: one on the project's own TCP
 * client and server, one on System.IO.Pipelines over raw sockets or TLS 1.3. A rig's constructor
 * connects every client before it returns, so connection setup stays outside the rounds. Each
 * round then sets one countdown to clients times batch, sends on the calling thread and blocks
 * while the receiving side signals once per echo. All clients of a rig share that countdown, so
 * rounds on one rig must run one after another.
 */
using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Pipelines;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using System.Threading.Tasks;
using Net.Tcp.Client;
using Net.Tcp.Server;

namespace Network.Bench;

/// <summary>An echo server and its clients on 127.0.0.1: each round sends a batch per connection and waits for every echo.</summary>
internal interface IEchoRig : IDisposable
{
    /// <summary>
    /// Blocks until all echoes are back; both implementations throw TimeoutException when they are
    /// not complete within 30 seconds of the last send.
    /// </summary>
    void Round(byte[] payload, int batch);
}

/// <summary>Our TCP client and server with a given flags byte.</summary>
internal sealed class OurTcpRig : IEchoRig
{
    private readonly TCPServer m_Server;
    private readonly List<(TCPClient client, CountingHandler handler)> m_Clients = new List<(TCPClient, CountingHandler)>();
    private readonly CountdownEvent m_Countdown = new CountdownEvent(1);

    public OurTcpRig(int connections, byte flag)
    {
        // Port 0 lets the system pick a free port, so the real one is read from EndPoint after
        // Start.
        m_Server = TCPServer.Create<BenchEchoHandler>("127.0.0.1", 0, BenchKeys.Pair);
        m_Server.Start(1024, flag);
        int port = ((IPEndPoint)m_Server.EndPoint).Port;
        for (int i = 0; i < connections; i++)
        {
            // Every handler gets the same countdown, so one wait in Round covers all the
            // connections.
            var handler = new CountingHandler { Countdown = m_Countdown };
            TCPClient client = TCPClient.Create(handler);
            client.Connect("127.0.0.1", port, BenchKeys.Pub, true, flag, 5);
            // A client joins the list only after its handler reported the connection up, so Round
            // never sends on one that is still connecting.
            if (!handler.Connected.Wait(10_000))
            {
                throw new TimeoutException("benchmark client did not connect");
            }
            m_Clients.Add((client, handler));
        }
    }

    public void Round(byte[] payload, int batch)
    {
        // The reset must precede the first send, because echoes can arrive while later messages
        // are still going out. With 16 clients and a batch of 16 the count starts at 256.
        m_Countdown.Reset(m_Clients.Count * batch);
        for (int b = 0; b < batch; b++)
        {
            foreach ((_, CountingHandler handler) in m_Clients)
            {
                handler.Connection!.Send(payload, 0, payload.Length);
            }
        }
        if (!m_Countdown.Wait(30_000))
        {
            throw new TimeoutException("echoes missing");
        }
    }

    public void Dispose()
    {
        foreach ((TCPClient client, _) in m_Clients)
        {
            client.Close();
        }
        m_Server.Stop();
    }
}

/// <summary>
/// Length-prefixed frames through System.IO.Pipelines over a raw socket, or over TLS 1.3, with 128 KiB pipe
/// buffers; the echo side flushes once for all frames one read brought.
/// </summary>
internal sealed class PipeRig : IEchoRig
{
    private const int PipeBuffer = 128 * 1024;
    /// <summary>
    /// A read asks for a new buffer once less than 32 KiB (a quarter of 128 KiB) is free in the
    /// current one.
    /// </summary>
    private static readonly StreamPipeReaderOptions s_ReaderOptions = new StreamPipeReaderOptions(bufferSize: PipeBuffer, minimumReadSize: PipeBuffer / 4);
    private static readonly StreamPipeWriterOptions s_WriterOptions = new StreamPipeWriterOptions(minimumBufferSize: PipeBuffer);

    private readonly Socket m_Listener;
    private readonly List<(PipeWriter writer, Stream stream)> m_Clients = new List<(PipeWriter, Stream)>();
    private readonly List<IDisposable> m_Owned = new List<IDisposable>();
    private readonly CountdownEvent m_Countdown = new CountdownEvent(1);
    private readonly CancellationTokenSource m_Stop = new CancellationTokenSource();

    public PipeRig(int connections, bool tls)
    {
        X509Certificate2? cert = tls ? BenchKeys.Certificate() : null;
        m_Listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Listener.Listen(1024);
        var endPoint = (IPEndPoint)m_Listener.LocalEndPoint!;
        for (int i = 0; i < connections; i++)
        {
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Connect can finish before Accept is called because the listening socket's backlog
            // completes the handshake. Handling one pair at a time also guarantees that the
            // accepted socket belongs to this client.
            client.Connect(endPoint);
            Socket accepted = m_Listener.Accept();
            accepted.NoDelay = true;
            Stream serverStream = new NetworkStream(accepted, true);
            Stream clientStream = new NetworkStream(client, true);
            if (cert != null)
            {
                var serverTls = new SslStream(serverStream, false);
                // The certificate is self-signed and would fail normal chain validation, so the
                // client accepts exactly the one made above by comparing hashes.
                var clientTls = new SslStream(clientStream, false, (s, c, ch, e) => c != null && c.GetCertHashString() == cert.GetCertHashString());
                // The server half starts asynchronously because the client half blocks this
                // thread; each needs the other's messages to finish, so waiting for the server
                // first would hang.
                Task server = serverTls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = cert, EnabledSslProtocols = SslProtocols.Tls13 });
                clientTls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = "localhost", EnabledSslProtocols = SslProtocols.Tls13 });
                server.GetAwaiter().GetResult();
                if (clientTls.SslProtocol != SslProtocols.Tls13)
                {
                    throw new InvalidOperationException("TLS 1.3 not negotiated");
                }
                serverStream = serverTls;
                clientStream = clientTls;
            }
            m_Owned.Add(serverStream);
            m_Owned.Add(clientStream);
            // Both loops run unobserved for the life of the rig; they catch their own exceptions
            // and end on cancellation or when the stream closes.
            _ = Echo(serverStream);
            _ = Count(clientStream);
            m_Clients.Add((PipeWriter.Create(clientStream, s_WriterOptions), clientStream));
        }
    }

    /// <summary>
    /// Takes one whole frame, length field included, off the front of the buffer, or returns false
    /// and leaves the buffer untouched. For a 64-byte payload the frame is 68 bytes: with 100 bytes
    /// buffered, 32 remain for the next call; with 67, the caller must read more.
    /// </summary>
    private static bool TryFrame(ref ReadOnlySequence<byte> buffer, out ReadOnlySequence<byte> frame)
    {
        frame = default;
        if (buffer.Length < 4)
        {
            return false;
        }
        Span<byte> head = stackalloc byte[4];
        // The length field may straddle two segments, so it is copied out before it is decoded.
        buffer.Slice(0, 4).CopyTo(head);
        int length = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (buffer.Length < 4 + length)
        {
            return false;
        }
        frame = buffer.Slice(0, 4 + length);
        buffer = buffer.Slice(4 + length);
        return true;
    }

    private async Task Echo(Stream stream)
    {
        PipeReader reader = PipeReader.Create(stream, s_ReaderOptions);
        PipeWriter writer = PipeWriter.Create(stream, s_WriterOptions);
        try
        {
            while (!m_Stop.IsCancellationRequested)
            {
                ReadResult result = await reader.ReadAsync(m_Stop.Token).ConfigureAwait(false);
                ReadOnlySequence<byte> buffer = result.Buffer;
                bool any = false;
                while (TryFrame(ref buffer, out ReadOnlySequence<byte> frame))
                {
                    foreach (ReadOnlyMemory<byte> segment in frame)
                    {
                        writer.Write(segment.Span);
                    }
                    any = true;
                }
                // Marks whole frames as consumed and the rest as examined, so the next read waits
                // for new bytes instead of returning the same partial frame at once. It must
                // follow the copying above, since the reader may reuse consumed memory.
                reader.AdvanceTo(buffer.Start, buffer.End);
                if (any)
                {
                    // One flush covers all frames of this read; a read that completed no frame has
                    // nothing to flush.
                    await writer.FlushAsync(m_Stop.Token).ConfigureAwait(false);
                }
                if (result.IsCompleted)
                {
                    break;
                }
            }
        }
        catch (Exception)
        {
            // the rig is being torn down
        }
    }

    private async Task Count(Stream stream)
    {
        PipeReader reader = PipeReader.Create(stream, s_ReaderOptions);
        try
        {
            while (!m_Stop.IsCancellationRequested)
            {
                ReadResult result = await reader.ReadAsync(m_Stop.Token).ConfigureAwait(false);
                ReadOnlySequence<byte> buffer = result.Buffer;
                while (TryFrame(ref buffer, out _))
                {
                    // The echo's content is not compared with what was sent; a complete frame is
                    // enough to count.
                    m_Countdown.Signal();
                }
                reader.AdvanceTo(buffer.Start, buffer.End);
                if (result.IsCompleted)
                {
                    break;
                }
            }
        }
        catch (Exception)
        {
            // the rig is being torn down
        }
    }

    public void Round(byte[] payload, int batch)
    {
        m_Countdown.Reset(m_Clients.Count * batch);
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, payload.Length);
        for (int b = 0; b < batch; b++)
        {
            foreach ((PipeWriter writer, _) in m_Clients)
            {
                writer.Write(head);
                writer.Write(payload);
                // Flushing per message hands each frame to the stream separately, so batching
                // happens only on the echo side.
                writer.FlushAsync().GetAwaiter().GetResult();
            }
        }
        if (!m_Countdown.Wait(30_000))
        {
            throw new TimeoutException("echoes missing");
        }
    }

    public void Dispose()
    {
        // Cancelling first lets the loops leave their pending reads; disposing the streams then
        // closes the sockets, which they own.
        m_Stop.Cancel();
        foreach (IDisposable d in m_Owned)
        {
            d.Dispose();
        }
        m_Listener.Dispose();
    }
}
