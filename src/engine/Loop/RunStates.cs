using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Every <see cref="RunState{T}"/> of the process, for the engine's start and end of a run.</summary>
internal static class RunStates
{
    internal static readonly object Gate = new();
    private static readonly List<IEntry> sAll = new();
    private static readonly HashSet<object> sDisposed = new(ReferenceEqualityComparer.Instance);

    /// <summary>One state holder, seen without its type.</summary>
    internal interface IEntry
    {
        /// <summary>The object made in the pause becomes the run's.</summary>
        void CarryInto(long pause, long run);

        /// <summary>The object of the run, if one was made.</summary>
        object? MadeIn(long run);

        /// <summary>Forgets the object of the ended run.</summary>
        void Forget(long run);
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

    /// <summary>
    /// Disposes the run's objects while the run is still current, so what their disposal calls reaches this run's
    /// objects; an object first made while the others were disposed is disposed in a later round.
    /// </summary>
    internal static void EndRun(long run)
    {
        for (int round = 0; round < 3; round++)
            if (DisposeNew(run) == 0) return;
    }

    /// <summary>Under <see cref="Gate"/>, as the run number moves on: forgets the run's objects; answers those not yet disposed.</summary>
    internal static List<object> Forget(long run)
    {
        var left = Undisposed(run);
        foreach (var entry in sAll) entry.Forget(run);
        sDisposed.Clear();
        return left;
    }

    private static int DisposeNew(long run)
    {
        List<object> made;
        lock (Gate) made = Undisposed(run);
        Dispose(made);
        return made.Count;
    }

    // Under the gate: the run's objects not disposed yet, newest holders first, marked as disposed.
    private static List<object> Undisposed(long run)
    {
        var made = new List<object>();
        for (int i = sAll.Count - 1; i >= 0; i--)
            if (sAll[i].MadeIn(run) is { } value && sDisposed.Add(value)) made.Add(value);
        return made;
    }

    /// <summary>Disposes objects that are <see cref="IDisposable"/>; one that fails is logged and the others are still disposed.</summary>
    internal static void Dispose(List<object> values)
    {
        foreach (object value in values)
        {
            if (value is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { Debug.LogError("Disposing the run state " + value.GetType().Name + " failed: " + e); }
        }
    }
}
