using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine;

public abstract partial class Behaviour
{
    private List<Routine>? mRoutines;

    /// <summary>
    /// Starts a routine on this component: the body runs to its first yield now, then resumes once per frame at the
    /// update. It ends when the body ends or fails (the failure is logged), when stopped, or when the object is
    /// destroyed or deactivated. Main thread only.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError("Routine not started: the object '" + Name + "' is " + (IsDestroyed ? "destroyed." : "inactive."), this);
            var dead = new Routine(routine, this);
            dead.End();
            return dead;
        }
        Routine started = RoutineRunner.Start(routine, this);
        if (!started.IsDone)
        {
            (mRoutines ??= new List<Routine>()).Add(started);
            started.Ended += r => mRoutines?.Remove(r);
        }
        return started;
    }

    /// <summary>Stops a routine this component started; others are left alone.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.End();
    }

    public void StopAllRoutines()
    {
        if (mRoutines == null)
            return;
        foreach (Routine routine in mRoutines.ToArray())
            routine.End();
        mRoutines.Clear();
    }

    partial void ResetRoutinesForClone() => mRoutines = null;

    // A destroyed component's routines end with it, before the frame goes on.
    partial void EndRoutinesOnDestroy()
    {
        if (mRoutines == null || mRoutines.Count == 0)
            return;
        Routine[] routines = mRoutines.ToArray();
        mRoutines.Clear();
        RoutineRunner.EndAll(routines);
    }
}
