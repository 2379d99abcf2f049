using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using DevServer.Mail;
using DevServer.Sdk;
using Engine;
using ORV;
using ORV.Utils;

namespace Mail.Tests;

/// <summary>One DevServer for the whole test run.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DevServerHost.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

[CollectionDefinition("mail")]
public sealed class MailCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine with its own data folder per test; the SDK started against a DevServer.</summary>
public abstract class MailTestBase : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "mail-tests-" + Guid.NewGuid().ToString("N"));

    protected MailTestBase(DevServerHost server, string? persistent = null, bool startSdk = true)
    {
        Server = server;
        Server.Faults.Clear();
        Server.Requests.Clear();
        Dev = SdkDevState.Of(Server.Context);
        Dev.Reset();
        Mail = MailDevState.Of(Server.Context);
        Mail.Reset();
        Persistent = persistent ?? Path.Combine(mFolder, "persistent");
        Host = Boot();
        if (startSdk) StartSdk();
    }

    private HeadlessHost Boot()
    {
        var host = HeadlessHost.Start(new EngineOptions
        {
            LogToStandardOutput = false, Identifier = "com.orv.test", Version = "1.2.3",
            PersistentDataPath = Persistent, TemporaryCachePath = Path.Combine(mFolder, "cache"), PackagedDataPath = Path.Combine(mFolder, "packaged"),
        });
        Android.JavaRegistry.Clear();
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        SdkSettings.AllowLoopbackHttp = true;
        SdkSettings.LogSecretKey = SdkDevState.DevSigningKey;
        SdkSettings.DevelopmentNameAddress = Server.BaseUrl + "/fallback";
        OrvThreadMgr.Init();
        V3SDKManager.Instance.RegisterUpdate();
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = CharacterId };
        return host;
    }

    /// <summary>Ends the engine run (every process-wide state is reset) and starts a new one on the same data folder.</summary>
    protected void RestartEngine()
    {
        Assert.True(SpinWait.SpinUntil(() => UploadLogUtil.Instance.Pending.IsCompleted, TimeSpan.FromSeconds(20)), "batch-log work still running");
        Host.Dispose();
        Host = Boot();
        StartSdk();
    }

    protected static string CharacterId => "c77";

    protected DevServerHost Server { get; }
    protected SdkDevState Dev { get; }
    protected MailDevState Mail { get; }
    protected HeadlessHost Host { get; private set; }
    protected string Persistent { get; }
    protected string MailRoot => Path.Combine(Persistent, "orv", "mail");
    protected SDKMailImplement Client => SDKMailImplement.SharedManager;

    /// <summary>Starts the SDK (names) and gives it a character token the DevServer accepts.</summary>
    protected void StartSdk()
    {
        bool? ok = null;
        V3SDKManager.Instance.Init(new SDKAppInfo { GameId = "g1", GameVersion = "1.0", ClientKey = "dev-client-key", Env = Names.Env.dev, NameAddress = Server.BaseUrl + "/name" }, (s, m, d) => ok = s, null);
        Assert.True(PumpUntil(() => ok != null));
        Assert.True(ok);
        string token = "char-" + Guid.NewGuid().ToString("N");
        Dev.CharacterTokens[token] = true;
        GlobalUtil.sCharacterJwtToken = token;
    }

    /// <summary>Runs 0.1 s frames (one SDK pump each) until done; real time is bounded to a few seconds.</summary>
    protected bool PumpUntil(Func<bool> done, double seconds = 10)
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

    /// <summary>Runs a few frames so queued main-thread work and quick replies land.</summary>
    protected void Settle(int frames = 5)
    {
        for (int i = 0; i < frames; i++) { Host.Step(1, 0.01); Thread.Sleep(2); }
    }

    protected List<(string Route, Dictionary<string, string> Parameters)> Sent(string route) =>
        Mail.Received.Where(r => r.Route == route).ToList();

    /// <summary>Waits until the cache writer has written everything queued.</summary>
    protected static void Flush() =>
        Assert.True(SpinWait.SpinUntil(() => MailCacheManager.PendingWrites == 0, TimeSpan.FromSeconds(10)), "cache writes still queued");

    /// <summary>Inits the client with recording callbacks and waits for the first sync.</summary>
    protected Recorder InitAndSync()
    {
        var r = new Recorder();
        Client.Init(r.NewMail, r.Synced, r.Deleted, r.StatusChanged);
        Assert.True(PumpUntil(() => r.SyncCount > 0), "first sync did not complete");
        return r;
    }

    public virtual void Dispose()
    {
        Assert.True(SpinWait.SpinUntil(() => UploadLogUtil.Instance.Pending.IsCompleted, TimeSpan.FromSeconds(20)), "batch-log work still running");
        Host.Dispose();
        Android.JavaRegistry.Clear();
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records the mail client's game callbacks.</summary>
public sealed class Recorder
{
    private readonly object mGate = new();
    public readonly List<(bool Ok, string? Message, List<MailData>? Mails)> NewMails = new();
    public readonly List<List<long>?> Deletes = new();
    public readonly List<List<MailData>?> Changes = new();
    public int SyncCount;

    public void NewMail(bool ok, string? message, List<MailData>? mails) { lock (mGate) NewMails.Add((ok, message, mails)); }
    public void Synced() => Interlocked.Increment(ref SyncCount);
    public void Deleted(bool ok, int code, string? message, List<long>? ids) { lock (mGate) Deletes.Add(ids); }
    public void StatusChanged(bool ok, string? message, List<MailData>? mails) { lock (mGate) Changes.Add(mails); }

    public int NewMailCount { get { lock (mGate) return NewMails.Count; } }
    public int DeleteCount { get { lock (mGate) return Deletes.Count; } }
    public int ChangeCount { get { lock (mGate) return Changes.Count; } }
}
