using System;
using System.IO;
using System.Threading;
using DevServer;
using DevServer.Mail;
using DevServer.Sdk;
using Engine;
using ORV;
using ORV.Utils;

namespace Mail.Bench;

/// <summary>
/// A headless engine with its own data folder and the SDK started against an in-process DevServer on a free
/// port, as the mail tests set it up. The calling thread is the main thread; <see cref="PumpUntil"/> steps frames.
/// </summary>
public sealed class MailBenchHost : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "mail-bench-" + Guid.NewGuid().ToString("N"));

    private MailBenchHost(DevServerHost? server)
    {
        Server = server;
        Persistent = Path.Combine(mFolder, "persistent");
        Host = HeadlessHost.Start(new EngineOptions
        {
            LogToStandardOutput = false, Identifier = "com.orv.bench", Version = "1.0.0",
            PersistentDataPath = Persistent, TemporaryCachePath = Path.Combine(mFolder, "cache"), PackagedDataPath = Path.Combine(mFolder, "packaged"),
        });
        UseCharacter("bench");
    }

    public DevServerHost? Server { get; }

    public HeadlessHost Host { get; }

    public string Persistent { get; }

    /// <summary>A folder of this host's for peer databases.</summary>
    public string Scratch
    {
        get
        {
            string path = Path.Combine(mFolder, "scratch");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public MailDevState Mail => MailDevState.Of(Server!.Context);

    /// <summary>The engine alone: the disk cache without a server.</summary>
    public static MailBenchHost Offline() => new(null);

    /// <summary>The engine and the SDK signed in against a fresh DevServer.</summary>
    public static MailBenchHost Online()
    {
        var host = new MailBenchHost(DevServerHost.StartAsync().GetAwaiter().GetResult());
        host.StartSdk();
        return host;
    }

    /// <summary>Switches the current character: its cache folder is a different one.</summary>
    public static void UseCharacter(string id) => V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = id };

    /// <summary>The folder of a character's cache files.</summary>
    public string CharacterFolder(string id) => Path.Combine(Persistent, "orv", "mail", "character_" + id);

    private void StartSdk()
    {
        var server = Server!;
        var dev = SdkDevState.Of(server.Context);
        Android.JavaRegistry.Clear();
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        SdkSettings.AllowLoopbackHttp = true;
        SdkSettings.LogSecretKey = SdkDevState.DevSigningKey;
        SdkSettings.DevelopmentNameAddress = server.BaseUrl + "/fallback";
        OrvThreadMgr.Init();
        V3SDKManager.Instance.RegisterUpdate();
        bool? ok = null;
        V3SDKManager.Instance.Init(new SDKAppInfo { GameId = "g1", GameVersion = "1.0", ClientKey = "dev-client-key", Env = Names.Env.dev, NameAddress = server.BaseUrl + "/name" }, (s, m, d) => ok = s, null);
        if (!PumpUntil(() => ok != null, 20) || ok != true) throw new InvalidOperationException("The SDK did not start against the DevServer.");
        string token = "char-" + Guid.NewGuid().ToString("N");
        dev.CharacterTokens[token] = true;
        GlobalUtil.sCharacterJwtToken = token;
    }

    /// <summary>Steps short frames until done holds (the SDK's main-thread queue runs each frame); false after the time-out.</summary>
    public bool PumpUntil(Func<bool> done, double seconds = 60)
    {
        long deadline = Environment.TickCount64 + (long)(seconds * 1000);
        while (!done())
        {
            if (Environment.TickCount64 > deadline) return false;
            Host.Step(1, 0.001);
            Thread.Yield();
        }
        return true;
    }

    /// <summary>Waits until the cache writer has written everything queued.</summary>
    public static void WaitForWrites()
    {
        if (!SpinWait.SpinUntil(() => MailCacheManager.PendingWrites == 0, TimeSpan.FromSeconds(60)))
            throw new TimeoutException("cache writes still queued");
    }

    public void Dispose()
    {
        MailCacheManager.DeInit();
        MailCacheManager.WaitForWriter(TimeSpan.FromSeconds(30));
        Host.Dispose();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Android.JavaRegistry.Clear();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
