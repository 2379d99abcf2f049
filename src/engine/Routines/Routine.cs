using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A running routine: an enumerator resumed once per frame. Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Routine
{
    // The running enumerators, innermost last (a yielded enumerator nests).
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        Frames.Push(body);
        Owner = owner;
    }

    /// <summary>The component that started it; null for waits the task layer runs.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once it finished, failed, was stopped or its object went away.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended it, if any.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Raised once when it ends, on the main thread.</summary>
    internal event Action<Routine>? Ended;

    // What the routine waits on before its next step.
    internal object? Wait;
    internal double WaitUntilTime;
    internal int ResumedFrame = -1;

    internal void End(Exception? error = null)
    {
        if (IsDone)
            return;
        IsDone = true;
        Error = error;
        Wait = null;
        while (Frames.Count > 0)
        {
            IEnumerator frame = Frames.Pop();
            try
            {
                (frame as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogException(e, Owner);
            }
        }
        Action<Routine>? ended = Ended;
        Ended = null;
        ended?.Invoke(this);
    }
}
