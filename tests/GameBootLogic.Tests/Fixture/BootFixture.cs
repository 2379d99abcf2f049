using System;
using System.Collections.Generic;
using Engine;
using HotFix;
using QEL;
using QEL.Localization;

namespace GameBootLogic.Tests;

/// <summary>
/// A headless engine on a manual clock with the boot's process-wide state reset: recording analytics,
/// counting process operations, scripted content, and a scripted SDK start and entrance.
/// </summary>
public class BootFixture : IDisposable
{
    public const string EntranceBody =
        "{\"cdn_url\":\"http://127.0.0.1/cdn\",\"sdk_config\":\"\",\"min_compatible_version\":\"0.0.1\",\"download_url\":\"https://example.com/app\"," +
        "\"bundle_source\":[{\"name\":\"boot\",\"version\":\"1\",\"update_type\":0}]}";

    private readonly HeadlessHost mHost;

    /// <summary>
    /// The engine host. Reading it makes the engine's main-thread context current: the test framework runs each
    /// test under a context of its own, and the boot's awaits must resume on the engine's main thread.
    /// </summary>
    public HeadlessHost Host
    {
        get
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(EngineSynchronizationContext.Main);
            return mHost;
        }
    }

    public RecordingBootAnalytics Analytics { get; } = new();

    public RecordingProcess Process { get; } = new();

    public ScriptedResources Resources { get; } = new();

    /// <summary>Answer of each entrance call: (success, message, body); by default a valid entrance.</summary>
    public Func<int, (bool, string, string)> Entrance { get; set; } = _ => (true, "Request success", EntranceBody);

    public int EntranceCalls { get; private set; }

    /// <summary>Answer of the SDK start; null leaves it under way for ever.</summary>
    public bool? SdkStartSucceeds { get; set; } = true;

    public int SdkStarts { get; private set; }

    /// <summary>What a failed SDK start says: the SDK's text carries the transfer error's stack after its first line.</summary>
    public const string SdkStartFailure = "Request Finished with Error! Connection refused (127.0.0.1:1)\n   at ORV.Http2Request.Run()";

    public BootFixture(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        mHost = HeadlessHost.Start(new EngineOptions { Reachability = reachability, LogToStandardOutput = false, Version = "1.4.2" });
        AppInfos.ResetForTests();
        LocalizationMgr.ResetForTests();
        HotFixMgrReset();
        HotCodeRuntime.Reset();
        Singleton.Destroy<OrvBoot>();
        BuildSettings.BuildVersion = "67";
        BuildSettings.EnvName = "gold";
        BootAnalytics.Current = Analytics;
        PlatformUtil.Process = Process;
        // A Debug test run would otherwise open the expression console on its fixed port in every boot.
        GameBoot.OpenDevelopmentConsole = false;
        BootResources.Current = Resources;
        OrvBoot.StartSdk = (info, init, foundation) =>
        {
            SdkStarts++;
            foundation(SdkStartSucceeds == true);
            if (SdkStartSucceeds is bool ok) PlayerLoop.Post(() => init(ok, ok ? "Request success" : SdkStartFailure, null));
        };
        OrvBoot.GetEntrance = callback =>
        {
            var (ok, message, body) = Entrance(EntranceCalls++);
            PlayerLoop.Post(() => callback(ok, message, body));
        };
    }

    private static void HotFixMgrReset() => HotFixMgr.ResetForTests();

    /// <summary>Starts the boot: the boot object with its screen, whose component runs the sequence.</summary>
    public GameBoot StartBoot()
    {
        GameObject root = TestScreen.BuildRoot(true);
        Host.Step();
        return root.GetComponent<GameBoot>()!;
    }

    /// <summary>
    /// Steps frames of a tenth of a second until the condition holds (at most ten minutes of clock time). Between
    /// frames, work on worker threads (module loads) gets up to a millisecond of real time.
    /// </summary>
    public void Until(Func<bool> done)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !done() && frame < 6000 && limit.Elapsed < TimeSpan.FromSeconds(60); frame++)
        {
            Host.Step(1, 0.1);
            System.Threading.SpinWait.SpinUntil(done, 1);
        }
        Assert.True(done(), "the condition did not hold in time");
    }

    /// <summary>Makes these texts the English table and loads it as the current language.</summary>
    public void LoadTable(params (string Key, string Text)[] texts)
    {
        var table = new LocalizationInnerDictMessage();
        foreach (var (key, text) in texts) table.Vals[key] = text;
        Resources.Texts[LocalizationMgr.LL_DEFAULT_ASSERT_PATH + "en.bytes"] = table.Encode();
        LocalizationMgr.Init(null, true);
        Assert.Equal("en", LocalizationMgr.CurrentLanguage);
    }

    /// <summary>Names of the application-log events traced so far.</summary>
    public IReadOnlyList<string> Events => Analytics.LogNames;

    public virtual void Dispose()
    {
        mHost.Dispose();
        Singleton.Destroy<OrvBoot>();
        BootAnalytics.Current = new RecordingBootAnalytics();
        PlatformUtil.Process = new DesktopPlatformProcess();
    }
}
