using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using DevServer.Sdk;
using Engine;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

/// <summary>One DevServer for the whole test run.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DevServerHost.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

[CollectionDefinition("sdk")]
public sealed class SdkCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, against the shared DevServer.</summary>
[Collection("sdk")]
public abstract class SdkTestBase : IDisposable
{
    protected SdkTestBase(DevServerFixture fixture)
    {
        Server = fixture.Server;
        Server.Faults.Clear();
        Server.Requests.Clear();
        Dev = SdkDevState.Of(Server.Context);
        Dev.Reset();
        Host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false, Identifier = "com.orv.test", Version = "1.2.3" });
        Android.JavaRegistry.Clear();
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        SdkSettings.AllowLoopbackHttp = true;
        SdkSettings.LogSecretKey = SdkDevState.DevSigningKey;
        SdkSettings.DevelopmentNameAddress = Server.BaseUrl + "/fallback";
        OrvThreadMgr.Init();
        V3SDKManager.Instance.RegisterUpdate();
    }

    protected DevServerHost Server { get; }
    protected SdkDevState Dev { get; }
    protected HeadlessHost Host { get; }
    protected string NameAddress => Server.BaseUrl + "/name";

    protected static SDKAppInfo AppInfo(string nameAddress) => new()
    {
        GameId = "g1",
        GameVersion = "1.0",
        Env = Names.Env.dev,
        NameAddress = nameAddress,
    };

    /// <summary>Runs 0.1 s frames (one SDK pump each) until done; real time is bounded to a few seconds.</summary>
    protected bool PumpUntil(Func<bool> done, double seconds = 8)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Host.Step(1, 0.1);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// Lets a task finish while frames run: the engine's main-thread context only resumes awaits
    /// during frames, so a test awaits tasks only once they are complete.
    /// </summary>
    protected Task Done(Task task)
    {
        Assert.True(PumpUntil(() => task.IsCompleted, 20));
        return task;
    }

    protected Task<T> Done<T>(Task<T> task)
    {
        Assert.True(PumpUntil(() => task.IsCompleted, 20));
        return task;
    }

    /// <summary>Resolves the service addresses from the DevServer.</summary>
    protected void ResolveNames()
    {
        bool? ok = null;
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, _) => ok = s, NameAddress);
        Assert.True(PumpUntil(() => ok != null));
        Assert.True(ok);
    }

    public virtual void Dispose()
    {
        // Background saves of this test must not write into the next test's logs and files.
        Assert.True(SpinWait.SpinUntil(() => UploadLogUtil.Instance.Pending.IsCompleted, TimeSpan.FromSeconds(20)), "batch-log work still running");
        // The engine's shutdown resets the SDK's state (its reset registry).
        Host.Dispose();
        Android.JavaRegistry.Clear();
    }
}
