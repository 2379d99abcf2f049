using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using DevServer.Sdk;
using Engine;
using ORV;
using ORV.Utils;
using Tests.Shared;

namespace Sdk.TestSupport;

/// <summary>A fresh headless engine and a reset SDK per test, against a shared DevServer.</summary>
public abstract class SdkTestCore : IDisposable
{
    protected SdkTestCore(DevServerHost server, EngineOptions? options = null)
    {
        Server = server;
        Server.Faults.Clear();
        Server.Requests.Clear();
        Dev = SdkDevState.Of(Server.Context);
        Dev.Reset();
        Host = StartEngine(options);
    }

    protected DevServerHost Server { get; }
    protected SdkDevState Dev { get; }
    protected HeadlessHost Host { get; private set; }
    protected string NameAddress => Server.BaseUrl + "/name";

    /// <summary>
    /// A name-service time to live (seconds) that no test's clock reaches: a test that counts requests sets it
    /// (<c>Dev.NameTtl</c>) before the lookup so the refresh, 5 s of the engine clock later by default, does not go
    /// out while its frames wait for slow answers.
    /// </summary>
    protected const int HeldNameTtl = 100_000_000;

    /// <summary>
    /// The SDK's wait for a reply from the network manager, in engine time, that no test's clock reaches: the frames that
    /// wait for a real answer move the engine clock a tenth of a second each, so the default 90 s would run out after a
    /// second or two of real time when the machine is slow to answer. The test of that guard sets its own.
    /// </summary>
    protected static readonly TimeSpan HeldReplyTimeout = TimeSpan.FromDays(1000);

    /// <summary>The engine options of every run; a test folder of its own goes in through the constructor.</summary>
    protected static EngineOptions DefaultOptions() => new() { LogToStandardOutput = false, Identifier = "com.orv.test", Version = "1.2.3" };

    private HeadlessHost StartEngine(EngineOptions? options)
    {
        var host = HeadlessHost.Start(options ?? DefaultOptions());
        Android.JavaRegistry.Clear();
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        SdkSettings.AllowLoopbackHttp = true;
        SdkSettings.LogSecretKey = SdkDevState.DevSigningKey;
        SdkSettings.DevelopmentNameAddress = Server.BaseUrl + "/fallback";
        ORV.Network.Http.OrvHttpManager.ReplyTimeout = HeldReplyTimeout;
        OrvThreadMgr.Init();
        V3SDKManager.Instance.RegisterUpdate();
        return host;
    }

    /// <summary>Ends the engine run (its reset registry clears every process-wide state) and starts a new one.</summary>
    protected void RestartEngine(EngineOptions? options = null)
    {
        StopEngine();
        Host = StartEngine(options);
    }

    /// <summary>Starts the SDK against the DevServer's name service and waits for its answer.</summary>
    protected void InitSdk(Names.Env env = Names.Env.dev)
    {
        bool? ok = null;
        V3SDKManager.Instance.Init(new SDKAppInfo { GameId = "g1", GameVersion = "1.0", ClientKey = "dev-client-key", Env = env, NameAddress = NameAddress }, (s, m, d) => ok = s, null);
        PumpUntil("the SDK's start", () => ok != null, Requests);
        Assert.True(ok);
    }

    /// <summary>
    /// Runs 0.1 s frames (one SDK pump each) until done; false once <paramref name="seconds"/> passed with no new
    /// request at the DevServer, so a lost answer fails instead of hanging while a chain of answers on a busy machine
    /// takes as long as it takes.
    /// </summary>
    protected bool PumpUntil(Func<bool> done, double seconds = 30) => Until.TryProgress(done, Requests, seconds, Frame).Done;

    /// <summary>
    /// As <see cref="PumpUntil(Func{bool}, double)"/>, failing with <paramref name="what"/> once it has not come for
    /// <paramref name="seconds"/> of silence.
    /// </summary>
    protected void PumpUntil(string what, Func<bool> done, double seconds = Until.Silence) => Until.Done(what, done, seconds, Frame);

    /// <summary>
    /// Runs 0.1 s frames while <paramref name="progress"/> keeps moving (requests coming, answers landing) until done;
    /// fails with what it last saw once it stood still for <paramref name="silentSeconds"/>.
    /// </summary>
    protected void PumpUntil<T>(string what, Func<bool> done, Func<T> progress, double silentSeconds = Until.Silence) =>
        Until.Progress(what, done, progress, silentSeconds, Frame);

    private void Frame() => Host.Step(1, 0.1);

    /// <summary>
    /// Lets a task finish while frames run: the engine's main-thread context only resumes awaits
    /// during frames, so a test awaits tasks only once they are complete.
    /// </summary>
    protected Task Done(Task task)
    {
        PumpUntil("the task", () => task.IsCompleted, Requests);
        return task;
    }

    protected Task<T> Done<T>(Task<T> task)
    {
        PumpUntil("the task", () => task.IsCompleted, Requests);
        return task;
    }

    /// <summary>The requests the DevServer has had: what a wait on a chain of answers watches move.</summary>
    protected int Requests() => Server.Requests.Snapshot().Count;

    private void StopEngine()
    {
        // Background saves of this test must not write into the next test's logs and files.
        Assert.True(SpinWait.SpinUntil(() => UploadLogUtil.Instance.Pending.IsCompleted, TimeSpan.FromSeconds(20)), "batch-log work still running");
        Host.Dispose();
        Android.JavaRegistry.Clear();
    }

    public virtual void Dispose() => StopEngine();
}
