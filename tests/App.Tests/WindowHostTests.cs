using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.UI;

namespace App.Tests;

public sealed class WindowHostTests : IDisposable
{
    private static readonly List<string> sCalls = new();
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "window-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mFolder)) Directory.Delete(mFolder, recursive: true);
    }

    private sealed class QuitAfterThreeFrames : Behaviour
    {
        private int mFrames;

        protected override void Start() => sCalls.Add("Start " + Screen.Width + "x" + Screen.Height);

        protected override void Update()
        {
            if (++mFrames == 3) Application.Quit();
        }

        protected override void OnApplicationQuit() => sCalls.Add("Quit after " + mFrames);

        protected override void OnDestroy() => sCalls.Add("Destroy");
    }

    [FactWhenDisplay]
    public void Runs_frames_on_the_real_clock_until_the_game_quits_then_shuts_the_engine_down()
    {
        sCalls.Clear();
        SceneManager.Register("WindowHostTest", _ =>
        {
            var root = Widget.Create<Panel>("Root");
            root.Layout.Stretch = true;
            root.GameObject.AddComponent<QuitAfterThreeFrames>();
        });
        string shot = Path.Combine(mFolder, "last.png");

        int code = WindowHost.Run(
            new EngineOptions { FirstScene = "WindowHostTest", PersistentDataPath = Path.Combine(mFolder, "data"), PackagedDataPath = mFolder, LogToStandardOutput = false },
            new WindowHostOptions { Width = 270, Height = 480, ScreenshotPath = shot, Limits = RunLimits.ForFrames(100) });

        Assert.Equal(0, code);
        Assert.Equal(new[] { "Start 270x480", "Quit after 3", "Destroy" }, sCalls);
        Assert.False(EngineRuntime.IsInitialized);
        PngImage png = PngImage.Read(shot); // the frame in which the game quit is the last one, and is kept
        Assert.Equal((270, 480), (png.Width, png.Height));
    }
}
