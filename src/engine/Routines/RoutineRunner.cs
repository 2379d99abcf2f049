using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// Steps every routine once per frame at the update hook (after the components' Update), and the routines that
/// wait for the end of the frame at the end-of-frame hook. Main thread only.
/// </summary>
internal static class RoutineRunner
{
    private static readonly List<Routine> sActive = new();
    private static readonly List<Routine> sEndOfFrame = new();
    private static readonly List<IDisposable> sHooks = new();

    public static int ActiveCount => sActive.Count;

    public static void Install()
    {
        Reset();
        sHooks.Add(PlayerLoop.AddHook(LoopPhase.Update, Tick));
        sHooks.Add(PlayerLoop.AddHook(LoopPhase.EndOfFrame, TickEndOfFrame));
    }

    /// <summary>Ends every routine (their enumerators are disposed) and removes the hooks.</summary>
    public static void Reset()
    {
        foreach (IDisposable hook in sHooks)
            hook.Dispose();
        sHooks.Clear();
        Routine[] all = sActive.ToArray();
        sActive.Clear();
        sEndOfFrame.Clear();
        foreach (Routine routine in all)
            routine.End();
    }

    /// <summary>Runs the body to its first yield now, then once per frame.</summary>
    public static Routine Start(IEnumerator body, Behaviour? owner)
    {
        if (!PlayerLoop.IsMainThread)
            throw new InvalidOperationException("Routines start on the main thread.");
        var routine = new Routine(body, owner);
        Step(routine);
        if (!routine.IsDone)
            sActive.Add(routine);
        return routine;
    }

    /// <summary>A task that finishes when a routine yielding <paramref name="wait"/> once would go on.</summary>
    public static Task WaitAsTask(object? wait)
    {
        var source = new TaskCompletionSource();
        void Begin()
        {
            Routine routine = Start(YieldOnce(wait), null);
            if (routine.IsDone)
                Finish(routine, source);
            else
                routine.Ended += r => Finish(r, source);
        }
        if (PlayerLoop.IsMainThread)
            Begin();
        else
            (EngineSynchronizationContext.Main ?? throw new InvalidOperationException("The engine is not running."))
                .Post(_ => Begin(), null);
        return source.Task;
    }

    public static Task AsTask(Routine routine)
    {
        if (routine.IsDone)
            return routine.Error == null ? Task.CompletedTask : Task.FromException(routine.Error);
        var source = new TaskCompletionSource();
        routine.Ended += r => Finish(r, source);
        return source.Task;
    }

    private static void Finish(Routine routine, TaskCompletionSource source)
    {
        if (routine.Error != null)
            source.TrySetException(routine.Error);
        else
            source.TrySetResult();
    }

    private static IEnumerator YieldOnce(object? wait)
    {
        yield return wait;
    }

    private static void Tick()
    {
        int frame = Time.FrameCount;
        int count = sActive.Count;
        for (int i = 0; i < count; i++)
        {
            Routine routine = sActive[i];
            if (routine.IsDone || routine.ResumedFrame == frame)
                continue;
            if (!OwnerAlive(routine))
            {
                routine.End();
                continue;
            }
            if (IsReady(routine))
                Step(routine);
        }
        sActive.RemoveAll(static r => r.IsDone);
    }

    private static void TickEndOfFrame()
    {
        if (sEndOfFrame.Count == 0)
            return;
        Routine[] due = sEndOfFrame.ToArray();
        sEndOfFrame.Clear();
        foreach (Routine routine in due)
        {
            if (routine.IsDone || routine.Wait is not WaitForEndOfFrame)
                continue;
            if (!OwnerAlive(routine))
                routine.End();
            else
                Step(routine);
        }
    }

    // The waiting routine goes on as soon as the one it waits for ends, in the same frame. (A method of its own:
    // a lambda in Wait would allocate its closure on every call of Wait.)
    private static void ResumeWhenEnded(Routine routine, Routine other) => other.Ended += _ => ResumeAfter(routine, other);

    private static void ResumeAfter(Routine routine, Routine ended)
    {
        if (routine.IsDone || routine.Wait != ended)
            return;
        if (OwnerAlive(routine))
            Step(routine);
        else
            routine.End();
    }

    /// <summary>Ends the routines of a component that is being destroyed.</summary>
    public static void EndAll(IEnumerable<Routine> routines)
    {
        foreach (Routine routine in routines)
            routine.End();
    }

    private static bool OwnerAlive(Routine routine)
    {
        Behaviour? owner = routine.Owner;
        return owner == null || (!owner.IsDestroyed && owner.GameObject.ActiveInHierarchy);
    }

    private static bool IsReady(Routine routine) => routine.Wait switch
    {
        null => true,
        WaitForSeconds => Time.GameTimeAsDouble >= routine.WaitUntilTime,
        WaitForSecondsRealtime => Time.RealtimeSinceStartupAsDouble >= routine.WaitUntilTime,
        WaitForEndOfFrame => false,
        Routine other => other.IsDone,
        AsyncOperation operation => operation.IsDone,
        Task task => task.IsCompleted,
        _ => true,
    };

    /// <summary>Moves the routine on until it yields something that is not ready yet, or ends.</summary>
    private static void Step(Routine routine)
    {
        routine.ResumedFrame = Time.FrameCount;
        routine.Wait = null;
        while (!routine.IsDone)
        {
            if (!OwnerAlive(routine))
            {
                routine.End();
                return;
            }
            IEnumerator top = routine.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, routine.Owner);
                routine.End(e);
                return;
            }
            if (routine.IsDone)
                return; // stopped from inside its own step
            if (!moved)
            {
                routine.Frames.Pop();
                (top as IDisposable)?.Dispose();
                if (routine.Frames.Count == 0)
                {
                    routine.End();
                    return;
                }
                continue; // the enclosing enumerator goes on at once
            }
            if (!Wait(routine, top.Current))
                return;
        }
    }

    /// <summary>Records what the routine waits on; true when it can go on at once.</summary>
    private static bool Wait(Routine routine, object? yielded)
    {
        switch (yielded)
        {
            case null:
                return false;
            case IEnumerator nested:
                routine.Frames.Push(nested);
                return true;
            case WaitForSeconds seconds:
                routine.Wait = seconds;
                routine.WaitUntilTime = Time.GameTimeAsDouble + seconds.Seconds;
                return false;
            case WaitForSecondsRealtime realtime:
                routine.Wait = realtime;
                routine.WaitUntilTime = Time.RealtimeSinceStartupAsDouble + realtime.Seconds;
                return false;
            case WaitForEndOfFrame endOfFrame:
                routine.Wait = endOfFrame;
                sEndOfFrame.Add(routine);
                return false;
            case Routine other:
                if (other == routine)
                    throw new InvalidOperationException("A routine cannot wait for itself.");
                if (other.IsDone)
                    return true;
                routine.Wait = other;
                ResumeWhenEnded(routine, other);
                return false;
            case AsyncOperation operation:
                if (operation.IsDone)
                    return true;
                routine.Wait = operation;
                return false;
            case Task task:
                if (task.IsCompleted)
                    return true;
                routine.Wait = task;
                return false;
            default:
                return false; // anything else waits one frame
        }
    }
}
