using System;
using Engine;

namespace App;

public static class Program
{
    public const string FirstSceneName = BootPreview.SceneName;

    public static int Main(string[] args)
    {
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

        IDisposable? server;
        try
        {
            server = GameServer.Start(options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (server)
            return Run(options, args);
    }

    private static int Run(AppOptions options, string[] args)
    {
        BootPreview.Register();
        SdkStartup.Install();
        var engine = new EngineOptions
        {
            PersistentDataPath = options.PersistentDataPath,
            PackagedDataPath = options.PackagedDataPath,
            Args = args,
            FirstScene = FirstSceneName,
        };

        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
                Console.Error.WriteLine("--screenshot is ignored with --headless: nothing is drawn.");
            return HeadlessLoop.Run(engine, options.Frames, options.ExitAfterSeconds);
        }
        return WindowHost.Run(engine, new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = engine.ProductName,
            MaxFrames = options.Frames,
            ExitAfterSeconds = options.ExitAfterSeconds,
            ScreenshotPath = options.ScreenshotPath,
        });
    }
}
