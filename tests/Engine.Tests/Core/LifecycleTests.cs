/*
 * Drives a headless engine frame by frame and checks the order of component callbacks,
 * destruction, cloning, scene changes, time and loop phases. xUnit builds a new instance for each
 * test, so the constructor starts a fresh host and Dispose ends it. Most tests attach a Recorder,
 * act on objects, advance with mHost.Step and compare the shared Recorder.Calls list with an exact
 * sequence. That list is static and outlives a test, so it is cleared at the start and again
 * wherever setup callbacks would blur the result.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost mHost;

    public LifecycleTests()
    {
        mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        // Entries left by an earlier test would otherwise shift the exact sequences compared
        // below.
        Recorder.Calls.Clear();
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void CallbacksRunInEngineOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame is stepped.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);

        // Two frames: Start comes once, ahead of the first Update, and the Update and LateUpdate
        // pair then repeats. The list was not cleared, so the expected sequence still opens with
        // Awake and OnEnable.
        mHost.Step(2);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        Application.SetFocus(false);
        Application.SetPause(true);
        // Destroy only marks the object here. The next frame still gives it Update and LateUpdate,
        // and OnDisable and OnDestroy follow at that frame's end.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed); // deferred to the end of the frame
        mHost.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "r.Focus:False", "r.Pause:True", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void InactiveObjectDefersAwakeAndSkipsUpdates()
    {
        var go = new GameObject("a");
        // Must come before AddComponent: on an active object Awake would run at once and the empty
        // list below would fail.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        mHost.Step();
        Assert.Empty(Recorder.Calls);
        Assert.False(r.IsActiveAndEnabled);

        go.SetActive(true);
        mHost.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        r.Enabled = false;
        // This frame runs while the component is disabled, so the missing Update between OnDisable
        // and OnEnable shows that it was skipped.
        mHost.Step();
        r.Enabled = true;
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildren()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The tag is set after AddComponent returns, so Awake and OnEnable were already recorded
        // under the default "r". The Clear below drops them.
        child.AddComponent<Recorder>().Tag = "c";
        Recorder.Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch and stays true; ActiveInHierarchy also depends on
        // the parent, and that is what turns the callbacks off.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
        // Find skips objects that are inactive through a parent, and returns the same instance
        // once the parent is active again.
        Assert.Null(GameObject.Find("c"));
        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("c"));
    }

    [Fact]
    public void DestroyVariantsAndChildren()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<Recorder>().Tag = "p";
        child.AddComponent<Recorder>().Tag = "c";
        Recorder.Calls.Clear();

        // Takes effect within the call, with no Step. The child is torn down completely before its
        // parent's OnDisable, as the expected order shows.
        EngineObject.DestroyImmediate(parent);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, Recorder.Calls);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);

        var later = new GameObject("later");
        // The delay is counted in engine time: after 0.5 s the object still lives, and after 0.5 +
        // 0.6 = 1.1 s the 1 s delay has passed.
        EngineObject.Destroy(later, 1f);
        mHost.Step(1, 0.5);
        Assert.False(later.IsDestroyed);
        mHost.Step(1, 0.6);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndLoopGoesOn()
    {
        var logged = new List<string>();
        // The event is static, so the handler has to come off in the finally block or it would
        // keep receiving messages from later tests.
        Debug.MessageReceivedThreaded += OnLog;
        try
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            a.Tag = "a";
            a.ThrowInUpdate = true;
            var b = new GameObject("b").AddComponent<Recorder>();
            b.Tag = "b";
            // The first object throws in both frames, which gives two logged exceptions. Two
            // "b.Update" entries show that neither throw stopped the other object, and the second
            // "boom" shows that the thrower was not switched off.
            mHost.Step(2);
            Assert.Equal(2, Recorder.Calls.Count(c => c == "b.Update"));
            Assert.Equal(2, logged.Count(l => l.Contains("boom")));
        }
        finally
        {
            Debug.MessageReceivedThreaded -= OnLog;
        }

        void OnLog(string condition, string stack, LogType type)
        {
            if (type == LogType.Exception) logged.Add(condition);
        }
    }

    [Fact]
    public void InstantiateCopiesTreeAndComponentState()
    {
        var root = new GameObject("root") { Layer = 5 };
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        root.AddComponent<Recorder>().Tag = "x";
        Recorder.Calls.Clear();

        var copy = EngineObject.Instantiate(root);
        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal(5, copy.Layer);
        Assert.Equal("child", copy.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.GetChild(0).LocalPosition);
        Assert.NotSame(root.GetComponent<Recorder>(), copy.GetComponent<Recorder>());
        Assert.Equal("x", copy.GetComponent<Recorder>()!.Tag);
        // The copy's first callbacks already carry "x", so the component state was copied before
        // Awake ran. With the tag copied later they would read "r.Awake" and "r.OnEnable".
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void ScenesUnloadButKeepPersistentObjects()
    {
        SceneManager.Register("one", s => new GameObject("in-one"));
        SceneManager.Register("two", s => new GameObject("in-two"));
        SceneManager.LoadScene("one");
        var kept = new GameObject("kept");
        // Exempts the object from the unload that comes with the second scene; "in-one" has no
        // such exemption and is destroyed.
        EngineObject.DontDestroyOnLoad(kept);
        var inOne = GameObject.Find("in-one")!;

        var op = SceneManager.LoadSceneAsync("two");
        // Has to be set before the next Step. It holds the load at 0.9 with IsDone false until
        // activation is allowed, and the Step after that completes it.
        op.AllowSceneActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        mHost.Step();
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        mHost.Step();
        Assert.True(op.IsDone && completed);
        Assert.True(inOne.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("two", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("in-two"));
        Assert.Same(kept, GameObject.Find("kept"));
    }

    [Fact]
    public void ShutdownRunsQuitThenDestroysEverything()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        mHost.Step();
        Recorder.Calls.Clear();
        // Called directly, so Dispose later runs on a host whose engine has already shut down, and
        // it has to cope with that.
        EngineRuntime.Shutdown();
        Assert.Equal(new[] { "r.Quit", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void TimeFollowsTheManualClockAndScale()
    {
        mHost.Step(1, 0.5);
        Assert.Equal(0.5f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.GameTime);
        // A zero scale freezes scaled time only: after two steps of 0.5 s GameTime stays at 0.5,
        // while UnscaledTime is 1, uptime is 1000 ms and the frame count is 2.
        Time.TimeScale = 0;
        mHost.Step(1, 0.5);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.GameTime);
        Assert.Equal(1f, Time.UnscaledTime);
        Assert.Equal(1000, Time.UptimeMilliseconds);
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void HooksAndPostedActionsRunInPhaseOrder()
    {
        var order = new List<string>();
        new GameObject("a").AddComponent<Recorder>();
        // Both hooks are added before the action is posted, yet "posted" is expected first: the
        // order follows the loop's phases and not the order of registration. The using
        // declarations remove the hooks when the test ends.
        using var pre = PlayerLoop.AddHook(LoopPhase.PreUpdate, () => order.Add("pre"));
        using var end = PlayerLoop.AddHook(LoopPhase.EndOfFrame, () => order.Add("end"));
        var t = new System.Threading.Thread(() => PlayerLoop.Post(() => order.Add("posted")));
        t.Start();
        // Join makes sure the action is queued before the frame starts; without it the Step could
        // run too early and miss it.
        t.Join();
        mHost.Step();
        Assert.Equal(new[] { "posted", "pre", "end" }, order);
    }
}
