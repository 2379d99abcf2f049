using System;
using System.Threading;
using Engine;

namespace App;

public static class Program
{
    public const string FirstSceneName = GameBootScene.SceneName;

    /// <summary>The game's process operations; a restart it asks for is done once the run has ended.</summary>
    internal static readonly QEL.DesktopPlatformProcess Process = new();

    public static int Main(string[] args)
    {
        int exitCode = RunProgram(args, out bool quickExit);
        if (quickExit) QuickExit.Leave(exitCode);
        return exitCode;
    }

    // Everything of the program's own, up to its end (the data folder let go); quickExit: see QuickExit.
    private static int RunProgram(string[] args, out bool quickExit)
    {
        quickExit = false;
        // Before anything else: from the program's first step a signal stops it through the normal shutdown (see
        // StopSignals), and no console write holds it up (see ConsoleQueue).
        using var signals = new StopSignals();
        ConsoleQueue.Install();
        StartupWarmup.StartFirst();
        TestHold.AtStart(signals.Token);
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.BootTraceRequested) BootTrace.Start();
        if (options.HelpRequested)
        {
            Console.Out.Write(AppHelp.Text);
            return 0;
        }
        if ((options.MissingFolder() ?? (options.Headless ? null : options.UnusableOutputFolder()) ?? EngineFolders.Check(new EngineOptions { Args = args })) is string folderProblem)
        {
            Console.Error.WriteLine(folderProblem);
            return 2;
        }

        EngineFolders.Resolved folders = EngineFolders.Resolve(new EngineOptions { Args = args });
        using var instance = DataFolderLock.TryTake(folders.PersistentData, out string? lockProblem);
        if (instance == null)
        {
            Console.Error.WriteLine(lockProblem);
            return 2;
        }

        IDisposable? server;
        try
        {
            GameServer.ReleaseDirectory = options.ReleaseDirectory;
            server = GameServer.Start(options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        BootTrace.Mark("server");
        int exitCode;
        using (server)
            exitCode = Run(options, args, folders.TemporaryCache, signals);
        StartMethodRecorder.Current?.Finish();
        // The end decided first gives the code (a signal, a boot that gave up, the display); else the host's stands.
        exitCode = RunEnd.Current.ExitCode ?? exitCode;
        BootTrace.Mark("end");
        if (BootTrace.Enabled) Console.WriteLine(BootTrace.Summary());
        // A restart asked for by the game (and not overtaken by a signal) runs the program again in a new process.
        if (Process.RestartRequested && RunEnd.Current.EndedByItself)
        {
            instance.Dispose(); // the next copy runs on the same folder
            return Relaunch.RunAgain(signals);
        }
        signals.RunEnded(exitCode);
        TestHold.AtRunEnd(signals.Token);
        quickExit = QuickExit.Allowed(options, folders.TemporaryCache);
        return exitCode;
    }

    private static int Run(AppOptions options, string[] args, string cacheFolder, StopSignals signals)
    {
        CancellationToken stop = signals.Token;
        StartupWarmup.Start(cacheFolder, options);
        QEL.PlatformUtil.Process = Process;
        BootPreview.Register();
        GameBootScene.Register();
        SdkStartup.Install();
        FilePickerComposition.Install(options);
        RunReport.Install(options);
        // The shutdown begins with the engine's quit; a signal's watch waits for that.
        EngineRuntime.Initialized += () => Application.Quitting += signals.ShutdownBegins;
        TestHold.Install(stop);
        BootComposition.Install(options, GameServer.BaseUrl!);
        if (BootTrace.Enabled) InstallTraceMarks();
        var engine = new EngineOptions
        {
            PersistentDataPath = options.PersistentDataPath,
            PackagedDataPath = options.PackagedDataPath,
            Args = args,
            FirstScene = FirstSceneName,
        };

        var limits = new RunLimits { Frames = options.Frames, Seconds = options.ExitAfterSeconds };

        if (options.Headless)
        {
            foreach (string ignored in options.IgnoredWhenHeadless()) Console.Error.WriteLine(ignored);
            return HeadlessHost.RunRealtime(engine, limits, stop: stop, workersBound: RunEnd.Current.Limits.WorkersShutdown);
        }
        return WindowHost.Run(engine, new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = engine.ProductName,
            Limits = limits,
            FitToMonitor = !options.SizeGiven,
            ScreenshotPath = options.ScreenshotPath,
            StartupStep = BootTrace.Enabled ? BootTrace.Mark : null,
            Stop = stop,
            End = RunEnd.Current,
            EndLimits = RunEnd.Current.Limits,
            Output = Console.Out,
            Errors = Console.Error,
        });
    }

    private static void InstallTraceMarks()
    {
        BootTrace.Mark("composed");
        EngineRuntime.Initialized += () =>
        {
            BootTrace.Mark("engine");
            // The first frames' loop work ends here (drawing comes after it in the window).
            PlayerLoop.AddHook(LoopPhase.EndOfFrame, () =>
            {
                if (Engine.Time.FrameCount <= 3) BootTrace.Mark("frame-" + Engine.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
        };
        SceneManager.SceneLoaded += (_, _) => BootTrace.Mark("scene");
        GameBootLogic.GameBoot.BootFinished += () => BootTrace.Mark("hand-over");
        EngineRuntime.ShuttingDown += () => BootTrace.Mark("shutdown");
    }
}
