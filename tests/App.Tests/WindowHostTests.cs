/*
 * Runs WindowHost on a real display with small scenes registered by name, and checks when it ends
 * and which frames it draws. Each test registers a scene, names it as FirstScene and calls Run,
 * which returns only once the game quits or the frame limit is reached. The scene's behaviours are
 * created by AddComponent, so tests and behaviours exchange data through static fields, set or
 * cleared before Run.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Engine.UI;

namespace App.Tests;

public sealed class WindowHostTests : IDisposable
{
    private static readonly List<string> sCalls = new();
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "window-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Delete throws on a missing folder, and the folder is there only if a run wrote into it.
        if (Directory.Exists(mFolder)) Directory.Delete(mFolder, recursive: true);
    }

    private sealed class QuitAfterThreeFrames : Behaviour
    {
        private int mFrames;

        protected override void Start() => sCalls.Add("Start " + Screen.Width + "x" + Screen.Height);

        protected override void Update()
        {
            // Quit is asked for within the third Update; the count recorded in OnApplicationQuit
            // shows whether another Update ran after it.
            if (++mFrames == 3) Application.Quit();
        }

        protected override void OnApplicationQuit() => sCalls.Add("Quit after " + mFrames);

        protected override void OnDestroy() => sCalls.Add("Destroy");
    }

    [FactWhenDisplay]
    public void Runs_frames_on_the_real_clock_until_the_game_quits_then_shuts_the_engine_down()
    {
        // The list is static and outlives a test instance, so entries left from an earlier run
        // would break the exact comparison below.
        sCalls.Clear();
        SceneManager.Register("WindowHostTest", _ =>
        {
            var root = Widget.Create<Panel>("Root");
            root.Layout.Stretch = true;
            root.GameObject.AddComponent<QuitAfterThreeFrames>();
        });
        string shot = Path.Combine(mFolder, "last.png");

        // The limit of 100 frames only ends the run if Quit fails to; the count of 3 then fails
        // the test instead of hanging it.
        int code = WindowHost.Run(
            new EngineOptions { FirstScene = "WindowHostTest", PersistentDataPath = Path.Combine(mFolder, "data"), PackagedDataPath = mFolder, LogToStandardOutput = false },
            new WindowHostOptions { Output = Console.Out, Errors = Console.Error, Width = 270, Height = 480, ScreenshotPath = shot, Limits = RunLimits.ForFrames(100) });

        Assert.Equal(0, code);
        Assert.Equal(new[] { "Start 270x480", "Quit after 3", "Destroy" }, sCalls);
        Assert.False(EngineRuntime.IsInitialized);
        PngImage png = PngImage.Read(shot); // the frame in which the game quit is the last one, and is kept
        Assert.Equal((270, 480), (png.Width, png.Height));
    }

    /// <summary>Changes the picture on frame 10 and lets the slow refresh fall due on frame 20.</summary>
    private sealed class ChangeOnFrames : Behaviour
    {
        public static Label? Text;
        public static ManualClock? Clock;
        private int mFrames;

        protected override void Update()
        {
            mFrames++;
            if (mFrames == 10) Text!.Text = "Loaded";
            // The clock moves nowhere else, so these 0.5 seconds alone make the refresh due, with
            // the text unchanged since frame 10.
            if (mFrames == 20) Clock!.Advance(0.5);
        }
    }

    [FactWhenDisplay]
    public void A_frame_that_would_draw_the_picture_on_screen_is_not_drawn_until_it_changes_or_the_slow_refresh_falls_due()
    {
        // The window's clock stands still but where the scene moves it, so only the picture decides.
        var clock = new ManualClock();
        // This must be the same instance as in EngineOptions below, or advancing it would not
        // reach the window.
        ChangeOnFrames.Clock = clock;
        SceneManager.Register("IdleWindowTest", _ =>
        {
            var root = Widget.Create<Panel>("Root");
            root.Layout.Stretch = true;
            ChangeOnFrames.Text = Widget.Create<Label>("Text", root.Transform);
            ChangeOnFrames.Text.Text = "Loading";
            root.GameObject.AddComponent<ChangeOnFrames>();
        });
        var drawn = new List<bool>();

        int code = WindowHost.Run(
            new EngineOptions { FirstScene = "IdleWindowTest", Clock = clock, PersistentDataPath = Path.Combine(mFolder, "data"), PackagedDataPath = mFolder, LogToStandardOutput = false },
            new WindowHostOptions { Output = Console.Out, Errors = Console.Error, Width = 270, Height = 480, TargetFps = 0, Limits = RunLimits.ForFrames(30), FrameDrawn = drawn.Add });

        Assert.Equal(0, code);
        Assert.Equal(30, drawn.Count);
        // FrameDrawn reports once per frame, drawn or not, so index + 1 is the frame number. Frame
        // 1 is drawn as nothing is on screen yet, 10 for the new text, 20 for the refresh.
        Assert.Equal(new[] { 1, 10, 20 }, drawn.Select((d, i) => (d, Frame: i + 1)).Where(f => f.d).Select(f => f.Frame));
    }
}
