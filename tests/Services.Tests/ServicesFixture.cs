using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using DevServer.Sdk;
using DevServer.Services;
using Engine;
using ORV;
using ORV.Utils;

namespace Services.Tests;

/// <summary>One DevServer for the whole test run.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DevServerHost.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

[CollectionDefinition("services")]
public sealed class ServicesCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, started against the shared DevServer.</summary>
[Collection("services")]
public abstract class ServicesTestBase : IDisposable
{
    public const string CharacterToken = "char-services-test";
    public const string CharacterId = "42";

    protected ServicesTestBase(DevServerFixture fixture)
    {
        Server = fixture.Server;
        Server.Faults.Clear();
        Server.Requests.Clear();
        Dev = SdkDevState.Of(Server.Context);
        Dev.Reset();
        Svc = ServicesDevState.Of(Server.Context);
        Svc.Reset();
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
    protected ServicesDevState Svc { get; }
    protected HeadlessHost Host { get; }

    /// <summary>Starts the SDK against the DevServer and signs a character in (token known to the DevServer).</summary>
    protected void StartWithCharacter(string nickName = "Nick", Names.Env env = Names.Env.gold)
    {
        Start(env);
        Dev.CharacterTokens[CharacterToken] = true;
        Svc.CharacterOfToken[CharacterToken] = CharacterId;
        GlobalUtil.sCharacterJwtToken = CharacterToken;
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = CharacterId, NickName = nickName };
    }

    protected void Start(Names.Env env = Names.Env.gold)
    {
        bool? ok = null;
        V3SDKManager.Instance.Init(new SDKAppInfo { GameId = "g1", GameVersion = "1.0", ClientKey = "dev-client-key", Env = env, NameAddress = Server.BaseUrl + "/name" }, (s, m, d) => ok = s, null);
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

    /// <summary>Steps a few frames so that queued main-thread work runs.</summary>
    protected void Pump(int frames = 3) => Host.Step(frames, 0.1);

    protected int CountOf(string path) => Svc.FieldsOf(path).Count;

    protected Dictionary<string, string> LastFields(string path)
    {
        var all = Svc.FieldsOf(path);
        Assert.NotEmpty(all);
        return all[^1];
    }

    public virtual void Dispose()
    {
        Assert.True(SpinWait.SpinUntil(() => UploadLogUtil.Instance.Pending.IsCompleted, TimeSpan.FromSeconds(20)), "batch-log work still running");
        Host.Dispose();
        Android.JavaRegistry.Clear();
    }
}
