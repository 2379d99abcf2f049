using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Named, resumable routines on the main loop for the SDK: stop, suspend, resume and query by name,
/// a delayed call and an end-of-frame call. Lives on the hidden object "ORVCoroutineMgr".
/// </summary>
public sealed class ORVCoroutineMgr : Engine.Behaviour
{
    public const string ObjectName = "ORVCoroutineMgr";

    private static Engine.GameObject? m_CoroutineObject;
    private static ORVCoroutineMgr? m_Instance;
    private static int m_IDCounter;
    private static readonly Dictionary<string, CoroutineProxy> m_Coroutines = new(StringComparer.Ordinal);

    private readonly List<Runner> mRunners = new();
    private readonly List<Runner> mStepping = new();
    private IDisposable? mEndOfFrameHook;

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

    // The engine-side wrapper of a proxy: what it yielded last and when that wait ends.
    private sealed class Runner
    {
        public CoroutineProxy? Proxy;
        public IEnumerator? Plain;
        public object? Wait;
        public double ResumeAt;
        public bool Ended;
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
        mEndOfFrameHook = Engine.PlayerLoop.AddHook(Engine.LoopPhase.EndOfFrame, StepEndOfFrame);
    }

    protected override void OnDestroy()
    {
        mEndOfFrameHook?.Dispose();
        if (m_Instance == this) { m_Instance = null; m_CoroutineObject = null; }
        lock (m_Coroutines) m_Coroutines.Clear();
    }

    public static CoroutineProxy StartCoroutine(IEnumerator routine, string? name = null, Engine.EngineObject? owner = null)
    {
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
        var runner = new Runner { Proxy = proxy };
        mgr.mRunners.Add(runner);
        mgr.Step(runner);
        return proxy;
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
        yield return new OrvWaitForSeconds(delay);
        action?.Invoke();
    }

    /// <summary>Runs the action at the end of the current frame, outside the table.</summary>
    public static void CallEndOfFrame(Action? action)
    {
        var mgr = EnsureInstance();
        var runner = new Runner { Plain = EndOfFrame(action) };
        mgr.mRunners.Add(runner);
        mgr.Step(runner);
    }

    private static IEnumerator EndOfFrame(Action? action)
    {
        yield return OrvWaitForEndOfFrame.Instance;
        action?.Invoke();
    }

    public static string GetUniqueName(string prefix) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", prefix, m_IDCounter++, DateTime.Now.Ticks);

    protected override void Update() => StepAll(endOfFrame: false);

    private void StepEndOfFrame() => StepAll(endOfFrame: true);

    private void StepAll(bool endOfFrame)
    {
        mStepping.Clear();
        mStepping.AddRange(mRunners);
        double now = Engine.Time.GameTimeAsDouble;
        foreach (var runner in mStepping)
        {
            if (runner.Ended) continue;
            bool atEnd = runner.Wait is OrvWaitForEndOfFrame;
            if (atEnd != endOfFrame) continue;
            if (runner.Wait is OrvWaitForSeconds && now < runner.ResumeAt) continue;
            try { Step(runner); }
            catch (Exception e)
            {
                runner.Ended = true;
                if (runner.Proxy != null) Finish(runner.Proxy);
                Engine.Debug.LogException(e);
            }
        }
        mRunners.RemoveAll(r => r.Ended);
    }

    private void Step(Runner runner)
    {
        if (runner.Plain != null)
        {
            if (!runner.Plain.MoveNext()) { runner.Ended = true; return; }
            SetWait(runner, runner.Plain.Current);
            return;
        }
        var proxy = runner.Proxy!;
        if (!proxy.IsFinished && proxy.IsRunning)
        {
            object? current = proxy.Enumerator.Current;
            if (current is not IYieldObject y || y.IsDone())
            {
                bool more;
                try { more = proxy.Enumerator.MoveNext(); }
                catch { Finish(proxy); throw; }
                if (!more) proxy.m_IsFinished = true;
            }
        }
        if (proxy.IsFinished)
        {
            Finish(proxy);
            runner.Ended = true;
            return;
        }
        SetWait(runner, proxy.Enumerator.Current);
    }

    private static void SetWait(Runner runner, object? wait)
    {
        runner.Wait = wait;
        if (wait is OrvWaitForSeconds seconds) runner.ResumeAt = Engine.Time.GameTimeAsDouble + seconds.Seconds;
    }

    private static void Finish(CoroutineProxy proxy)
    {
        proxy.m_IsFinished = true;
        lock (m_Coroutines)
        {
            if (m_Coroutines.TryGetValue(proxy.m_Name, out var current) && current == proxy) m_Coroutines.Remove(proxy.m_Name);
        }
    }
}
