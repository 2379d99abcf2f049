using System;
using System.Diagnostics;
using System.Threading;

namespace Engine;

/// <summary>
/// A time limit on a call to the display that cannot be cancelled (raylib's InitWindow and CloseWindow, Xlib's
/// XOpenDisplay): a display that let the program's check in and then does not answer (a stopped server, one that
/// queues every further connection) would hold the call, and with it the program, for ever. The limit counts silence:
/// the calling thread not run at all (<see cref="ThreadActivity"/>) for <see cref="Silence"/>, as when it waits for an
/// answer that does not come; a display that keeps answering, however late, may take up to the much longer
/// <see cref="Overall"/>. Unless the call returns (<see cref="Dispose"/>) first, a watch thread hands the line of the
/// limit that ran out to the end it was given, which ends the run.
/// </summary>
internal sealed class DisplayCallLimit : IDisposable
{
    // How often the watch looks at the calling thread.
    private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(200);

    private readonly ManualResetEventSlim mReturned = new();

    /// <summary>The silence that ends the call.</summary>
    public TimeSpan Silence { get; }

    /// <summary>The longest the call may take in all.</summary>
    public TimeSpan Overall { get; }

    private DisplayCallLimit(TimeSpan silence, TimeSpan overall, string silentLine, string overallLine, Action<string> end)
    {
        Silence = silence;
        Overall = overall;
        // Made on the calling thread: that is the one whose silence counts.
        ThreadActivity? activity = ThreadActivity.OfCurrentThread();
        var watch = new Thread(() =>
        {
            var call = Stopwatch.StartNew();
            TimeSpan lastActive = TimeSpan.Zero;
            while (!mReturned.Wait(LookEvery))
            {
                TimeSpan now = call.Elapsed;
                if (activity?.RanSinceLastLook() == true) lastActive = now;
                if (now >= overall)
                {
                    end(overallLine);
                    return;
                }
                // Without the kernel's word the whole call counts as silence.
                if (now - lastActive >= silence)
                {
                    end(silentLine);
                    return;
                }
            }
        })
        { IsBackground = true, Name = "display call limit" };
        watch.Start();
    }

    /// <summary>
    /// Starts the limit of a call on the calling thread: after <paramref name="silence"/> without an answer
    /// <paramref name="end"/> gets <paramref name="silentLine"/>, after <paramref name="overall"/> in all
    /// <paramref name="overallLine"/>.
    /// </summary>
    public static DisplayCallLimit Start(TimeSpan silence, TimeSpan overall, string silentLine, string overallLine, Action<string> end) =>
        new(silence, overall, silentLine, overallLine, end);

    /// <summary>The call has returned.</summary>
    public void Dispose() => mReturned.Set();
}
