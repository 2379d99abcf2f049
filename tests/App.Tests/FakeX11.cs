using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A loopback X server stand-in on a free TCP port: each client (numbered from 1) is served by a script; a client
/// the script leaves open is closed with the display. What the client sends is read and dropped.
/// </summary>
public sealed class FakeDisplay : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource mStop = new();
    private readonly List<Socket> mHeld = new();
    private int mClients;

    /// <param name="serve">Serves one client; returns true to keep it open, false to close it.</param>
    public FakeDisplay(Func<Socket, int, Task<bool>> serve)
    {
        mListener.Start();
        _ = ServeAsync(serve);
    }

    /// <summary>The same bytes to every client, then the connection kept open (silent) or closed.</summary>
    public static FakeDisplay Sending(byte[] bytes, bool thenClose) =>
        new(async (client, _) =>
        {
            if (bytes.Length > 0) await client.SendAsync(bytes, SocketFlags.None);
            return !thenClose;
        });

    /// <summary>The DISPLAY value pointing at this listener (TCP port 6000 + display number).</summary>
    public string Display => "127.0.0.1:" + (((IPEndPoint)mListener.LocalEndpoint).Port - 6000);

    /// <summary>The connections accepted so far.</summary>
    public int Clients => Volatile.Read(ref mClients);

    private async Task ServeAsync(Func<Socket, int, Task<bool>> serve)
    {
        try
        {
            while (true)
            {
                Socket client = await mListener.AcceptSocketAsync(mStop.Token);
                int number = Interlocked.Increment(ref mClients);
                lock (mHeld) mHeld.Add(client);
                _ = ServeOneAsync(client, number, serve);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    // The client's set-up request is read before the script answers, and whatever it sends later while it is
    // served, so that a close is an orderly one (a socket closed with unread data resets the connection instead).
    private async Task ServeOneAsync(Socket client, int number, Func<Socket, int, Task<bool>> serve)
    {
        try
        {
            var request = new byte[12];
            if (!await ReadAsync(client, request)) return;
            int name = BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(6)), data = BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(8));
            if (!await ReadAsync(client, new byte[((name + 3) & ~3) + ((data + 3) & ~3)])) return;
            Task drained = DrainAsync(client);
            if (await serve(client, number)) return;
            // Closed: no more data from here; the client's close ends the drain.
            client.Shutdown(SocketShutdown.Send);
            await Task.WhenAny(drained, Task.Delay(TimeSpan.FromSeconds(10)));
            client.Dispose();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task<bool> ReadAsync(Socket client, byte[] into)
    {
        int read = 0;
        while (read < into.Length)
        {
            int got = await client.ReceiveAsync(into.AsMemory(read), SocketFlags.None);
            if (got == 0) return false;
            read += got;
        }
        return true;
    }

    private static async Task DrainAsync(Socket client)
    {
        var buffer = new byte[4096];
        try
        {
            while (await client.ReceiveAsync(buffer, SocketFlags.None) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        lock (mHeld)
            foreach (Socket held in mHeld) held.Dispose();
    }
}

/// <summary>
/// A loopback TCP door to a real X server's Unix socket that behaves like an X server resetting itself when its last
/// client leaves (Xvfb without -noreset): for a while after the last forwarded client has gone, a new connection is
/// closed at once, as one made during a real reset can fail.
/// </summary>
public sealed class ResettingDisplay : IDisposable
{
    private static readonly TimeSpan ResetTime = TimeSpan.FromSeconds(2);

    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource mStop = new();
    private readonly string mServerSocket;
    private readonly List<Socket> mSockets = new();
    private readonly object mLock = new();
    private readonly System.Diagnostics.Stopwatch mClock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan mResetUntil = TimeSpan.MinValue;
    private int mOpen;

    public ResettingDisplay(string serverSocket)
    {
        mServerSocket = serverSocket;
        mListener.Start();
        _ = AcceptAsync();
    }

    public string Display => "127.0.0.1:" + (((IPEndPoint)mListener.LocalEndpoint).Port - 6000);

    /// <summary>Connections forwarded to the server.</summary>
    public int Forwarded { get; private set; }

    /// <summary>Connections that came during a reset and were closed.</summary>
    public int ClosedInReset { get; private set; }

    /// <summary>The most clients open at once.</summary>
    public int MostAtOnce { get; private set; }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                Socket client = await mListener.AcceptSocketAsync(mStop.Token);
                lock (mLock)
                {
                    if (mClock.Elapsed < mResetUntil)
                    {
                        ClosedInReset++;
                        client.Dispose();
                        continue;
                    }
                    Forwarded++;
                    mOpen++;
                    MostAtOnce = Math.Max(MostAtOnce, mOpen);
                    mSockets.Add(client);
                }
                _ = ForwardAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ForwardAsync(Socket client)
    {
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            await server.ConnectAsync(new UnixDomainSocketEndPoint(mServerSocket));
            Task back = PumpAsync(server, client);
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
            lock (mLock)
            {
                // The last client has gone: the server resets.
                if (--mOpen == 0) mResetUntil = mClock.Elapsed + ResetTime;
            }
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
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        lock (mLock)
            foreach (Socket s in mSockets) s.Dispose();
    }
}
