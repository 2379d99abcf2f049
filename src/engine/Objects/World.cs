/*
 * Static lists hold the live objects, the behaviours and the pending destroys, and the frame
 * callbacks run over them by index. A behaviour remembers its slot, so Unregister can blank it
 * without a search and without shifting the others under a running loop. RunDestroys moves delayed
 * destroys that are due into the end-of-frame list, carries that list out and may then compact the
 * behaviour slots. Compacting shifts indices, so it must not happen inside one of the behaviour
 * loops.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>The engine's registry of live objects and behaviours, and its destroy schedule.</summary>
internal static class World
{
    private static readonly List<GameObject> sObjects = new();
    /// <summary>
    /// A null entry is a hole left by Unregister, and sHoles counts them. For a registered
    /// behaviour, the entry at its WorldIndex is the behaviour itself.
    /// </summary>
    private static readonly List<Behaviour?> sBehaviours = new();
    private static readonly List<EngineObject> sEndOfFrame = new();
    private static readonly List<(EngineObject Target, double Due)> sDelayed = new();
    private static int sHoles;

    public static int BehaviourCount => sBehaviours.Count - sHoles;

    public static void AddObject(GameObject go) => sObjects.Add(go);

    public static void RemoveObject(GameObject go) => sObjects.Remove(go);

    public static void Register(Behaviour b)
    {
        b.WorldIndex = sBehaviours.Count;
        sBehaviours.Add(b);
    }

    public static void Unregister(Behaviour b)
    {
        int i = b.WorldIndex;
        // A second call finds index -1 and does nothing. The identity check also covers a
        // behaviour whose old index outlived Reset, when the slot may belong to another.
        if (i < 0 || i >= sBehaviours.Count || sBehaviours[i] != b) return;
        sBehaviours[i] = null;
        b.WorldIndex = -1;
        sHoles++;
    }

    public static void Reset()
    {
        sObjects.Clear();
        sBehaviours.Clear();
        sEndOfFrame.Clear();
        sDelayed.Clear();
        sHoles = 0;
    }

    public static void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        // A delay of zero or less waits for the next RunDestroys pass; a delay of 2 at game time
        // 10 is due at 12.
        if (delaySeconds <= 0) sEndOfFrame.Add(target);
        else sDelayed.Add((target, Time.GameTimeAsDouble + delaySeconds));
    }

    /// <summary>Start for behaviours that have not started, then Update; both skip inactive ones.</summary>
    public static void RunStartsAndUpdates()
    {
        int count = sBehaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = sBehaviours[i];
            if (b != null && !b.HasStarted && b.IsActiveAndEnabled) b.RunStart();
        }
        // Behaviours added by Start or Update this frame wait for the next frame.
        for (int i = 0; i < count; i++)
        {
            var b = sBehaviours[i];
            // A behaviour that another's Start enabled after its own turn has passed is still
            // unstarted here, so it gets no Update before its Start.
            if (b != null && b.HasStarted && b.IsActiveAndEnabled) b.RunUpdate();
        }
    }

    public static void RunLateUpdates()
    {
        int count = sBehaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = sBehaviours[i];
            if (b != null && b.HasStarted && b.IsActiveAndEnabled) b.RunLateUpdate();
        }
    }

    public static void ForEachBehaviour(Action<Behaviour> action)
    {
        int count = sBehaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = sBehaviours[i];
            // Unlike the update loops, this also reaches behaviours that are inactive or not yet
            // started.
            if (b != null && !b.IsDestroyed) action(b);
        }
    }

    /// <summary>Runs the destroys that are due, then closes the holes left in the behaviour list.</summary>
    public static void RunDestroys()
    {
        if (sDelayed.Count > 0)
        {
            double now = Time.GameTimeAsDouble;
            for (int i = 0; i < sDelayed.Count; i++)
            {
                if (sDelayed[i].Due <= now)
                {
                    sEndOfFrame.Add(sDelayed[i].Target);
                    sDelayed.RemoveAt(i);
                    // RemoveAt moved the next entry into this index, so stepping back keeps it
                    // from being skipped.
                    i--;
                }
            }
        }
        // Destroy callbacks may schedule more destroys; they run in this pass too.
        for (int i = 0; i < sEndOfFrame.Count; i++)
        {
            // Catching per target lets the remaining destroys run and the list still be cleared
            // after one throws.
            try { sEndOfFrame[i].DestroyNow(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        sEndOfFrame.Clear();
        // Compacting costs a pass over the whole list, so it waits for more than 64 holes that
        // make up over a quarter of it: 100 holes in 300 slots qualify, 100 in 500 do not.
        if (sHoles > 64 && sHoles * 4 > sBehaviours.Count)
        {
            sBehaviours.RemoveAll(b => b == null);
            // Every survivor may have moved, and Unregister ignores a behaviour whose index does
            // not match its slot.
            for (int i = 0; i < sBehaviours.Count; i++) sBehaviours[i]!.WorldIndex = i;
            sHoles = 0;
        }
    }

    /// <summary>Destroys every object, roots first in creation order.</summary>
    public static void DestroyAll()
    {
        // The loop walks a snapshot, so RemoveObject may change the list meanwhile. The second
        // pass takes a new snapshot for whatever is still alive, including objects added during
        // the first.
        foreach (var go in sObjects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent == null) go.DestroyNow();
        foreach (var go in sObjects.ToArray())
            if (!go.IsDestroyed) go.DestroyNow();
    }

    public static GameObject? FindObject(string name)
    {
        // The scan follows the order of AddObject, so the earliest match wins; an object with no
        // scene counts as not loaded.
        foreach (var go in sObjects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy && (go.Scene?.IsLoaded ?? false)) return go;
        return null;
    }

    public static T? FindFirst<T>() where T : class
    {
        foreach (var go in sObjects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            // The object itself is tested before its components, so T may be GameObject or a type
            // it implements.
            if (go is T self) return self;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in sObjects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (go is T self) list.Add(self);
            list.AddRange(go.GetComponents<T>());
        }
        return list.ToArray();
    }
}
