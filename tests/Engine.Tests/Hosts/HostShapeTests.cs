/*
 * Drives the headless host in its two forms: frames run by hand through Run and StepUntil, and
 * RunRealtime, which starts the engine, runs it and shuts it down within one call. Results are
 * read from engine-wide statics such as Application, Time and EngineRuntime, so a host started by
 * hand is disposed before its test ends. RunLimits decides when a run stops, and Run returns how
 * many frames it ran.
 */
using System;
using System.Threading;
using Engine;

namespace Engine.Tests.Hosts;

public sealed class HostShapeTests
{
    private sealed class FrameCounter : Behaviour
    {
        /// <summary>
        /// Static because the scene creates the component and the test never holds it; the test
        /// sets it to zero before its run.
        /// </summary>
        public static int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void The_headless_host_passes_on_every_option_it_does_not_own()
    {
        var options = new EngineOptions
        {
            LogToStandardOutput = false,
            Identifier = "com.example.shape",
            ProductName = "Shape",
            CompanyName = "Example",
            Version = "4.5.6",
            BuildNumber = "78",
            Platform = RuntimePlatform.Android,
        };
        using (HeadlessHost.Start(options))
        {
            Assert.Equal(("com.example.shape", "Shape", "Example", "4.5.6", "78", RuntimePlatform.Android),
                (Application.Identifier, Application.ProductName, Application.CompanyName, Application.Version, Application.BuildNumber, Application.Platform));
        }
    }

    /// <summary>
    /// Frames and seconds are both optional and the first one reached wins: 1.0 s in steps of 0.25
    /// s is 4 frames, and 0.5 s ends the last case after 2 although 10 are allowed.
    /// </summary>
    [Theory]
    [InlineData(3, null, 0.25, 3)]
    [InlineData(null, 1.0, 0.25, 4)]
    [InlineData(10, 0.5, 0.25, 2)]
    public void A_run_by_hand_stops_at_the_first_limit_reached(int? frames, double? seconds, double frameSeconds, int expected)
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        Assert.Equal(expected, host.Run(new RunLimits { Frames = frames, Seconds = seconds }, frameSeconds));
    }

    [Fact]
    public void A_run_by_hand_stops_when_its_condition_holds_or_the_game_quits()
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        Assert.Equal(5, host.Run(RunLimits.UntilTrue(() => Time.FrameCount >= 5)));
        int before = Time.FrameCount;
        // The posted quit takes effect in the run that follows, which ends after one frame, not
        // 100.
        PlayerLoop.Post(Application.Quit);
        Assert.Equal(1, host.Run(RunLimits.ForFrames(100)));
        Assert.Equal(before + 1, Time.FrameCount);
        Assert.Throws<ArgumentException>(() => host.Run(RunLimits.None));
    }

    [Fact]
    public void Stepping_until_a_condition_fails_with_what_was_awaited()
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        host.StepUntil(() => Time.FrameCount >= 3, "three frames");
        Assert.Equal(3, Time.FrameCount);
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, "the door to open", maxFrames: 5));
        Assert.EndsWith(": the door to open", e.Message);
        // The 3 frames of the first wait plus the 5 that the failed one was allowed.
        Assert.Equal(8, Time.FrameCount);
    }

    [Fact]
    public void The_realtime_run_counts_its_frames_then_shuts_the_engine_down()
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "host-shape-" + Guid.NewGuid().ToString("N"));
        SceneManager.Register("HostShape", _ => new GameObject("counter").AddComponent<FrameCounter>());
        FrameCounter.Updates = 0;
        try
        {
            int code = HeadlessHost.RunRealtime(
                new EngineOptions { LogToStandardOutput = false, PersistentDataPath = folder, TemporaryCachePath = folder, FirstScene = "HostShape" },
                RunLimits.ForFrames(3), framesPerSecond: 1000);
            Assert.Equal(0, code);
            Assert.Equal(3, FrameCounter.Updates);
            Assert.False(EngineRuntime.IsInitialized);

            // RunLimits.None sets no end to this run, so the token does: it is cancelled
            // beforehand, and the call must still return with the engine shut down.
            using var stopped = new CancellationTokenSource();
            stopped.Cancel();
            HeadlessHost.RunRealtime(new EngineOptions { LogToStandardOutput = false, PersistentDataPath = folder, TemporaryCachePath = folder },
                RunLimits.None, stop: stopped.Token);
            Assert.False(EngineRuntime.IsInitialized);
        }
        finally
        {
            System.IO.Directory.Delete(folder, recursive: true);
        }
    }
}
