using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using ORV;
using ORV.Chat;
using ORV.Utils;
using ORV.WebSocket;
using Tests.Shared;

namespace Chat.Tests;

/// <summary>A fresh headless engine (manual clock) and reset chat state per test.</summary>
public abstract class ChatTestBase : IDisposable
{
    protected ChatTestBase()
    {
        Host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false, Identifier = "com.orv.chat", Version = "1.0.0" });
        Reset();
        Folder = Path.Combine(Path.GetTempPath(), "chat-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        LocalHistoryMessage.DatabaseFolder = Folder;
        OrvThreadMgr.Init();
        V3SDKManager.Instance.RegisterUpdate();
    }

    protected HeadlessHost Host { get; }
    protected string Folder { get; }

    /// <summary>The engine's reset registry also runs these when the host shuts down.</summary>
    private static void Reset()
    {
        ChatRuntime.ResetState();
    }

    /// <summary>
    /// For a test that leaves work behind it (a connection, pending replies): called first, it makes the continuations
    /// the test thread captures go to the engine's context straight, not through xunit's, which counts each one posted
    /// and at the test's end waits for those the engine never ran because no frame came after them (the run would hang
    /// instead of ending, a failing test most of all).
    /// </summary>
    protected static void PostToTheEngine() => SynchronizationContext.SetSynchronizationContext(EngineSynchronizationContext.Main);

    /// <summary>
    /// Runs 0.1 s frames (or the given length) until done; real time is bounded so a fault fails instead of hanging.
    /// For a wait that needs the engine clock to pass (a retry, a time-out, the heartbeat): each frame moves the clock
    /// however long the machine takes, so what is awaited from the network or another thread meanwhile is awaited
    /// with <see cref="Settle"/>.
    /// </summary>
    protected bool PumpUntil(Func<bool> done, double seconds = 10, double frameSeconds = 0.1)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Host.Step(1, frameSeconds);
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// As <see cref="PumpUntil(Func{bool}, double, double)"/>, failing with <paramref name="what"/> once it has not
    /// come for <paramref name="seconds"/> of silence.
    /// </summary>
    protected void PumpUntil(string what, Func<bool> done, double seconds = Until.Silence, double frameSeconds = 0.1) =>
        Until.Done(what, done, seconds, () => Host.Step(1, frameSeconds));

    /// <summary>
    /// As <see cref="Settle(Func{bool}, double)"/>, failing with <paramref name="what"/> once it has not come for
    /// <paramref name="seconds"/> of silence.
    /// </summary>
    protected void Settle(string what, Func<bool> done, double seconds = Until.Silence) => Until.Done(what, done, seconds, HeldFrame);

    /// <summary>
    /// Waits with the clock held while <paramref name="progress"/> keeps moving (messages arriving, rows stored); fails
    /// with what it last saw once it stood still for <paramref name="silentSeconds"/>.
    /// </summary>
    protected void Settle<T>(string what, Func<bool> done, Func<T> progress, double silentSeconds = Until.Silence) =>
        Until.Progress(what, done, progress, silentSeconds, HeldFrame);

    private void HeldFrame() => HeldClock.Frame(Host);

    /// <summary>
    /// Waits for what the network, the history store or another thread does with the engine clock held: frames go on
    /// (hand-overs to the main thread, socket events, the SDK pump) while no time-out, heartbeat or retry of the
    /// client can come due, however slow the answer. Bounded in real time: a fault fails instead of hanging.
    /// </summary>
    protected bool Settle(Func<bool> done, double seconds = 20) => HeldClock.Settle(Host, done, seconds);

    /// <summary>A task's result, awaited with the clock held (<see cref="Settle"/>).</summary>
    protected T Done<T>(Task<T> task)
    {
        Assert.True(Settle(() => task.IsCompleted), "the task did not complete");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A task's result, awaited with 0.1 s frames: for one that ends by a time-out of the engine clock.</summary>
    protected T DoneAsTheClockRuns<T>(Task<T> task)
    {
        Assert.True(PumpUntil(() => task.IsCompleted, 20), "the task did not complete");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Moves the clock just past the waiting retry of a lost connection (the loss must have been seen).</summary>
    protected void PastTheRetry()
    {
        double due = ConnectionMgr.instance.RetryDue;
        Assert.False(double.IsNaN(due), "no retry waits");
        Host.Clock.Advance(Math.Max(0, due - Engine.Time.Clock.Seconds) + 0.01);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { } // the database file may still be closing; the temp folder is cleaned by the system
    }
}
