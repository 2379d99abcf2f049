using System;
using System.Diagnostics;
using System.Threading;

namespace Engine;

/// <summary>
/// A watch beside the main thread while the window runs: a call to the display (a frame's drawing, its event poll)
/// that gets no answer does not return, and a display that stopped answering (a stopped server) would hold the
/// program, its frame and time limits with it, for ever. The main thread says where it is (<see cref="InDisplay"/>,
/// <see cref="InEngine"/>); when it has been in the display for the frame's silence limit without being run at all
/// (<see cref="ThreadActivity"/>), or for the close's limit once the run's time limit has passed, the watch reports
/// the display stopped answering. Time in the engine's own work (the game's frame) is not the display's and is not watched.
/// </summary>
internal sealed class FrameWatch : IDisposable
{
    private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(200);

    private readonly ManualResetEventSlim mEnded = new();
    // Counts the main thread's moves between the engine and the display; odd while it is in the display.
    private long mMoves;

    /// <param name="silence">The silence in a call to the display that ends the run.</param>
    /// <param name="afterTimeLimit">The silence that ends it once <paramref name="timeLimit"/> has passed.</param>
    /// <param name="timeLimit">The run's time limit from now, if it has one.</param>
    /// <param name="stopped">Told once, on the watch's thread, that the display stopped answering.</param>
    public FrameWatch(TimeSpan silence, TimeSpan afterTimeLimit, TimeSpan? timeLimit, Action stopped)
    {
        ThreadActivity? activity = ThreadActivity.OfCurrentThread();
        var watch = new Thread(() =>
        {
            var run = Stopwatch.StartNew();
            long seenMoves = -1;
            TimeSpan since = TimeSpan.Zero;
            while (!mEnded.Wait(LookEvery))
            {
                TimeSpan now = run.Elapsed;
                long moves = Interlocked.Read(ref mMoves);
                bool ran = activity?.RanSinceLastLook() == true;
                if (moves != seenMoves || ran || (moves & 1) == 0)
                {
                    seenMoves = moves;
                    since = now;
                    continue;
                }
                TimeSpan silent = now - since;
                if (silent >= silence || (timeLimit is TimeSpan limit && now >= limit && silent >= afterTimeLimit))
                {
                    stopped();
                    return;
                }
            }
        })
        { IsBackground = true, Name = "frame watch" };
        watch.Start();
    }

    /// <summary>The main thread goes into the display's calls.</summary>
    public void InDisplay()
    {
        if ((Interlocked.Read(ref mMoves) & 1) == 0) Interlocked.Increment(ref mMoves);
    }

    /// <summary>The main thread goes into the engine's own work.</summary>
    public void InEngine()
    {
        if ((Interlocked.Read(ref mMoves) & 1) == 1) Interlocked.Increment(ref mMoves);
    }

    /// <summary>The frames are over (the window closes under its own limit).</summary>
    public void Dispose() => mEnded.Set();
}
