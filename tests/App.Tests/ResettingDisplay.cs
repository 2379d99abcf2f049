using System;
using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A loopback TCP door to a real X server's Unix socket that behaves like an X server resetting itself when its last
/// client leaves (Xvfb without -noreset): for a while after the last forwarded client has gone, a new connection is
/// closed at once, as one made during a real reset can fail.
/// </summary>
public sealed class ResettingDisplay(string serverSocket) : LoopbackDisplay
{
    private static readonly TimeSpan ResetTime = TimeSpan.FromSeconds(2);

    private readonly object mLock = new();
    private readonly Stopwatch mClock = Stopwatch.StartNew();
    private TimeSpan mResetUntil = TimeSpan.MinValue;
    private int mOpen;

    /// <summary>Connections forwarded to the server.</summary>
    public int Forwarded { get; private set; }

    /// <summary>Connections that came during a reset and were closed.</summary>
    public int ClosedInReset { get; private set; }

    /// <summary>The most clients open at once.</summary>
    public int MostAtOnce { get; private set; }

    protected override void Accepted(Socket client, int number)
    {
        lock (mLock)
        {
            if (mClock.Elapsed < mResetUntil)
            {
                ClosedInReset++;
                client.Dispose();
                return;
            }
            Forwarded++;
            mOpen++;
            MostAtOnce = Math.Max(MostAtOnce, mOpen);
        }
        _ = ForwardThenResetAsync(client);
    }

    private async Task ForwardThenResetAsync(Socket client)
    {
        await ForwardAsync(client, serverSocket);
        lock (mLock)
        {
            // The last client has gone: the server resets.
            if (--mOpen == 0) mResetUntil = mClock.Elapsed + ResetTime;
        }
    }
}
