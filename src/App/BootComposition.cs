using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using GameBootLogic;
using HotFix;
using QEL;

namespace App;

/// <summary>
/// Wires the boot to this program: the services' address as the name service of every environment, the
/// content the boot loads, the hot-update settings, phase screenshots and the exit after the hand-over.
/// </summary>
public static class BootComposition
{
    /// <summary>The development services' own collector signing key (the DevServer's development value).</summary>
    public const string DevelopmentCollectorKey = "dev_collector_key";

    /// <summary>
    /// A build that names no collector signing key of its own signs with the development services' value when it
    /// talks to them on loopback; otherwise every event and statistics upload would be refused as badly signed.
    /// </summary>
    public static void UseDevelopmentCollectorKey(string serverUrl)
    {
        if (ORV.Utils.SdkSettings.LogSecretKey.Length == 0 && Uri.TryCreate(serverUrl, UriKind.Absolute, out Uri? server) && server.IsLoopback)
            ORV.Utils.SdkSettings.LogSecretKey = DevelopmentCollectorKey;
    }

    public static void Install(AppOptions options, string serverUrl)
    {
        string nameUrl = serverUrl.TrimEnd('/') + "/name";
        // The development services speak plain http on loopback; the SDK accepts that only when told.
        if (Uri.TryCreate(serverUrl, UriKind.Absolute, out Uri? server) && server.Scheme == Uri.UriSchemeHttp && server.IsLoopback)
            ORV.Utils.SdkSettings.AllowLoopbackHttp = true;
        UseDevelopmentCollectorKey(serverUrl);
        OrvBootSettings.DevNameUrl = nameUrl;
        OrvBootSettings.BetaNameUrl = nameUrl;
        OrvBootSettings.GoldNameUrl = nameUrl;
        // Client keys are settings of the build; the DevServer accepts any, so a development value stands in.
        string key = System.Environment.GetEnvironmentVariable("GAMECLIENT_CLIENT_KEY") is { Length: > 0 } k ? k : "devserver";
        OrvBootSettings.DevClientKey = key;
        OrvBootSettings.BetaClientKey = key;
        OrvBootSettings.GoldClientKey = key;
        if (options.Environment != null) BuildSettings.EnvName = options.Environment;
        if (options.NoDevConsole) GameBoot.OpenDevelopmentConsole = false;
        BuildSettings.ProductTitle = Application.ProductName;

        EngineRuntime.Initialized += () =>
        {
            BootResources.Current = new ResourceMgrBootResources();
            HotFixMgr.DefaultConfig = new HotUpdateConfig { HotupdateAsmdefNames = new List<string> { GameBoot.GameModuleName } };
        };
        var analytics = new RecordingBootAnalytics();
        IBootAnalytics hub = new HubBootAnalytics(analytics);
        if (options.BootTraceRequested) hub = new BootTraceAnalytics(hub);
        BootAnalytics.Current = options.ScreenshotPhasesDirectory != null && !options.Headless
            ? new PhaseScreenshots(hub, options.ScreenshotPhasesDirectory)
            : hub;
        // The development services emulate the BI stream and its identity pool.
        if (server != null && server.IsLoopback)
        {
            QELConfig.SDKConfig.BIConfig.KinesisEndpoint = serverUrl.TrimEnd('/') + "/aws/kinesis";
            QELConfig.SDKConfig.BIConfig.CognitoEndpoint = serverUrl.TrimEnd('/') + "/aws/cognito";
        }
        if (options.FrameTimes) BootFrameTimes.Install();
        EngineRuntime.ShuttingDown += SdkManager.Destroy;
        GameBoot.BootGaveUp += reason => EndWhenNobodyAnswers(options, reason);
        GameBoot.BootFinished += () =>
        {
            Console.WriteLine("Boot events: " + string.Join(" ", analytics.LogNames));
            Console.WriteLine("Hand-over done");
            if (options.ScreenshotPhasesDirectory != null && !options.Headless)
                PhaseScreenshots.TakeAfterFrames(Path.Combine(options.ScreenshotPhasesDirectory, "4-handover.png"), 3).Forget();
            if (options.ExitAfterHandover)
            {
                RunReport.QuitAfterHandover();
                QuitAfterFrames(options.ScreenshotPhasesDirectory != null ? 6 : 1).Forget();
            }
        };
    }

    /// <summary>Exit code of a run whose boot gave up where nobody can answer the failure dialog.</summary>
    public const int BootGaveUpExitCode = 3;

    // Headless nobody can press "Restart Game", and a run meant to end at the hand-over must not wait for it.
    private static void EndWhenNobodyAnswers(AppOptions options, string reason)
    {
        string firstLine = reason.Split('\n')[0].Trim();
        if (!options.Headless && !options.ExitAfterHandover)
        {
            Debug.Log("The boot gave up (" + firstLine + "): the failure dialog waits for the player.");
            return;
        }
        RunEnd.Current.Decide("the boot gave up (" + firstLine + ")", BootGaveUpExitCode);
        Application.Quit();
    }

    private static async System.Threading.Tasks.Task QuitAfterFrames(int frames)
    {
        await EngineTask.DelayFrames(frames);
        Application.Quit();
    }
}
