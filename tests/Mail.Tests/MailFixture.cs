using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using DevServer;
using DevServer.Mail;
using Engine;
using ORV;
using ORV.Utils;
using Tests.Shared;

namespace Mail.Tests;

[CollectionDefinition("mail")]
public sealed class MailCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine with its own data folder per test; the SDK started against a DevServer.</summary>
public abstract class MailTestBase : SdkTestCore
{
    private readonly string mFolder;

    protected MailTestBase(DevServerHost server, string? persistent = null, bool startSdk = true) : this(server, NewFolder(), persistent, startSdk) { }

    private MailTestBase(DevServerHost server, string folder, string? persistent, bool startSdk) : base(server, Options(folder, persistent))
    {
        mFolder = folder;
        Persistent = Options(folder, persistent).PersistentDataPath!;
        Mail = MailDevState.Of(Server.Context);
        Mail.Reset();
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = CharacterId };
        if (startSdk) StartSdk();
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "mail-tests-" + Guid.NewGuid().ToString("N"));

    private static EngineOptions Options(string folder, string? persistent) => DefaultOptions() with
    {
        PersistentDataPath = persistent ?? Path.Combine(folder, "persistent"),
        TemporaryCachePath = Path.Combine(folder, "cache"),
        PackagedDataPath = Path.Combine(folder, "packaged"),
    };

    /// <summary>Ends the engine run (every process-wide state is reset) and starts a new one on the same data folder.</summary>
    protected void RestartEngine()
    {
        RestartEngine(Options(mFolder, Persistent));
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = CharacterId };
        StartSdk();
    }

    protected static string CharacterId => "c77";

    protected MailDevState Mail { get; }
    protected string Persistent { get; }
    protected string MailRoot => Path.Combine(Persistent, "orv", "mail");
    protected SDKMailImplement Client => SDKMailImplement.SharedManager;

    /// <summary>Starts the SDK (names) and gives it a character token the DevServer accepts.</summary>
    protected void StartSdk()
    {
        InitSdk();
        string token = "char-" + Guid.NewGuid().ToString("N");
        Dev.CharacterTokens[token] = true;
        GlobalUtil.sCharacterJwtToken = token;
    }


    /// <summary>Runs a few frames so queued main-thread work and quick replies land.</summary>
    protected void Settle(int frames = 5)
    {
        for (int i = 0; i < frames; i++) { Host.Step(1, 0.01); Thread.Sleep(2); }
    }

    protected List<(string Route, Dictionary<string, string> Parameters)> Sent(string route) =>
        Mail.Received.Where(r => r.Route == route).ToList();

    /// <summary>What a wait on a sync watches move: the requests the mail service had and the cache's queued writes.</summary>
    protected (int Requests, int Unwritten) MailProgress() => (Mail.Received.Count, MailCacheManager.PendingWrites);

    /// <summary>Waits until the cache writer has written everything queued, for as long as it writes.</summary>
    protected static void Flush() =>
        Until.Progress("the cache writer's queued writes", () => MailCacheManager.PendingWrites == 0, () => MailCacheManager.PendingWrites);

    /// <summary>Waits until the cache writer's thread has ended, for as long as it writes what was queued.</summary>
    protected static void WriterEnded() =>
        Until.Progress("the cache writer's end", () => MailCacheManager.WaitForWriter(TimeSpan.Zero), () => MailCacheManager.PendingWrites);

    /// <summary>Inits the client with recording callbacks and waits for the first sync.</summary>
    protected Recorder InitAndSync()
    {
        var r = new Recorder();
        Client.Init(r.NewMail, r.Synced, r.Deleted, r.StatusChanged);
        PumpUntil("the first sync", () => r.SyncCount > 0, MailProgress);
        return r;
    }

    public override void Dispose()
    {
        base.Dispose();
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
