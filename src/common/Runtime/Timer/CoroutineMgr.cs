/*
 * Runs routines by name, wrapping each in a CoroutineProxy and giving the engine's runner the Step
 * enumerator instead of the routine itself. Start has to run first, because it publishes the
 * instance that StartCoroutine and CallEndOfFrame run on. Stop, suspend and resume look the proxy
 * up in a static table and only set flags, which Step reads whenever it is resumed. Step also
 * waits on IYieldObject values and drops the name when the routine ends.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using QEL.Internal;

namespace QEL;

/// <summary>
/// Runs routines under names on the engine's routine runner, with stop, suspend and resume by
/// name and an owner whose destruction ends the routine. Place it on a long-lived object.
/// </summary>
public class CoroutineMgr : Behaviour
{
    /// <summary>
    /// Above this count StartCoroutine logs an error but still starts the routine.
    /// </summary>
    private const int ManyRoutines = 1000;

    private static GameObject? m_CoroutineObject;
    private static CoroutineMgr? m_Instance;
    private static int m_IDCounter;
    private static readonly Dictionary<string, CoroutineProxy> m_Coroutines = new Dictionary<string, CoroutineProxy>();

    public static CoroutineMgr? Instance => m_Instance;

    public static GameObject? CoroutineObject => m_CoroutineObject;

    public static int Count => m_Coroutines.Count;

    /// <summary>One named routine and its state.</summary>
    public sealed class CoroutineProxy
    {
        private readonly string m_Name;
        private readonly EngineObject? m_Owner;
        internal bool m_IsFinished;

        public CoroutineProxy(string name, IEnumerator routine, EngineObject? owner)
        {
            m_Name = name;
            Enumerator = routine;
            // Without an owner, the routine lives as long as the manager's own object.
            m_Owner = owner ?? m_CoroutineObject;
        }

        public string Name => m_Name;

        public IEnumerator Enumerator { get; }

        public bool IsRunning { get; set; } = true;

        /// <summary>
        /// A dead owner ends the routine without the flag being set; Step sees this at its next
        /// resume and calls Finish.
        /// </summary>
        public bool IsFinished => m_IsFinished || !EngineObject.IsAlive(m_Owner);

        /// <summary>Marks the routine finished and drops its name, unless a newer routine took the name.</summary>
        public void Finish()
        {
            m_IsFinished = true;
            if (m_Coroutines.TryGetValue(m_Name, out CoroutineProxy? registered) && ReferenceEquals(registered, this))
                m_Coroutines.Remove(m_Name);
        }
    }

    protected override void Start()
    {
        m_CoroutineObject = GameObject;
        m_Instance = this;
    }

    public static Routine? StartCoroutine(IEnumerator routine, string? name = null, EngineObject? owner = null)
    {
        CoroutineMgr? runner = m_Instance;
        if (runner == null || !IsAlive(runner))
        {
            EngineConsole.LogError("CoroutineMgr has not been started; routine '" + name + "' not run.");
            return null;
        }
        if (m_Coroutines.Count > ManyRoutines)
            EngineConsole.LogError("Coroutine数量太多!");
        if (string.IsNullOrEmpty(name))
            name = GetUniqueName("AnonymousCoroutine");
        if (m_Coroutines.ContainsKey(name))
        {
            EngineConsole.LogError(string.Format("{0}, 失败!", name));
            // The new routine still starts despite the error logged: the earlier one is marked
            // finished and its name passes to the new proxy.
            StopCoroutine(name);
        }
        CoroutineProxy proxy = new CoroutineProxy(name, routine, owner);
        m_Coroutines[name] = proxy;
        return runner.StartRoutine(Step(proxy));
    }

    public static void StopCoroutine(string name)
    {
        // The name is free at once, but Step itself ends at its next resume. A routine that stops
        // itself still runs on to its next yield.
        if (m_Coroutines.Remove(name, out CoroutineProxy? proxy))
            proxy.m_IsFinished = true;
    }

    public static void StopAllCoroutines()
    {
        foreach (CoroutineProxy proxy in m_Coroutines.Values)
            proxy.m_IsFinished = true;
        m_Coroutines.Clear();
    }

    public static void SuspendCoroutine(string name)
    {
        // Step goes on being resumed but does not advance the routine, so a suspended routine
        // still ends when it is stopped or its owner dies.
        if (m_Coroutines.TryGetValue(name, out CoroutineProxy? proxy))
            proxy.IsRunning = false;
    }

    public static void ResumeCoroutine(string name)
    {
        if (m_Coroutines.TryGetValue(name, out CoroutineProxy? proxy))
            proxy.IsRunning = true;
    }

    public static bool HasCoroutine(string name) => m_Coroutines.ContainsKey(name);

    /// <summary>
    /// Runs under a generated name, so it counts in Count and StopAllCoroutines cancels it.
    /// </summary>
    public static void DelayCall(float delay, Action action) => StartCoroutine(DelayCallImp(delay, action));

    public static void CallEndOfFrame(Action? action)
    {
        CoroutineMgr? runner = m_Instance;
        if (runner == null || !IsAlive(runner))
        {
            EngineConsole.LogError("CoroutineMgr has not been started; end-of-frame call not run.");
            return;
        }
        // Goes to the runner without a proxy, so it has no name and StopAllCoroutines does not
        // cancel it.
        runner.StartRoutine(EndOfFrameImp(action));
    }

    /// <summary>
    /// The counter keeps names made in the same tick apart: prefix A gives A_0_ and then A_1_, each
    /// followed by the ticks.
    /// </summary>
    public static string GetUniqueName(string prefix) =>
        string.Format("{0}_{1}_{2}", prefix, m_IDCounter++, EngineConsole.LocalNow.Ticks);

    /// <summary>Forgets every named routine and restarts the name counter; for tests.</summary>
    internal static void ResetState()
    {
        StopAllCoroutines();
        m_IDCounter = 0;
        m_Instance = null;
        m_CoroutineObject = null;
    }

    // One step per resume: advance the routine unless its own wait object is still pending.
    private static IEnumerator Step(CoroutineProxy proxy)
    {
        while (true)
        {
            if (!proxy.IsFinished && proxy.IsRunning)
            {
                // Current is null before an iterator method's first MoveNext, so a new routine
                // advances on the first resume.
                IYieldObject? wait = proxy.Enumerator.Current as IYieldObject;
                if (wait == null || wait.IsDone())
                {
                    if (!proxy.Enumerator.MoveNext())
                        proxy.m_IsFinished = true;
                }
            }
            // Tested again because MoveNext may have reached the end, or the routine's own code
            // may have stopped it or destroyed its owner.
            if (proxy.IsFinished)
            {
                proxy.Finish();
                yield break;
            }
            object? current = proxy.Enumerator.Current;
            // The engine's runner does not get to see a framework wait: null is yielded in its
            // place, and Step polls IsDone on each resume. Other values go to the runner as they
            // are.
            yield return current is IYieldObject ? null : current;
        }
    }

    private static IEnumerator DelayCallImp(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        try
        {
            action();
        }
        catch (Exception e)
        {
            // The wrapper puts the delayed action's failure in context and keeps the first
            // exception as the inner one.
            throw new Exception("DelayCallImp: " + e.Message + ":" + e.StackTrace, e);
        }
    }

    private static IEnumerator EndOfFrameImp(Action? action)
    {
        yield return new WaitForEndOfFrame();
        action?.Invoke();
    }
}
