using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace App.Tests;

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
