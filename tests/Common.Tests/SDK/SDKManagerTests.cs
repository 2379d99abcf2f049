/*
 * Checks the static SDKManager by registering small adapters and comparing what they record with
 * the expected order. Adapter writes its callbacks into the shared sEvents list, while
 * FocusAdapter keeps the focus, pause and context values it receives in its own lists. xUnit
 * builds a new instance for each test, so the constructor and Dispose bracket a test and reset the
 * manager, whose state would otherwise leak into the next one.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Common.Tests.Support;
using Engine;
using QEL;

namespace Common.Tests.SDK;

public sealed class SDKManagerTests : IDisposable
{
    /// <summary>
    /// Static because the nested Adapter holds no reference to the test instance. It therefore
    /// outlives a test and has to be cleared in the constructor.
    /// </summary>
    private static readonly List<string> sEvents = new List<string>();
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();

    public SDKManagerTests()
    {
        SDKManager.ResetState();
        sEvents.Clear();
    }

    public void Dispose()
    {
        // The manager is reset while the engine host is still running; the host goes last.
        SDKManager.ResetState();
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void DuplicateRegistrationIsRefusedWithOneError()
    {
        var a = new Adapter("A", 0);
        Assert.True(SDKManager.Register(a));
        Assert.False(SDKManager.Register(a));
        // Two lines for one success: the attempt is logged before the duplicate check, so the
        // refused call prints it too.
        Assert.Equal(2, mConsole.Lines.Count(l => l == "Register SDK: [A]"));
        Assert.Equal("SDK instance: [A] already registered", mConsole.OfType(LogType.Error).Single());
        Assert.True(SDKManager.Unregister(a));
        Assert.False(SDKManager.Unregister(a));
    }

    [Fact]
    public void InitStartsByOrderAndReleaseWalksBackwards()
    {
        // Registered as 5, 0, -1 and started as -1, 0, 5, so a negative order runs ahead of zero.
        SDKManager.Register(new Adapter("Five", 5));
        SDKManager.Register(new Adapter("Zero", 0));
        SDKManager.Register(new Adapter("Minus", -1));
        SDKManager.Init(new Context(true));
        Assert.Equal(new[] { "Minus.Init", "Zero.Init", "Five.Init" }, sEvents);
        // The message carries the type name, Adapter, and not the Name override such as "Five".
        Assert.Contains("[SDKManager] Initialize SDK: Adapter", mConsole.Lines);

        sEvents.Clear();
        SDKManager.Release();
        Assert.Equal(new[] { "Five.Release", "Zero.Release", "Minus.Release" }, sEvents);
    }

    [Fact]
    public void WithoutInitReleaseIsTheReverseOfRegistration()
    {
        // B has order 1 and A order 0. A release by descending order would give B, A; getting A, B
        // shows that Register does not sort and that sorting belongs to Init.
        SDKManager.Register(new Adapter("B", 1));
        SDKManager.Register(new Adapter("A", 0));
        SDKManager.Release();
        Assert.Equal(new[] { "A.Release", "B.Release" }, sEvents);
    }

    [Fact]
    public void HostIsMadeOnceAndDrivesFramesFocusAndPause()
    {
        var focus = new FocusAdapter();
        SDKManager.Register(focus);
        SDKManager.Register(new Adapter("Plain", 0));
        SDKManager.Init(new Context(false));
        GameObject host = SDKManager.Host!;
        // A second Init with a different context object must reuse the host, or two behaviours
        // would forward each frame.
        SDKManager.Init(new Context(false));
        Assert.Same(host, SDKManager.Host);
        Assert.Equal("SDKRoot", host.Name);
        Assert.Single(EngineObject.FindObjectsByType<SDKBehaviour>());

        sEvents.Clear();
        // The test does not call SDKManager.Update itself: the engine frame reaches the adapters
        // through the behaviour on the host object.
        mHost.Step();
        Assert.Contains("Plain.Update", sEvents);
        Application.SetFocus(false);
        Application.SetPause(true);
        Assert.Equal(new[] { false }, focus.Focus);
        Assert.Equal(new[] { true }, focus.Pause);
    }

    [Fact]
    public void ContextChangeIsAnnouncedOnlyWhenItDiffers()
    {
        var watcher = new FocusAdapter();
        SDKManager.Register(watcher);
        var context = new Context(true);
        SDKManager.Context = context;
        SDKManager.Context = context;
        Assert.Single(watcher.Contexts);
        // Init with the context already set counts as no change, so the watcher still holds one
        // entry.
        SDKManager.Init(context);
        Assert.Single(watcher.Contexts);
    }

    [Fact]
    public void QueuedWorkRunsOnTheMainThreadAfterTheAdaptersStep()
    {
        SDKManager.Register(new Adapter("A", 0));
        int mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => SDKManager.RunOnMainThread(new SDKAction(d =>
        {
            sEvents.Add("action:" + d + ":" + (Environment.CurrentManagedThreadId == mainThread));
            // Queued from inside a running action, yet expected in the same Update, so the drain
            // must also pick up work added while it runs.
            SDKBase.RunOnMainThread(new SDKAction(_ => sEvents.Add("nested")));
        }, "data")));
        worker.Start();
        // Join makes sure the work is queued before Update drains the queue, which keeps the
        // result deterministic.
        worker.Join();
        // Neither a null action nor an empty one may throw or disturb the queue.
        SDKManager.RunOnMainThread(null);
        SDKManager.RunOnMainThread(new SDKAction());

        SDKManager.Update();
        Assert.Equal(new[] { "A.Update", "action:data:True", "nested" }, sEvents);
    }

    [Fact]
    public void LookUpsByTypeAndByEvent()
    {
        Assert.Null(SDKManager.Get<FocusAdapter>());
        Assert.Empty(SDKManager.GetByEvent<IApplicationFocus>());
        SDKManager.Trigger<IApplicationFocus>(null);

        var plain = new Adapter("P", 0);
        var focus = new FocusAdapter();
        SDKManager.Register(plain);
        SDKManager.Register(focus);
        Assert.Same(focus, SDKManager.Get<FocusAdapter>());
        // Both adapters derive from SDKBase; the one registered first is returned.
        Assert.Same(plain, SDKManager.Get<SDKBase>());
        var list = new List<IApplicationFocus>();
        // The caller's list is filled and handed back, so a caller can reuse one list.
        Assert.Same(list, SDKManager.GetByEvent(list));
        Assert.Equal(new IApplicationFocus[] { focus }, list);
        SDKManager.OnApplicationFocus(true);
        Assert.Equal(new[] { true }, focus.Focus);
    }

    private sealed class Context : ISDKContext
    {
        public Context(bool debug) => Debug = debug;

        public bool Debug { get; }
    }

    private class Adapter : SDKBase
    {
        private readonly string mName;
        private readonly int mOrder;

        public Adapter(string name, int order)
        {
            mName = name;
            mOrder = order;
        }

        public override int Order => mOrder;

        public override string Name => mName;

        public override void Init(ISDKContext context) => sEvents.Add(mName + ".Init");

        public override void Update() => sEvents.Add(mName + ".Update");

        public override void Release() => sEvents.Add(mName + ".Release");
    }

    /// <summary>
    /// Leaves Name, Order and the lifecycle methods to SDKBase, so it adds nothing to sEvents.
    /// </summary>
    private sealed class FocusAdapter : SDKBase, IApplicationFocus, IApplicationPause, ISDKContextChanged
    {
        public List<bool> Focus { get; } = new List<bool>();

        public List<bool> Pause { get; } = new List<bool>();

        public List<ISDKContext> Contexts { get; } = new List<ISDKContext>();

        public void OnApplicationFocus(bool isFocus) => Focus.Add(isFocus);

        public void OnApplicationPause(bool isPause) => Pause.Add(isPause);

        public void OnContextChanged(ISDKContext context) => Contexts.Add(context);
    }
}
