using System;

namespace Engine;

/// <summary>
/// The state of a subsystem for one engine run, behind its static facade: made on first use in a run, dropped when
/// the engine starts or shuts down, so the next run starts with a fresh object and no field can be forgotten by a
/// hand-kept reset list. Safe from any thread; a use between runs gets an object of its own that the next start drops.
/// </summary>
public sealed class RunState<T> where T : class
{
    private readonly Func<T> mCreate;
    private readonly object mGate = new();
    private volatile Holder? mHolder;

    public RunState(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        mCreate = create;
    }

    /// <summary>This run's state.</summary>
    public T Current
    {
        get
        {
            long run = EngineRuntime.RunNumber;
            Holder? holder = mHolder;
            if (holder != null && holder.Run == run) return holder.Value;
            lock (mGate)
            {
                holder = mHolder;
                if (holder != null && holder.Run == run) return holder.Value;
                holder = new Holder(run, mCreate());
                mHolder = holder;
                return holder.Value;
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

    private sealed record Holder(long Run, T Value);
}
