using System;
using System.IO;
using System.Threading;
using Engine;
using ORV;
using ORV.Utils;

namespace Pay.Tests.Harness;

/// <summary>A headless engine with the SDK started against a DevServer and a character signed in: what the pay layer needs.</summary>
public sealed class PayStack : IDisposable
{
    private PayStack(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    /// <summary>Starts the engine (in <paramref name="folder"/> when given, else in fresh temporary folders) and the SDK.</summary>
    public static PayStack Start(string serverBaseUrl, string characterToken, string? folder = null)
    {
        var options = new EngineOptions { LogToStandardOutput = Environment.GetEnvironmentVariable("PAY_HARNESS_LOG") == "1", Identifier = "com.orv.test", Version = "1.2.3" };
        if (folder != null)
            options = options with
            {
                PersistentDataPath = Path.Combine(folder, "persistent"),
                PackagedDataPath = Path.Combine(folder, "packaged"),
                TemporaryCachePath = Path.Combine(folder, "cache"),
            };
        var stack = new PayStack(HeadlessHost.Start(options));
        Android.JavaRegistry.Clear();
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        SdkSettings.AllowLoopbackHttp = true;
        SdkSettings.DevelopmentNameAddress = serverBaseUrl + "/fallback";
        SdkSettings.PublicIpEchoUrl = serverBaseUrl + "/ip";
        // The frames that wait for an answer move the clock a tenth of a second each: the reply guard's 90 s of engine
        // time would run out after a second or two of real time on a machine slow to answer.
        ORV.Network.Http.OrvHttpManager.ReplyTimeout = TimeSpan.FromDays(1000);
        OrvThreadMgr.Init();
        V3SDKManager.Instance.RegisterUpdate();
        SdkBootstrap.RunLoadTimeInitializers(null);
        _ = FakeStorePay.Instance;
        bool? ok = null;
        V3SDKManager.Instance.Init(new SDKAppInfo { GameId = "g1", GameVersion = "1.0", ClientKey = "dev-client-key", Env = Names.Env.dev, NameAddress = serverBaseUrl + "/name" }, (s, m, d) => ok = s, null);
        if (!stack.Pump(() => ok != null) || ok != true) throw new InvalidOperationException("the SDK did not start against " + serverBaseUrl);
        GlobalUtil.sCharacterJwtToken = characterToken;
        return stack;
    }

    /// <summary>Runs 0.1 s frames of the manual clock until done; real time is bounded so a lost answer fails instead of hanging.</summary>
    public bool Pump(Func<bool> done, double seconds = 30)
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

    public void Dispose() => Host.Dispose();
}
