using System;
using System.Collections.Concurrent;
using System.Net;
using Net.Common;

namespace Network.Tests;

/// <summary>
/// What the TCP and the reliable-UDP server fixtures share: the registry's maker records every handler it makes
/// for a peer (echoing ones unless told otherwise); the server runs on 127.0.0.1 with a run-time key.
/// </summary>
internal abstract class RecordingServerFixture : IDisposable
{
    public readonly ConcurrentQueue<RecordingHandler> Handlers = new ConcurrentQueue<RecordingHandler>();
    private readonly Func<RecordingHandler> m_Make;

    protected RecordingServerFixture(Func<RecordingHandler>? make)
    {
        m_Make = make ?? (() => new RecordingHandler { Echo = true });
    }

    public int Port => ((IPEndPoint)RunningServer.EndPoint).Port;

    protected abstract IServer RunningServer { get; }

    public RecordingHandler WaitHandler(int index = 0)
    {
        Assert.True(Wait.Until(() => Handlers.Count > index));
        return Handlers.ToArray()[index];
    }

    public void Dispose() => RunningServer.Stop();

    /// <summary>The registry's handler maker: a new recorded handler and the connection made for it.</summary>
    protected IConnection MakeRecorded(Func<IHandlerMessage, IConnection> maker)
    {
        RecordingHandler h = m_Make();
        Handlers.Enqueue(h);
        return maker(h);
    }
}
