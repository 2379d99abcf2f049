/*
 * Checks which pay state survives when the engine is started again inside one process. The first
 * run is the base class's Stack, and each later run comes from Restart, which calls PayStack.Start
 * anew. The SDK keeps much of its state in static members, so a value left by one run would be
 * visible to the next; the tests therefore read first and change afterwards. Java classes must be
 * registered again after each start, because PayStack.Start clears the registry.
 */
using System.Collections.Generic;
using Android;
using ORV;
using Pay.Tests.Harness;

namespace Pay.Tests;

/// <summary>The pay layer behaves the same in each of three engine runs in one process (the app's restart).</summary>
public sealed class EngineRunTests : PayTestBase
{
    public EngineRunTests(DevServerFixture fixture) : base(fixture) { }

    private sealed class QueryCountingHms : JavaClass
    {
        /// <summary>
        /// Stays null until SDKPayV3.Init leads to initialize; afterwards the test plays the store
        /// by invoking callbacks on it.
        /// </summary>
        public AndroidJavaProxy? Listener;
        public int Queries;

        public void initialize(object? activity, string mode, AndroidJavaProxy listener) => Listener = listener;
        public void queryPurchaseData() => Queries++;
    }

    /// <summary>Starts the engine and SDK again in this process; the stacks made here are disposed with the test.</summary>
    private PayStack Restart()
    {
        var stack = PayStack.Start(Server.BaseUrl, Token);
        // The new stack is only noted here and stays usable until the end of the test.
        mRestarted.Add(stack);
        return stack;
    }

    private readonly List<PayStack> mRestarted = new();

    public override void Dispose()
    {
        // Restarted stacks go first, then the base class cleans up what it set up itself.
        foreach (var stack in mRestarted) stack.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_purchase_answer_of_one_run_does_not_stop_the_next_run_asking_the_store_for_held_purchases()
    {
        var queriesPerRun = new List<int>();
        PayStack stack = Stack;
        for (int run = 0; run < 3; run++)
        {
            if (run > 0) stack = Restart();
            var bridge = new QueryCountingHms();
            // Has to follow Restart, since the start empties JavaRegistry, and precede Init, which
            // looks up the bridge.
            JavaRegistry.Register("com.orv.sdk.pay.hms.HmsSDK", bridge);
            SDKPayV3ErrorCode? init = null;
            SDKPayV3.Init("g1:1.0", "huaweihms", "1001", (c, m, d) => init = c, null);
            bridge.Listener!.Invoke("onInitCallBack", new object?[] { 0, "ok" });
            Assert.True(stack.Pump(() => init != null));
            // Taken after Init has answered, so that queries made during initialization are not
            // counted; the difference below belongs to the foreground change alone.
            int before = bridge.Queries;
            HmsPay._inst!.OnForegroundChanged();
            queriesPerRun.Add(bridge.Queries - before);
            // A purchase answer (here a cancel) arrives; a return to the foreground in this run need not ask again.
            bridge.Listener.Invoke("onBuyItemCallBack", new object?[] { 2, "cancelled", "{}" });
            stack.Host.Step(3, 0.1);
        }
        // Each run has to ask once. If the purchase answer of run 0 were still remembered, a later
        // run would add 0, as in 1, 0, 0.
        Assert.Equal(new[] { 1, 1, 1 }, queriesPerRun);
    }

    [Fact]
    public void Settings_and_remembered_values_of_one_run_are_gone_in_the_next()
    {
        var seen = new List<(double Min, double Max, bool LogSet, string? Character, bool PointSet, int Products, bool Locked)>();
        for (int run = 0; run < 3; run++)
        {
            if (run > 0) Restart();
            // Reads before the assignments below: run 0 shows the defaults, and run 1 would show 5
            // and 9 as delays if run 0's settings had lasted.
            seen.Add((SDKPayV3.RetryDelayMin, SDKPayV3.RetryDelayMax, SDKPayV3.LogDelegate != null, SDKPayV3.SharedManager.CharacterID,
                PayFileStore.DurabilityPoint != null, AggregatePay.productList.Count, SDKPayV3._checkLockFlag));
            SDKPayV3.RetryDelayMin = 5;
            SDKPayV3.RetryDelayMax = 9;
            SDKPayV3.LogDelegate = _ => { };
            SDKPayV3.SharedManager.CharacterID = "c-" + run;
            PayFileStore.DurabilityPoint = (_, _) => { };
            AggregatePay.productList.Add("gem");
            SDKPayV3._checkLockFlag = true;
        }
        var fresh = (0.1, 0.3, false, (string?)null, false, 0, false);
        Assert.Equal(new[] { fresh, fresh, fresh }, seen);
    }

    [Fact]
    public void Values_set_before_the_engine_starts_are_the_next_runs()
    {
        // The shutdown has to come first. Values set while a run is live belong to that run and
        // are dropped at the next start, whereas values set between runs are kept for the coming
        // one.
        Engine.EngineRuntime.Shutdown();
        SDKPayV3.RetryDelayMin = 5;
        SDKPayV3.RetryDelayMax = 9;
        Restart();
        Assert.Equal((5.0, 9.0), (SDKPayV3.RetryDelayMin, SDKPayV3.RetryDelayMax));
        // They were that run's: the one after it starts with the defaults again.
        Restart();
        Assert.Equal((0.1, 0.3), (SDKPayV3.RetryDelayMin, SDKPayV3.RetryDelayMax));
    }
}
