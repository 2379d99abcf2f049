using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using DevServer.Account;
using DevServer.OAuth;
using DevServer.Sdk;
using Engine;
using ORV;
using ORV.Utils;

namespace Login.Tests;

/// <summary>One DevServer for the whole test run.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DevServerHost.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

[CollectionDefinition("login")]
public sealed class LoginCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, against the shared DevServer.</summary>
[Collection("login")]
public abstract class LoginTestBase : IDisposable
{
    protected LoginTestBase(DevServerFixture fixture)
    {
        Server = fixture.Server;
        Server.Faults.Clear();
        Server.Requests.Clear();
        Dev = SdkDevState.Of(Server.Context);
        Dev.Reset();
        Auth = AccountDevState.Of(Server.Context);
        Auth.Reset();
        Providers = OAuthProviderDevState.Of(Server.Context);
        Providers.Reset();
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
    protected AccountDevState Auth { get; }
    protected OAuthProviderDevState Providers { get; }
    protected HeadlessHost Host { get; }
    protected string NameAddress => Server.BaseUrl + "/name";

    /// <summary>Starts the SDK against the DevServer (names, switches) with the refresh-token switch on.</summary>
    protected void StartSdk(bool refreshSwitch = true)
    {
        Dev.Switches["enable_log"] = "true";
        Dev.Switches["enable_batchlog"] = "true";
        Dev.Switches["enable_orv_refreshtoken"] = refreshSwitch ? "true" : "false";
        bool? ok = null;
        V3SDKManager.Instance.Init(new SDKAppInfo { GameId = "g1", GameVersion = "1.0", ClientKey = "dev-client-key", Env = Names.Env.dev, NameAddress = NameAddress }, (s, m, d) => ok = s, null);
        Assert.True(PumpUntil(() => ok != null));
        Assert.True(ok);
    }

    /// <summary>Runs 0.1 s frames (one SDK pump each) until done; real time is bounded to a few seconds.</summary>
    protected bool PumpUntil(Func<bool> done, double seconds = 8)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Host.Step(1, 0.1);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Collects every answer of an account operation.</summary>
    protected sealed class Answers
    {
        public readonly List<(SDKAuth.AuthV3CallbackCode Code, string? Message, object? Data)> All = new();
        public void Add(SDKAuth.AuthV3CallbackCode code, string? message, object? data) { lock (All) All.Add((code, message, data)); }
        public SDKAuth.AuthCallBack Callback => Add;
        public int Count { get { lock (All) return All.Count; } }
        public (SDKAuth.AuthV3CallbackCode Code, string? Message, object? Data) Single => Assert.Single(All);
    }

    protected (SDKAuth.AuthV3CallbackCode Code, string? Message, object? Data) Run(Action<SDKAuth.AuthCallBack> operation)
    {
        var answers = new Answers();
        operation(answers.Callback);
        Assert.True(PumpUntil(() => answers.Count > 0));
        Host.Step(3, 0.1);
        return answers.Single;
    }

    /// <summary>The form fields of the last request the auth service received on the path, in order.</summary>
    protected List<KeyValuePair<string, string>> LastForm(string path)
    {
        List<KeyValuePair<string, string>>? found = null;
        foreach (var (p, fields) in Auth.ReceivedForms) if (p == path) found = fields;
        Assert.NotNull(found);
        return found!;
    }

    public virtual void Dispose()
    {
        // Background saves of this test must not write into the next test's logs and files.
        Assert.True(SpinWait.SpinUntil(() => UploadLogUtil.Instance.Pending.IsCompleted, TimeSpan.FromSeconds(20)), "batch-log work still running");
        // The engine's shutdown resets the SDK's and the account layer's state (its reset registry).
        Host.Dispose();
        Android.JavaRegistry.Clear();
    }
}
