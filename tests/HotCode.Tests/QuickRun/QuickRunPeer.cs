/*
 * Connects in its constructor, blocks until the connection is up, and then turns the library's
 * callbacks into events and a packet queue that a test can wait on.
 */
using System;
using System.Collections.Concurrent;
using System.Threading;
using Net.Common;
using Net.Tcp.Client;

namespace HotCode.Tests.QuickRun;

/// <summary>The developer's side of the quick-run service: a socket-library client that records the packets it gets.</summary>
internal sealed class QuickRunPeer : IHandlerMessage, IDisposable
{
    private readonly TCPClient mClient;

    public QuickRunPeer(int port, string publicKey)
    {
        mClient = TCPClient.Create(this);
        mClient.Connect("127.0.0.1", port, publicKey, true, 224, 5);
        Assert.True(Connected.Wait(TimeSpan.FromSeconds(global::Tests.Shared.Until.Silence)), "not connected");
    }

    public BlockingCollection<byte[]> Packets { get; } = new();

    public ManualResetEventSlim Connected { get; } = new();

    public ManualResetEventSlim Closed { get; } = new();

    public IConnection? Connection { get; private set; }

    /// <summary>
    /// Needs the connection handed over by HandleInitialize.
    /// </summary>
    public void Send(byte[] packet) => Connection!.Send(packet, 0, packet.Length);

    public void HandleInitialize(IConnection conn) => Connection = conn;

    /// <summary>
    /// A false value means the attempt failed, which sets the same event as a later disconnect or
    /// close.
    /// </summary>
    public void HandleConnected(bool v)
    {
        if (v) Connected.Set();
        else Closed.Set();
    }

    public void Handle(PooledMemoryStream msg)
    {
        // The bytes are copied before the release, because the pool may hand the stream out again.
        Packets.Add(msg.ToArray());
        MemoryStreamPool.Release(msg);
    }

    public void HandleDisconnected() => Closed.Set();

    public void HandleClose() => Closed.Set();

    public void Dispose() => mClient.Close();
}
