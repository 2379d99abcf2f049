/*
 * Stands in for an application's message handler so tests can see what a connection told it and
 * when. The connection's calls are noted in Calls under a lock, and each message's bytes go to a
 * blocking queue that Next takes from with a time limit. Waiting tests are released only after the
 * state they look at has been written: the events are set last, and a message is queued after its
 * echo was sent.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using Net.Common;

namespace Network.Tests;

/// <summary>A handler that records its calls and messages; optionally echoes, answers on connect or keeps each message's stream.</summary>
public class RecordingHandler : IHandlerMessage
{
    /// <summary>
    /// Shared by the whole process, so it also holds handlers made by other tests.
    /// </summary>
    public static readonly ConcurrentQueue<RecordingHandler> Created = new ConcurrentQueue<RecordingHandler>();

    private readonly object m_Gate = new object();
    /// <summary>
    /// Read it through CallList while the connection is live; the lock covers only access through
    /// this class's methods.
    /// </summary>
    public readonly List<string> Calls = new List<string>();
    public readonly BlockingCollection<byte[]> Messages = new BlockingCollection<byte[]>();
    public IConnection? Connection;
    public bool Echo;
    public bool Keep;
    public readonly ConcurrentQueue<PooledMemoryStream> Kept = new ConcurrentQueue<PooledMemoryStream>();
    /// <summary>Runs first in each Handle call, after a kept stream was queued (it may throw).</summary>
    public Action<PooledMemoryStream>? Inspect;
    public byte[]? SendOnConnect;
    public readonly ManualResetEventSlim ConnectedEvent = new ManualResetEventSlim();
    public readonly ManualResetEventSlim ClosedEvent = new ManualResetEventSlim();
    public bool? ConnectedValue;

    public RecordingHandler()
    {
        Created.Enqueue(this);
    }

    public string[] CallList()
    {
        lock (m_Gate)
        {
            return Calls.ToArray();
        }
    }

    private void Note(string call)
    {
        lock (m_Gate)
        {
            Calls.Add(call);
        }
    }

    public void HandleInitialize(IConnection conn)
    {
        Connection = conn;
        Note("Initialize");
    }

    public void HandleConnected(bool v)
    {
        Note("Connected " + v);
        ConnectedValue = v;
        if (v && SendOnConnect != null)
        {
            Connection!.Send(SendOnConnect, 0, SendOnConnect.Length);
        }
        ConnectedEvent.Set();
    }

    public void Handle(PooledMemoryStream msg)
    {
        if (Keep)
        {
            Kept.Enqueue(msg);
        }
        Inspect?.Invoke(msg);
        // Copied before the release below, after which the pool may give the stream to another
        // message. With Keep set, releasing it falls to the test.
        byte[] bytes = msg.ToArray();
        if (!Keep)
        {
            MemoryStreamPool.Release(msg);
        }
        if (Echo)
        {
            Connection!.Send(bytes, 0, bytes.Length);
        }
        Messages.Add(bytes);
    }

    public void HandleDisconnected() => Note("Disconnected");

    public void HandleClose()
    {
        Note("Close");
        ClosedEvent.Set();
    }

    public byte[] Next(int ms = Wait.Bound)
    {
        if (!Messages.TryTake(out byte[]? bytes, ms))
        {
            throw new TimeoutException("no message within " + ms + " ms");
        }
        return bytes;
    }
}
