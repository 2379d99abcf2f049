using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The state of a subsystem for one engine run, behind its static facade: made on first use in a run and disposed
/// (when it is <see cref="IDisposable"/>) when the run ends, so the next run starts with a fresh object and no field
/// can be forgotten by a hand-kept reset list. An object made while no engine runs (a value set before the start)
/// is the next run's: nothing set then is dropped. Safe from any thread.
/// </summary>
public sealed class RunState<T> : RunStates.IEntry where T : class
{
    private readonly Func<T> mCreate;
    private readonly object mGate = new();
    private volatile Holder? mHolder;

    public RunState(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        mCreate = create;
        RunStates.Add(this);
    }

    /// <summary>This run's state.</summary>
    public T Current
    {
        get
        {
            Holder? holder = mHolder;
            if (holder != null && holder.Run == EngineRuntime.RunNumber) return holder.Value;
            lock (mGate)
            {
                while (true)
                {
                    long run = EngineRuntime.RunNumber;
                    holder = mHolder;
                    if (holder != null && holder.Run == run) return holder.Value;
                    T made = mCreate();
                    // A run starts or ends under the gate, so the object is installed for the run it was made in.
                    lock (RunStates.Gate)
                    {
                        if (EngineRuntime.RunNumber == run)
                        {
                            mHolder = new Holder(run, made);
                            return made;
                        }
                    }
                    // The run ended or began while the object was made: it belongs to none.
                    RunStates.Dispose(new List<object> { made });
                }
            }
        }
    }

    /// <summary>This run's state if it was made, without making it.</summary>
    public T? IfMade
    {
        get
        {
            Holder? holder = mHolder;
            return holder != null && holder.Run == EngineRuntime.RunNumber ? holder.Value : null;
        }
    }

    void RunStates.IEntry.CarryInto(long pause, long run)
    {
        Holder? holder = mHolder;
        if (holder != null && holder.Run == pause) mHolder = new Holder(run, holder.Value);
    }

    object? RunStates.IEntry.MadeIn(long run)
    {
        Holder? holder = mHolder;
        return holder != null && holder.Run == run ? holder.Value : null;
    }

    void RunStates.IEntry.Forget(long run)
    {
        Holder? holder = mHolder;
        if (holder != null && holder.Run == run) mHolder = null;
    }

    private sealed record Holder(long Run, T Value);
}
