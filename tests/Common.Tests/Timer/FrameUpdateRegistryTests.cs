/*
 * Pins down the call order and bookkeeping of FrameUpdateRegistry, which keeps separate lists for
 * per-frame, per-second and label listeners. Most tests register recording handlers and call
 * Update directly with a chosen delta, so timing depends on the argument and not on a real clock.
 * Several expectations rest on the inner array: the per-frame list is walked from its end, and
 * removed entries are replaced by the last one. The registry is static and is therefore reset
 * around each test.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Common.Tests.Support;
using Engine;
using QEL;

namespace Common.Tests.Timer;

public sealed class FrameUpdateRegistryTests : IDisposable
{
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();
    private readonly List<string> mCalls = new List<string>();

    public FrameUpdateRegistryTests() => FrameUpdateRegistry.ResetState();

    public void Dispose()
    {
        FrameUpdateRegistry.ResetState();
        mConsole.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// Builds a handler that ignores the delta and notes its name in mCalls.
    /// </summary>
    private Action<float> Record(string name) => _ => mCalls.Add(name);

    [Fact]
    public void ListenersRunNewestFirstAndCompactionMovesTheLastIntoTheHole()
    {
        FrameUpdateRegistry.RegisterUpdate("A", Record("A"));
        FrameUpdateRegistry.RegisterUpdate("B", Record("B"));
        FrameUpdateRegistry.RegisterUpdate("C", Record("C"));
        FrameUpdateRegistry.Update(0.1f);
        Assert.Equal(new[] { "C", "B", "A" }, mCalls);

        mCalls.Clear();
        FrameUpdateRegistry.UnregisterUpdate("A");
        FrameUpdateRegistry.Update(0.1f);
        // Removing A from [A, B, C] moves C into slot 0, leaving [C, B]. Walking from the end then
        // gives B before C, so the order among survivors can change after a removal.
        Assert.Equal(new[] { "B", "C" }, mCalls);
    }

    [Fact]
    public void DuplicateIsRefusedAndReRegisterReusesTheDeadNode()
    {
        FrameUpdateRegistry.RegisterUpdate("A", Record("first"));
        // The second handler is dropped and the first stays in place.
        FrameUpdateRegistry.RegisterUpdate("A", Record("second"));
        FrameUpdateRegistry.Update(0f);
        Assert.Equal(new[] { "first" }, mCalls);

        mCalls.Clear();
        FrameUpdateRegistry.UnregisterUpdate("A");
        // No Update runs between removal and this call, so the dead entry is still in the queue.
        // It has to take the new handler, not bring back the old one.
        FrameUpdateRegistry.RegisterUpdate("A", Record("third"));
        FrameUpdateRegistry.Update(0f);
        Assert.Equal(new[] { "third" }, mCalls);

        // Equal texts are one listener.
        FrameUpdateRegistry.RegisterUpdate(new string('A', 1), Record("copy"));
        mCalls.Clear();
        FrameUpdateRegistry.Update(0f);
        Assert.Equal(new[] { "third" }, mCalls);
    }

    [Fact]
    public void HandlerThatRemovesItselfAndOneFurtherDown()
    {
        FrameUpdateRegistry.RegisterUpdate("A", Record("A"));
        FrameUpdateRegistry.RegisterUpdate("B", Record("B"));
        // C is the newest and runs first, changing the list in mid-pass. A, not yet reached, must
        // be skipped, and D, just added, must wait for the next pass.
        FrameUpdateRegistry.RegisterUpdate("C", _ =>
        {
            mCalls.Add("C");
            FrameUpdateRegistry.UnregisterUpdate("C");
            FrameUpdateRegistry.UnregisterUpdate("A");
            FrameUpdateRegistry.RegisterUpdate("D", Record("D"));
        });
        FrameUpdateRegistry.Update(0f);
        Assert.Equal(new[] { "C", "B" }, mCalls);
        mCalls.Clear();
        FrameUpdateRegistry.Update(0f);
        // Both sides are sorted because the order after compaction is not what this test is about.
        Assert.Equal(new[] { "D", "B" }.OrderBy(x => x), mCalls.OrderBy(x => x));
    }

    [Fact]
    public void RaisingHandlerIsLoggedAndThePassGoesOn()
    {
        FrameUpdateRegistry.RegisterUpdate("A", Record("A"));
        // B runs before A, so A being called shows that the pass survives the exception. B stays
        // registered and fails again in the second frame, hence two errors.
        FrameUpdateRegistry.RegisterUpdate("B", _ => throw new InvalidOperationException("broken"));
        FrameUpdateRegistry.Update(0f);
        FrameUpdateRegistry.Update(0f);
        Assert.Equal(new[] { "A", "A" }, mCalls);
        var errors = mConsole.OfType(LogType.Error);
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("broken\r\n", errors[0]);
    }

    [Fact]
    public void BadArgumentsWarnAndChangeNothing()
    {
        FrameUpdateRegistry.RegisterUpdate(null!, Record("x"));
        FrameUpdateRegistry.RegisterUpdate("x", null!);
        FrameUpdateRegistry.UnregisterUpdate(null!);
        // Removing an unknown listener is silent: four calls give three warnings.
        FrameUpdateRegistry.UnregisterUpdate("never");
        Assert.Equal(new[]
        {
            "Fail to add an action to queue. Listener is null",
            "Fail to add an action to queue. Action is null",
            "Fail to remove an action from queue. Listener is null",
        }, mConsole.OfType(LogType.Warning));
    }

    [Fact]
    public void QueueGrowsTo512AtThe257thListener()
    {
        var controller = new DeltaTimeUpdateController();
        // The queue holds 256 entries without growing; the 257th doubles it to 512 and logs that
        // once.
        for (int i = 0; i < 257; i++)
            controller.AddAction(i, _ => { });
        Assert.Equal(512, controller.QueueLength);
        Assert.Equal("LoopActionController.CheckForOverflowAndExpand: expand queue size to 512", mConsole.Lines.Single());
    }

    /// <summary>
    /// Listeners times frame length is 1 in both rows (8 × 0.125 and 4 × 0.25), so exactly one call
    /// is due per frame, and the frames cover two full rounds. These fractions are exact in binary,
    /// so no rounding shifts a call.
    /// </summary>
    [Theory]
    [InlineData(8, 0.125f, 16)]
    [InlineData(4, 0.25f, 8)]
    public void PerSecondListCallsOneListenerPerFrameInTurn(int listeners, float frame, int frames)
    {
        for (int i = 0; i < listeners; i++)
            FrameUpdateRegistry.RegisterPerSecondUpdate("L" + i, Record("L" + i));
        var perFrame = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            int before = mCalls.Count;
            FrameUpdateRegistry.Update(frame);
            perFrame.Add(mCalls.Count - before);
        }
        Assert.All(perFrame, n => Assert.Equal(1, n));
        // This list runs oldest first, L0, L1 and so on, unlike the per-frame list.
        var expected = Enumerable.Range(0, frames).Select(i => "L" + (i % listeners));
        Assert.Equal(expected, mCalls);
    }

    [Fact]
    public void PerSecondListCallsEveryoneOnceInALongFrame()
    {
        for (int i = 0; i < 10; i++)
            FrameUpdateRegistry.RegisterPerSecondUpdate("L" + i, Record("L" + i));
        // Five seconds would make 50 calls due for 10 listeners; the pass is capped at one call
        // per listener.
        FrameUpdateRegistry.Update(5f);
        Assert.Equal(10, mCalls.Distinct().Count());
        Assert.Equal(10, mCalls.Count);
    }

    [Fact]
    public void PerSecondListWithThreeListenersAndShortFrames()
    {
        for (int i = 0; i < 3; i++)
            FrameUpdateRegistry.RegisterPerSecondUpdate("L" + i, Record("L" + i));
        var perFrame = new List<int>();
        for (int f = 0; f < 11; f++)
        {
            int before = mCalls.Count;
            FrameUpdateRegistry.Update(0.1f);
            perFrame.Add(mCalls.Count - before);
        }
        // Each frame adds 3 × 0.1 = 0.3 of a call: 0.3, 0.6, 0.9, then 1.2, so the first call
        // falls in the fourth frame.
        Assert.Equal(new[] { 0, 0, 0, 1 }, perFrame.Take(4));
        Assert.Equal(new[] { "L0", "L1", "L2" }, mCalls.Take(3));
    }

    [Fact]
    public void PerSecondHandlersReceiveEngineSecondsSinceTheirLastCall()
    {
        var seen = new List<float>();
        // Moves engine time on before the registration; this half second must not appear in the
        // first delta.
        mHost.Step(1, 0.5);
        FrameUpdateRegistry.RegisterPerSecondUpdate("L", dt => seen.Add(dt));
        for (int f = 0; f < 4; f++)
        {
            mHost.Step(1, 0.5);
            // The registry is driven separately from the engine clock. One listener at 0.5 s per
            // frame is due every second frame, so four frames give two calls, 1 s of engine time
            // apart.
            FrameUpdateRegistry.Update(0.5f);
        }
        Assert.Equal(new[] { 1.0f, 1.0f }, seen);
    }

    [Fact]
    public void LabelWeightsRiseHoldFallAndTheLabelFlips()
    {
        var seen = new List<(float Weight, int Label)>();
        FrameUpdateRegistry.RegisterLabelUpdate("L", (w, l) => seen.Add((w, l)));
        for (int i = 0; i < 6; i++)
            FrameUpdateRegistry.Update(1f);
        // With one-second frames the weight climbs by 0.5 to 1, holds for two frames and falls by
        // 0.5 to 0. The label changes in the same call that reports weight 0, so a listener can
        // swap its text while it is invisible.
        Assert.Equal(new[] { (0.5f, 0), (1f, 0), (1f, 0), (1f, 0), (0.5f, 0), (0f, 1) }, seen);
    }
}
