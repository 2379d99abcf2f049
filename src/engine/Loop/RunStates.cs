using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Every <see cref="RunState{T}"/> of the process, for the engine's start and end of a run.</summary>
internal static class RunStates
{
    internal static readonly object Gate = new();
    private static readonly List<IEntry> sAll = new();

    /// <summary>One state holder, seen without its type.</summary>
    internal interface IEntry
    {
        /// <summary>The object made in the pause becomes the run's.</summary>
        void CarryInto(long pause, long run);

        /// <summary>Forgets the object of the ended run and answers it (null when none was made).</summary>
        object? TakeEnded(long run);
    }

    internal static void Add(IEntry entry)
    {
        lock (Gate) sAll.Add(entry);
    }

    /// <summary>Under <see cref="Gate"/>: the objects made while no engine ran become the new run's.</summary>
    internal static void CarryInto(long pause, long run)
    {
        foreach (var entry in sAll) entry.CarryInto(pause, run);
    }

    /// <summary>Under <see cref="Gate"/>: takes the ended run's objects, newest holders first, for disposal.</summary>
    internal static List<object> TakeEnded(long run)
    {
        var ended = new List<object>();
        for (int i = sAll.Count - 1; i >= 0; i--)
            if (sAll[i].TakeEnded(run) is { } value) ended.Add(value);
        return ended;
    }

    /// <summary>Disposes the ended run's objects; one that fails is logged and the others are still disposed.</summary>
    internal static void Dispose(List<object> ended)
    {
        foreach (object value in ended)
        {
            if (value is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { Debug.LogError("Disposing the run state " + value.GetType().Name + " failed: " + e); }
        }
    }
}
