using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A server on a free loopback port that takes every connection and never answers: a program pointed at it waits in
/// its first request, so its boot stays where it was for as many frames as a test needs, however loaded the machine.
/// </summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> mHeld = new();

    public SilentServer()
    {
        mListener.Start();
        _ = AcceptAsync();
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)mListener.LocalEndpoint).Port;

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                Socket client = await mListener.AcceptSocketAsync();
                lock (mHeld) mHeld.Add(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        mListener.Stop();
        lock (mHeld)
            foreach (var client in mHeld) client.Dispose();
    }
}
