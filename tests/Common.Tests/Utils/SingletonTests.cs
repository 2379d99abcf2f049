/*
 * Checks the order in which singletons are created and destroyed, by label, by type and all
 * together. The nested classes write their Awake and OnDestroy calls to one static list, and the
 * tests compare that list and RegisteredOrders with the expected sequence. Registrations are
 * static too, so the constructor and Dispose both call DestroyAll.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Common.Tests.Support;
using Engine;
using QEL;
using QEL.Log;

namespace Common.Tests.Utils;

public sealed class SingletonTests : IDisposable
{
    private static readonly List<string> sEvents = new List<string>();

    public SingletonTests()
    {
        // DestroyAll comes first because singletons it finds would write OnDestroy entries, which
        // Clear then removes.
        Singleton.DestroyAll();
        sEvents.Clear();
    }

    public void Dispose()
    {
        // Destroying a singleton logs through D, so D is shut down only afterwards.
        Singleton.DestroyAll();
        D.DeInit();
    }

    [Fact]
    public void DestroyAllDisposesNewestFirst()
    {
        Singleton.Create<A>();
        _ = B.Instance;
        Singleton.Create<C>();
        Assert.Equal(new[] { typeof(A), typeof(B), typeof(C) }, Singleton.RegisteredOrders);
        Assert.Equal(new[] { "A.Awake", "B.Awake", "C.Awake" }, sEvents);
        sEvents.Clear();

        Singleton.DestroyAll();
        Assert.Equal(new[] { "C.OnDestroy", "B.OnDestroy", "A.OnDestroy" }, sEvents);
        Assert.Empty(Singleton.RegisteredOrders);
        Assert.Empty(Singleton.RegisteredSingletons);
        Assert.Null(A.RawInstance);
    }

    [Fact]
    public void DestroyByLabelAndExceptLabel()
    {
        Singleton.Create<A>(1);
        Singleton.Create<B>(0);
        Singleton.Create<C>(1);
        sEvents.Clear();

        // Label 1 holds A and C; they go newest first and B, with label 0, stays. After A and C
        // are made again the order is B, A, C, and DestroyExcept(1) takes out B alone.
        Singleton.Destroy(1);
        Assert.Equal(new[] { "C.OnDestroy", "A.OnDestroy" }, sEvents);
        Assert.Equal(new[] { typeof(B) }, Singleton.RegisteredOrders);

        Singleton.Create<A>(1);
        Singleton.Create<C>(1);
        sEvents.Clear();
        Singleton.DestroyExcept(1);
        Assert.Equal(new[] { "B.OnDestroy" }, sEvents);
        Assert.Equal(new[] { typeof(A), typeof(C) }, Singleton.RegisteredOrders);
    }

    [Fact]
    public void SecondCreateLogsAndReturnsTheFirstWithItsLabel()
    {
        using var host = TestEngine.Start();
        using var console = new ConsoleCapture();
        LogManager.Registry(new EngineConsoleLogFactory());
        // The creation message is logged at debug level, so the level has to let everything
        // through.
        D.SetEnable(true, Level.ALL);

        A first = Singleton.Create<A>(4);
        A second = Singleton.Create<A>(9);
        Assert.Same(first, second);
        // The second call asked for label 9, but the existing instance keeps 4.
        Assert.Equal(4, second.Label);
        Assert.Contains(console.Lines, l => l.EndsWith("[ERROR] QEL.D - Singleton Common.Tests.Utils.SingletonTests+A already exists"));
        Assert.Contains(console.Lines, l => l.EndsWith("[DEBUG] QEL.D - Singleton Common.Tests.Utils.SingletonTests+A created"));

        console.Clear();
        // B was never created here, and destroying it must leave no log line.
        Singleton.Destroy<B>();
        Assert.Empty(console.Lines);
        Singleton.Destroy<A>();
        Assert.EndsWith("Singleton Common.Tests.Utils.SingletonTests+A destroyed", console.Lines.Single());
    }

    [Fact]
    public void InstanceAfterDisposalIsFreshAndJoinsTheEnd()
    {
        // RawInstance only reads the current instance, while Instance creates one when there is
        // none.
        Assert.Null(A.RawInstance);
        Assert.Empty(Singleton.RegisteredOrders);

        A a = A.Instance;
        _ = B.Instance;
        A.Destroy();
        A again = A.Instance;
        Assert.NotSame(a, again);
        Assert.True(a.IsDisposed);
        Assert.Equal(new[] { typeof(B), typeof(A) }, Singleton.RegisteredOrders);

        sEvents.Clear();
        // Disposing the old object again must neither record a second OnDestroy nor clear the slot
        // that the new instance now holds.
        a.Dispose();
        Assert.Empty(sEvents);
        Assert.Same(again, A.RawInstance);
    }

    /// <summary>
    /// Killer is newest and goes first, and its OnDestroy removes B while DestroyAll is still under
    /// way. B must be recorded once, not again when the walk gets to its place, and A must still be
    /// reached.
    /// </summary>
    [Fact]
    public void TeardownThatDestroysAnotherSingletonKeepsTheWalkSound()
    {
        Singleton.Create<A>();
        Singleton.Create<B>();
        Singleton.Create<Killer>();
        sEvents.Clear();
        Singleton.DestroyAll();
        Assert.Equal(new[] { "Killer.OnDestroy", "B.OnDestroy", "A.OnDestroy" }, sEvents);
        Assert.Empty(Singleton.RegisteredOrders);
    }

    public sealed class A : Recorded<A>
    {
    }

    public sealed class B : Recorded<B>
    {
    }

    public sealed class C : Recorded<C>
    {
    }

    public sealed class Killer : Recorded<Killer>
    {
        protected override void OnDestroy()
        {
            // Records Killer before B is destroyed, which gives the order the test expects.
            base.OnDestroy();
            Singleton.Destroy<B>();
        }
    }

    /// <summary>
    /// Base of the recorded singletons. T is the concrete class, so typeof(T).Name yields entries
    /// such as "A.Awake".
    /// </summary>
    public abstract class Recorded<T> : Singleton<T> where T : Singleton<T>, new()
    {
        protected override void Awake() => sEvents.Add(typeof(T).Name + ".Awake");

        protected override void OnDestroy() => sEvents.Add(typeof(T).Name + ".OnDestroy");
    }
}
