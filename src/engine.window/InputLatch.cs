using System;
using System.Threading;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The left button's presses and releases between two frames. raylib compares the button from one event poll to the
/// next, so a press and release that arrive in the same poll (a quick click) leave no trace; the window host therefore
/// waits for the next frame in short steps, polling the events at each and keeping every press and release seen, and
/// reads the X server's own button reports as well where it can.
/// </summary>
internal sealed class InputLatch : IDisposable
{
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(4);

    // Where the X server can tell, its own reports catch a press and release that arrive within one poll.
    private readonly X11RawButtons? mRaw = X11RawButtons.TryOpen();
    private bool mPressed;
    private bool mReleased;

    /// <summary>Keeps the transitions of the last event poll.</summary>
    public void Look()
    {
        mPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        mReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (mRaw == null) return;
        var (pressed, released) = mRaw.Read();
        // The server reports the button wherever the pointer is; only a click on this window counts.
        if (!Raylib.IsCursorOnScreen()) return;
        mPressed |= pressed;
        mReleased |= released;
    }

    public void Dispose() => mRaw?.Dispose();

    /// <summary>The presses and releases since the last call (the frame's pointer update takes them).</summary>
    public (bool Pressed, bool Released) Take()
    {
        Look();
        var seen = (mPressed, mReleased);
        mPressed = mReleased = false;
        return seen;
    }

    /// <summary>
    /// Polls the events every few ms until <paramref name="realtime"/> (engine real time) or a stop request; work that
    /// comes in for the main thread meanwhile runs at once (<see cref="PlayerLoop.RunReadyWorkUntil"/>); <paramref name="watch"/>
    /// is told which of the two the thread is in.
    /// </summary>
    public void WaitUntil(double realtime, CancellationToken stop, FrameWatch watch)
    {
        // Once also when the frame is due already: its ready work goes first.
        do
        {
            watch.InEngine();
            PlayerLoop.RunReadyWorkUntil(Math.Min(realtime, Time.RealtimeSinceStartupAsDouble + Step.TotalSeconds), stop);
            watch.InDisplay();
            Raylib.PollInputEvents();
            Look();
        }
        while (!stop.IsCancellationRequested && Time.RealtimeSinceStartupAsDouble < realtime);
    }
}
