using System;
using System.Collections.Generic;
using System.Threading;

namespace Engine;

/// <summary>
/// Holds the start of requests until it opens. It opens by hand or at the last of a set number of arrivals, on
/// whichever thread that happens: a batch whose members must all succeed before the next batch goes out lets its
/// last transfer send the next batch at once, instead of waiting for the main thread to see the end at a frame.
/// Abandoned, it ends the requests it held as aborted without sending them.
/// </summary>
public sealed class TransferGate
{
    private readonly object mGate = new();
    private List<Action>? mHeld = new();
    private int mArrivalsLeft;
    private volatile bool mAbandoned;

    /// <param name="arrivals">Arrivals that open the gate; 0 leaves it to <see cref="Open"/>.</param>
    public TransferGate(int arrivals) => mArrivalsLeft = arrivals;

    public bool IsOpen
    {
        get { lock (mGate) return mHeld == null; }
    }

    /// <summary>The held requests were let go unsent (the batch before failed).</summary>
    public bool IsAbandoned => mAbandoned;

    /// <summary>One of the awaited arrivals (any thread); the last opens the gate.</summary>
    public void Arrive()
    {
        if (Interlocked.Decrement(ref mArrivalsLeft) == 0) Open();
    }

    /// <summary>Starts every held request, in the order they were held (any thread; once).</summary>
    public void Open()
    {
        List<Action>? held;
        lock (mGate)
        {
            held = mHeld;
            mHeld = null;
        }
        if (held == null) return;
        foreach (var start in held) start();
    }

    /// <summary>Ends the held requests, and any request held later, as aborted without sending them.</summary>
    public void Abandon()
    {
        mAbandoned = true;
        Open();
    }

    /// <summary>Holds a request's start; false when the gate is already open (start it now).</summary>
    internal bool TryHold(Action start)
    {
        lock (mGate)
        {
            if (mHeld == null) return false;
            mHeld.Add(start);
            return true;
        }
    }

    /// <summary>Takes a held start back (an abort); false when the gate has already run it.</summary>
    internal bool TryTakeBack(Action start)
    {
        lock (mGate) return mHeld != null && mHeld.Remove(start);
    }
}
