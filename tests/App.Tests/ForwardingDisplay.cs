using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A loopback TCP door to a real X server's Unix socket that treats each connection (numbered from 1) as the test's
/// rule says: forwarded both ways, closed at once (as one made during the server's reset is), or held open without
/// a byte of answer (as a stopped server, or one that queues the connection, does).
/// </summary>
public sealed class ForwardingDisplay : IDisposable
{
    public enum Treatment
    {
        Forward,
        Close,
        Hold,
    }

    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource mStop = new();
    private readonly string mServerSocket;
    private readonly Func<int, Treatment> mRule;
    private readonly List<Socket> mSockets = new();
    private readonly ClientArrivals mArrivals = new();
    private int mClients;

    public ForwardingDisplay(string serverSocket, Func<int, Treatment> rule)
    {
        mServerSocket = serverSocket;
        mRule = rule;
        mListener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The DISPLAY value pointing at this door (TCP port 6000 + display number), with a screen number when given.</summary>
    public string Display(int? screen = null) =>
        "127.0.0.1:" + (((IPEndPoint)mListener.LocalEndpoint).Port - 6000) + (screen is int s ? "." + s : "");

    /// <summary>The connections accepted so far.</summary>
    public int Clients => Volatile.Read(ref mClients);

    /// <summary>The time from the first connection until now; zero before one came.</summary>
    public TimeSpan SinceFirstClient => mArrivals.SinceFirst;

    /// <summary>Completes when client <paramref name="number"/> (from 1) has connected.</summary>
    public Task WhenClient(int number) => mArrivals.When(number);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                Socket client = await mListener.AcceptSocketAsync(mStop.Token);
                int number = Interlocked.Increment(ref mClients);
                lock (mSockets) mSockets.Add(client);
                mArrivals.Arrived(number);
                switch (mRule(number))
                {
                    case Treatment.Close:
                        client.Dispose();
                        break;
                    case Treatment.Forward:
                        _ = ForwardAsync(client);
                        break;
                }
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

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        lock (mSockets)
            foreach (Socket s in mSockets) s.Dispose();
    }
}
