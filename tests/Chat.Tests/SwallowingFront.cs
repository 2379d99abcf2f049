using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Chat.Tests;

/// <summary>
/// A TCP front on loopback before a server: it forwards every connection, or, while <see cref="Swallow"/> holds, takes
/// it and never answers (a network that swallows packets, as the client sees it). At every connection it takes it
/// counts the client's connections to it that the client has not closed, read from the system's connection table,
/// so a connection the client gave up but still holds shows however the front's own reads are timed. Only connections
/// the front has taken count: another program's connection to a listener that had this port before is not the client's.
/// Nor is a connection another process makes to this port (a client of a test run beside this one, still retrying
/// the listener that had the port before): the front closes it at once and counts nothing of it.
/// </summary>
internal sealed class SwallowingFront : IDisposable
{
    private readonly TcpListener mListener;
    private readonly int mTarget;
    private readonly List<Socket> mHeld = new();
    private readonly CancellationTokenSource mStop = new();
    private int mAccepted;
    private int mMostOpen;
    private int mStrangers;
    // The client's own ports of the connections taken.
    private readonly HashSet<int> mClientPorts = new();

    public SwallowingFront(int targetPort, int port = 0)
    {
        mTarget = targetPort;
        mListener = new TcpListener(IPAddress.Loopback, port);
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Connections taken from now on are held unanswered.</summary>
    public volatile bool Swallow;

    /// <summary>Connections taken so far.</summary>
    public int Accepted => Volatile.Read(ref mAccepted);

    /// <summary>Connections of other processes closed as they came.</summary>
    public int Strangers => Volatile.Read(ref mStrangers);

    /// <summary>The most connections of the client open at once, as seen when each was taken.</summary>
    public int MostOpen => Volatile.Read(ref mMostOpen);

    /// <summary>The client's connections to the front that it has not closed.</summary>
    public int OpenNow()
    {
        int[] taken;
        lock (mClientPorts) taken = mClientPorts.ToArray();
        return IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpConnections()
            .Count(c => c.RemoteEndPoint.Port == Port && taken.Contains(c.LocalEndPoint.Port)
                && c.State is TcpState.Established or TcpState.SynSent or TcpState.CloseWait);
    }

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket taken;
            try { taken = await mListener.AcceptSocketAsync(mStop.Token); }
            catch (Exception) { return; } // stopped
            int clientPort = ((IPEndPoint)taken.RemoteEndPoint!).Port;
            if (!ProcessConnections.OwnsConnection(clientPort, Port))
            {
                taken.Dispose();
                Interlocked.Increment(ref mStrangers);
                continue;
            }
            lock (mClientPorts) mClientPorts.Add(clientPort);
            int open = OpenNow();
            InterlockedMax(ref mMostOpen, open);
            Interlocked.Increment(ref mAccepted);
            lock (mHeld) mHeld.Add(taken);
            if (!Swallow) _ = Task.Run(() => Forward(taken));
        }
    }

    private async Task Forward(Socket client)
    {
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, mTarget, mStop.Token);
            // Either side's end ends both: the client sees the server's drop as its connection's loss.
            await Task.WhenAny(Pump(client, server), Pump(server, client));
        }
        catch (Exception) { } // a side went away: both are closed below
        client.Dispose();
    }

    private async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, mStop.Token);
                if (n == 0) return;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, mStop.Token);
            }
        }
        catch (Exception) { } // the connection ended
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        lock (mHeld)
            foreach (var s in mHeld) s.Dispose();
    }
}
