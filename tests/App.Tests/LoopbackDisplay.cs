using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A loopback TCP listener that stands for an X display (DISPLAY 127.0.0.1:N is TCP port 6000 + N): it numbers its
/// clients from 1, keeps when each came, hands each to <see cref="Accepted"/> and closes them all with itself.
/// </summary>
public abstract class LoopbackDisplay : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource mStop = new();
    private readonly List<Socket> mClients = new();
    private readonly ClientArrivals mArrivals = new();
    private int mCount;

    // A subclass's state is set by its field initializers and primary-constructor parameters, which come before this.
    protected LoopbackDisplay()
    {
        mListener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The DISPLAY value pointing at this listener.</summary>
    public string Display => "127.0.0.1:" + (((IPEndPoint)mListener.LocalEndpoint).Port - 6000);

    /// <summary>The DISPLAY value naming one screen of this display.</summary>
    public string DisplayOfScreen(int screen) => Display + "." + screen;

    /// <summary>The connections accepted so far.</summary>
    public int Clients => Volatile.Read(ref mCount);

    /// <summary>The time from client <paramref name="number"/>'s connection until now; zero before it came.</summary>
    public TimeSpan SinceClient(int number) => mArrivals.Since(number);

    /// <summary>Completes when client <paramref name="number"/> (from 1) has connected.</summary>
    public Task WhenClient(int number) => mArrivals.When(number);

    /// <summary>Serves a client just accepted (on the accepting loop: hand longer work on).</summary>
    protected abstract void Accepted(Socket client, int number);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                Socket client = await mListener.AcceptSocketAsync(mStop.Token);
                int number = Interlocked.Increment(ref mCount);
                lock (mClients) mClients.Add(client);
                mArrivals.Arrived(number);
                Accepted(client, number);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Passes the connection on both ways to a real X server's Unix socket until either side ends it; each answer of
    /// the server reaches the client <paramref name="answersLate"/> after it came, in order (a display far away).
    /// </summary>
    protected static async Task ForwardAsync(Socket client, string serverSocket, TimeSpan answersLate = default)
    {
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            await server.ConnectAsync(new UnixDomainSocketEndPoint(serverSocket));
            Task back = answersLate > TimeSpan.Zero ? PumpLateAsync(server, client, answersLate) : PumpAsync(server, client);
            await PumpAsync(client, server);
            server.Shutdown(SocketShutdown.Both);
            await back;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int got;
            while ((got = await from.ReceiveAsync(buffer, SocketFlags.None)) > 0)
                await to.SendAsync(buffer.AsMemory(0, got), SocketFlags.None);
            // The other side learns of the end as the server or the program would.
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    // Each chunk read is sent once its delay from its arrival has passed: a burst is late once, not once per chunk.
    private static async Task PumpLateAsync(Socket from, Socket to, TimeSpan late)
    {
        var queue = System.Threading.Channels.Channel.CreateUnbounded<(byte[] Bytes, Stopwatch Since)>();
        async Task SendAsync()
        {
            await foreach (var (bytes, since) in queue.Reader.ReadAllAsync())
            {
                TimeSpan left = late - since.Elapsed;
                if (left > TimeSpan.Zero) await Task.Delay(left);
                await to.SendAsync(bytes, SocketFlags.None);
            }
        }
        Task sending = SendAsync();
        var buffer = new byte[65536];
        try
        {
            int got;
            while ((got = await from.ReceiveAsync(buffer, SocketFlags.None)) > 0)
                queue.Writer.TryWrite((buffer.AsSpan(0, got).ToArray(), Stopwatch.StartNew()));
            queue.Writer.TryComplete();
            await sending;
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            queue.Writer.TryComplete();
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        lock (mClients)
            foreach (Socket client in mClients) client.Dispose();
        GC.SuppressFinalize(this);
    }
}
