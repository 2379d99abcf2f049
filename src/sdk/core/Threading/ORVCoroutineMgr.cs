using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Named, resumable routines on the main loop for the SDK: stop, suspend, resume and query by name,
/// a delayed call and an end-of-frame call. Lives on the hidden object "ORVCoroutineMgr"; the engine's
/// routine runner resumes the routines after the waits they yield (engine waits, the SDK's own waits, or
/// an <see cref="IYieldObject"/>, polled once per frame).
/// </summary>
public sealed class ORVCoroutineMgr : Engine.Behaviour
{
    public const string ObjectName = "ORVCoroutineMgr";

    // The object, its routines and their counter are the engine run's: a restarted engine has destroyed the object.
    private sealed class RunFields
    {
        public Engine.GameObject? Object;
        public ORVCoroutineMgr? Instance;
        public int IDCounter;
        public readonly Dictionary<string, CoroutineProxy> Coroutines = new(StringComparer.Ordinal);
    }

    private static readonly Engine.RunState<RunFields> sRun = new(() => new RunFields());

    private static Engine.GameObject? m_CoroutineObject { get => sRun.Current.Object; set => sRun.Current.Object = value; }
    private static ORVCoroutineMgr? m_Instance { get => sRun.Current.Instance; set => sRun.Current.Instance = value; }
    private static int m_IDCounter { get => sRun.Current.IDCounter; set => sRun.Current.IDCounter = value; }
    private static Dictionary<string, CoroutineProxy> m_Coroutines => sRun.Current.Coroutines;

    /// <summary>One routine of the table.</summary>
    public sealed class CoroutineProxy
    {
        internal CoroutineProxy(IEnumerator enumerator, string name, Engine.EngineObject owner)
        {
            Enumerator = enumerator;
            m_Name = name;
            m_Owner = owner;
        }

        public IEnumerator Enumerator { get; }
        public bool IsRunning { get; set; } = true;
        public string m_Name { get; }
        public Engine.EngineObject m_Owner { get; }
        public bool m_IsFinished { get; set; }
        public bool IsFinished => m_IsFinished || m_Owner.IsDestroyed;
    }

    public static ORVCoroutineMgr Instance => EnsureInstance();

    internal static ORVCoroutineMgr EnsureInstance()
    {
        if (m_Instance != null && !m_Instance.IsDestroyed) return m_Instance;
        var go = new Engine.GameObject(ObjectName);
        Engine.EngineObject.DontDestroyOnLoad(go);
        m_Instance = go.AddComponent<ORVCoroutineMgr>();
        return m_Instance;
    }

    internal static bool Exists => m_Instance != null && !m_Instance.IsDestroyed;

    protected override void Awake()
    {
        m_CoroutineObject = GameObject;
        m_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) { m_Instance = null; m_CoroutineObject = null; }
        lock (m_Coroutines) m_Coroutines.Clear();
    }

    /// <summary>Starts the routine under the name (a unique one when empty) and returns the engine's handle of its wrapper.</summary>
    public static Engine.Routine StartCoroutine(IEnumerator routine, string? name = null, Engine.EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var mgr = EnsureInstance();
        CoroutineProxy proxy;
        lock (m_Coroutines)
        {
            if (m_Coroutines.Count > 1000) LogUtil.I?.LogError("Coroutine数量太多!");
            if (string.IsNullOrEmpty(name)) name = GetUniqueName("AnonymousCoroutine");
            if (m_Coroutines.ContainsKey(name))
            {
                LogUtil.I?.LogError(name + ", 失败!");
                StopCoroutine(name);
            }
            proxy = new CoroutineProxy(routine, name, owner ?? (Engine.EngineObject)m_CoroutineObject!);
            m_Coroutines[name] = proxy;
        }
        return mgr.StartRoutine(Wrap(proxy));
    }

    public static void StopCoroutine(string name)
    {
        lock (m_Coroutines)
        {
            if (m_Coroutines.Remove(name, out var proxy)) proxy.m_IsFinished = true;
        }
    }

    public static void StopAllCoroutines()
    {
        lock (m_Coroutines)
        {
            foreach (var proxy in m_Coroutines.Values) proxy.m_IsFinished = true;
            m_Coroutines.Clear();
        }
    }

    public static void SuspendCoroutine(string name)
    {
        lock (m_Coroutines) if (m_Coroutines.TryGetValue(name, out var p)) p.IsRunning = false;
    }

    public static void ResumeCoroutine(string name)
    {
        lock (m_Coroutines) if (m_Coroutines.TryGetValue(name, out var p)) p.IsRunning = true;
    }

    public static bool HasCoroutine(string name)
    {
        lock (m_Coroutines) return m_Coroutines.ContainsKey(name);
    }

    public static void DelayCall(float delay, Action? action) => StartCoroutine(Delayed(delay, action));

    private static IEnumerator Delayed(float delay, Action? action)
    {
        yield return new Engine.WaitForSeconds(delay);
        action?.Invoke();
    }

    /// <summary>Runs the action at the end of the current frame, outside the table.</summary>
    public static void CallEndOfFrame(Action? action) => EnsureInstance().StartRoutine(EndOfFrame(action));

    private static IEnumerator EndOfFrame(Action? action)
    {
        yield return new Engine.WaitForEndOfFrame();
        action?.Invoke();
    }

    public static string GetUniqueName(string prefix) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", prefix, m_IDCounter++, Engine.Time.Now.Ticks);

    // The engine runs this at the start and again each time the value it yielded last has finished waiting.
    // A routine that throws ends here (the engine reports it); its table entry stays until stopped or its name is reused.
    private static IEnumerator Wrap(CoroutineProxy proxy)
    {
        while (true)
        {
            if (!proxy.IsFinished && proxy.IsRunning)
            {
                if (proxy.Enumerator.Current is not IYieldObject wait || wait.IsDone())
                {
                    if (!proxy.Enumerator.MoveNext()) proxy.m_IsFinished = true;
                }
            }
            if (proxy.IsFinished)
            {
                Finish(proxy);
                yield break;
            }
            yield return ToEngineWait(proxy.Enumerator.Current);
        }
    }

    // The SDK's own waits become engine waits; an SDK waitable is polled once per frame; anything else the engine knows.
    private static object? ToEngineWait(object? current) => current switch
    {
        OrvWaitForSeconds seconds => new Engine.WaitForSeconds(seconds.Seconds),
        OrvWaitForEndOfFrame => new Engine.WaitForEndOfFrame(),
        IYieldObject => null,
        _ => current,
    };

    private static void Finish(CoroutineProxy proxy)
    {
        proxy.m_IsFinished = true;
        lock (m_Coroutines)
        {
            if (m_Coroutines.TryGetValue(proxy.m_Name, out var current) && current == proxy) m_Coroutines.Remove(proxy.m_Name);
        }
    }
}
