/*
 * Builds a release from the sample content into a temporary folder, initializes the resource
 * manager, loads an icon into a UI image and checks two pixels of the drawn window. The host
 * starts first, as the release is packaged into the path the host was given. Loading advances
 * through engine steps, so its tasks go through the Run helper, and the window opens only once
 * they are done.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using ContentTool;
using Engine;
using Engine.UI;
using QEL;
using Raylib_cs;
using Image = Engine.UI.Image;

namespace App.Tests;

/// <summary>A sprite loaded from a real content bundle through the resource facade, drawn by a UI image in a window.</summary>
public sealed class BundleSpriteWindowTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "bundle-sprite-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a test that ended before creating it
        // still disposes quietly; other exception types come through.
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }

    private static string SamplesFolder
    {
        get
        {
            // Climbs from the test binaries to the nearest ancestor holding samples/Content,
            // whatever the depth of the build output; above the root the parent is null, which
            // makes the return line throw.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "samples", "Content"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("samples/Content not found"), "samples", "Content");
        }
    }

    // Steps the engine until the task is done; a task still waiting after the limit fails the test (waiting on it
    // without steps would hang, as its work goes on in the steps).
    private static void Run(HeadlessHost host, Task task)
    {
        TimeSpan limit = TimeSpan.FromSeconds(60);
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted && watch.Elapsed < limit)
        {
            host.Step();
            Thread.Sleep(1);
        }
        if (!task.IsCompleted) throw new TimeoutException("Not done after " + limit + " of engine steps.");
        // The task is complete here, so this does not block: it rethrows a failure as its own
        // exception, not wrapped in an AggregateException.
        task.GetAwaiter().GetResult();
    }

    [FactWhenDisplay]
    public void The_icon_sprite_from_the_sample_bundle_is_drawn_by_an_image()
    {
        using var host = HeadlessHost.Start(new EngineOptions
        {
            PersistentDataPath = Path.Combine(mFolder, "data"),
            PackagedDataPath = Path.Combine(mFolder, "packaged"),
            TemporaryCachePath = Path.Combine(mFolder, "cache"),
            LogToStandardOutput = false,
        });
        ReleaseBuilder.Build(new ReleaseOptions
        {
            ContentFolder = Path.Combine(SamplesFolder, "v1"),
            OutputRoot = Path.Combine(mFolder, "cdn"),
            Version = 1,
            PackagedFolder = Application.PackagedDataPath,
        });
        Run(host, ResourceMgr.Init());
        var image = Widget.Create<Image>("icon");
        image.Layout.Centered(0, 0, 400, 400);
        Run(host, ResourceMgr.LoadImageAsync(image, "Assets/UI/Textures/Icon.png"));
        Assert.Equal("Icon", image.Sprite!.Name);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(270, 480, "bundle sprite test");
        try
        {
            var latin = FontFace.Open(FontLocator.FirstExisting(FontLocator.LatinCandidates(null))!)!;
            using var renderer = new RaylibRenderer(new[] { latin });
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            UiSystem.Draw(renderer, 270, 480);
            // Raylib batches its draw calls; this sends the pending ones to the frame before the
            // screen is read back.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();

            // The canvas is 1080 x 1920 at a quarter: the 400-unit image covers pixels 85..185 x 190..290.
            var inside = Raylib.GetImageColor(screen, 135, 240);
            // At x = 60 this is 25 pixels left of the image's edge at 85, so the black clear
            // colour must show.
            var outside = Raylib.GetImageColor(screen, 60, 240);
            Raylib.UnloadImage(screen);
            Assert.Equal((200, 60, 60), (inside.R, inside.G, inside.B));
            Assert.Equal((0, 0, 0), (outside.R, outside.G, outside.B));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
