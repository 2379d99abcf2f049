/*
 * Turns the callbacks of a TCP client into blocking calls for a console. Open starts the client
 * and waits for it to settle, Send passes a request on, and NextAnswer takes from a queue that
 * Handle fills. Two signals tie the sides together: mSettled ends the wait in Open, mClosed the
 * wait in NextAnswer. Open must come before Send.
 */
using System;
using System.Collections.Concurrent;
using System.Text;
using System.Threading;
using Net.Common;
using Net.Tcp.Client;

namespace EvalConsole;

/// <summary>One connection to the game's console listener; answers come back in request order.</summary>
public sealed class ConsoleConnection : IHandlerMessage, IDisposable
{
    private readonly BlockingCollection<string> mAnswers = new();
    private readonly ManualResetEventSlim mSettled = new();
    private readonly CancellationTokenSource mClosed = new();
    private TCPClient? mClient;
    private IConnection? mConnection;
    private bool mConnected;

    /// <summary>Connects and completes the key exchange; false when nothing answered in time.</summary>
    public bool Open(string host, int port, string publicKey, int timeoutSeconds)
    {
        mClient = TCPClient.Create(this);
        mClient.Connect(host, port, publicKey, timeoutSeconds);
        // A close before the connection is up also sets the signal, so that failure returns at
        // once with mConnected still false.
        return mSettled.Wait(TimeSpan.FromSeconds(timeoutSeconds)) && mConnected;
    }

    public bool IsOpen => mConnected && !mClosed.IsCancellationRequested;

    public void Send(string request)
    {
        var bytes = Encoding.UTF8.GetBytes(request);
        mConnection?.Send(bytes, 0, bytes.Length);
    }

    /// <summary>The next answer, or null when the time ran out or the connection closed.</summary>
    public string? NextAnswer(int timeoutSeconds)
    {
        try
        {
            return mAnswers.TryTake(out var answer, timeoutSeconds * 1000, mClosed.Token) ? answer : null;
        }
        catch (OperationCanceledException)
        {
            // TryTake throws on a cancelled token even with answers queued, so those that came
            // before the close are handed out here without waiting.
            return mAnswers.TryTake(out var late) ? late : null;
        }
    }

    public void HandleInitialize(IConnection conn) => mConnection = conn;

    public void HandleConnected(bool v)
    {
        mConnected = v;
        mSettled.Set();
    }

    public void Handle(PooledMemoryStream msg)
    {
        // The buffer can be longer than the message, so Length bounds the decoding; the text must
        // be copied out before Release returns the stream to the pool.
        mAnswers.Add(Encoding.UTF8.GetString(msg.GetBuffer(), 0, (int)msg.Length));
        MemoryStreamPool.Release(msg);
    }

    public void HandleDisconnected()
    {
    }

    public void HandleClose()
    {
        mSettled.Set();
        mClosed.Cancel();
    }

    public void Dispose()
    {
        mClient?.Close();
        mClosed.Cancel();
    }
}
