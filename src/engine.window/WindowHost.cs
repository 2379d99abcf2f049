using System;
using System.IO;
using System.Numerics;
using System.Threading.Tasks;
using Engine.UI;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Runs the engine in a raylib window: one <see cref="PlayerLoop.RunFrame"/> per frame on a real clock (60 a second),
/// then the widgets are drawn, unless they would draw exactly the picture already on screen. Window focus maps to <see cref="Application.SetFocus"/>,
/// minimising to <see cref="Application.SetPause"/>; closing the window shuts the engine down
/// (OnApplicationQuit, then every object is destroyed).
/// </summary>
public static class WindowHost
{
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> sScreenshotRequests = new();

    // Most text on screen is from these (the boot's prompts end in an ellipsis); one atlas build takes them all.
    private const string PreloadedCharacters = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~\u2026";

    // How often a window whose picture does not change is drawn anyway.
    private const double IdleRefreshSeconds = 0.5;

    /// <summary>Asks for a PNG of the next drawn frame (ignored when no window runs).</summary>
    public static void RequestScreenshot(string path) => sScreenshotRequests.Enqueue(path);

    /// <summary>The exit code of a run whose display went away (its X connection broke) after the window opened.</summary>
    public const int DisplayLostExitCode = 4;

    private static volatile bool sWindowOpen;
    private static int sMainThread;

    /// <summary>
    /// Opens the window, starts the engine with <paramref name="engine"/> and runs until the end; returns the exit code.
    /// Four steps: the display's check, the window's opening, the frames, the window's close.
    /// </summary>
    public static int Run(EngineOptions engine, WindowHostOptions window)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(window);
        sWindowOpen = false;
        var run = new HostRun(window, Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        // The check's connection stays open until the window library has its own: an X server whose last client
        // leaves resets itself, and a connection made during the reset fails.
        if (!CheckDisplay(run, out X11Display? held)) return 1;
        // The font files are read while the window opens.
        Task<FontRead[]> fonts = Task.Run(() => ReadFonts(EngineFolders.Resolve(engine).PackagedData, window));
        InputLatch? input = OpenWindow(run, held);
        if (input == null) return 1;
        int exitCode = 1;
        try
        {
            exitCode = RunFrames(engine, run, input, fonts);
        }
        finally
        {
            CloseWindow(run, input, exitCode);
        }
        return exitCode;
    }

    /// <summary>What the steps of one run share: its options, its display, its end and that end's limits.</summary>
    private sealed class HostRun(WindowHostOptions window, string display)
    {
        public WindowHostOptions Window { get; } = window;

        public string Display { get; } = display;

        public IRunEnd End { get; } = window.End ?? new LoneRunEnd(window.Errors);

        public EndLimits Limits => Window.EndLimits;

        public RaylibRenderer? Renderer { get; set; }

        /// <summary>A limit on a display call of the window's opening that cannot be cancelled: the hint and exit code 1 when it runs out.</summary>
        public DisplayCallLimit OpeningLimit(string what) => DisplayCallLimit.Start(Limits.DisplaySilence, Limits.DisplayOverall,
            DisplayLines.NoAnswer(Display, what, Limits.DisplaySilence), DisplayLines.TookTooLong(Display, what, Limits.DisplayOverall),
            line => End.Abandon(line, "the window could not be opened", 1));
    }

    /// <summary>
    /// The program's own check that the display lets it in and has OpenGL (raylib does not survive a failed display
    /// connection); false when it does not, with one line. The connection it opened is <paramref name="held"/>.
    /// </summary>
    private static bool CheckDisplay(HostRun run, out X11Display? held)
    {
        held = null;
        RaylibLog.End = run.End;
        RaylibLog.Output = run.Window.Output;
        RaylibLog.Errors = run.Window.Errors;
        if (!OperatingSystem.IsLinux()) return true;
        if (run.Display.Length == 0)
        {
            run.Window.Errors.WriteLine(DisplayLines.NotSet);
            return false;
        }
        held = X11Display.Open(run.Display, run.Limits.CheckSilence, run.Limits.DisplayOverall, out string? problem);
        RaylibLog.NoDisplayHint = DisplayLines.NoDisplay(run.Display, problem ?? "the window library could not connect");
        RaylibLog.Display = run.Display;
        if (held == null)
        {
            run.Window.Errors.WriteLine(RaylibLog.NoDisplayHint);
            return false;
        }
        if (!held.HasGlx)
        {
            held.Dispose();
            held = null;
            run.Window.Errors.WriteLine(DisplayLines.NoOpenGl(run.Display, "the X server has no GLX extension"));
            return false;
        }
        sMainThread = Environment.CurrentManagedThreadId;
        X11ConnectionLoss.Install(() => OnConnectionLost(run), run.Window.Errors);
        return true;
    }

    /// <summary>Opens the window and the raw-button connection, each under the display's limits; null (with one line) when the window did not open.</summary>
    private static InputLatch? OpenWindow(HostRun run, X11Display? held)
    {
        WindowHostOptions window = run.Window;
        try
        {
            // raylib does not return a failure to open the window: its log says it, and the program ends there.
            RaylibLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            RaylibLog.Opening = true;
            // Opened at the size it will be fitted to where the display's screen tells it: a resize right after the
            // opening makes the renderer set its buffers up again at the second frame (some 10 ms under a software
            // renderer). The monitor's own size, known once the window is open, still has the last word.
            var (width, height) = window.FitToMonitor && held?.ScreenSize is var (screenWidth, screenHeight)
                ? FittedSize(window.Width, window.Height, screenWidth, screenHeight)
                : (window.Width, window.Height);
            using (run.OpeningLimit("the window library"))
                Raylib.InitWindow(width, height, window.Title);
        }
        finally
        {
            RaylibLog.Opening = false;
            held?.Dispose();
        }
        if (!Raylib.IsWindowReady())
        {
            run.Window.Errors.WriteLine(DisplayLines.WindowFailed);
            return null;
        }
        sWindowOpen = true;
        window.StartupStep?.Invoke("window");
        Raylib.SetExitKey(KeyboardKey.Null);
        if (window.FitToMonitor) FitToMonitor(window.Width, window.Height);
        // The frames are paced here, not by raylib: the wait between frames looks at the input every few ms.
        using (run.OpeningLimit("the input connection"))
            return new InputLatch();
    }

    /// <summary>
    /// Starts the engine and runs the frames until the window closes, the game quits, a limit or the stop request;
    /// then shuts the engine down. A watch beside it ends the run when the display stops answering. The exit code.
    /// </summary>
    private static int RunFrames(EngineOptions engine, HostRun run, InputLatch input, Task<FontRead[]> fonts)
    {
        WindowHostOptions window = run.Window;
        int exitCode = 0;
        using var watch = new FrameWatch(run.Limits.DisplaySilence, run.Limits.CloseSilence,
            window.Limits.Seconds is double s ? TimeSpan.FromSeconds(s) : null,
            () => run.End.Abandon(DisplayLines.StoppedAnswering(run.Display), "the display stopped answering", DisplayLostExitCode));
        try
        {
            // No clock given means the real clock.
            EngineRuntime.Initialize(engine);
            watch.InDisplay();
            UpdateScreen();
            watch.InEngine();
            FontFace?[] faces = OpenFaces(fonts, window);
            watch.InDisplay();
            var renderer = run.Renderer = new RaylibRenderer(faces);
            renderer.Preload(PreloadedCharacters);
            watch.InEngine();
            window.StartupStep?.Invoke("renderer");
            PlayerLoop.AddHook(LoopPhase.PreUpdate, () =>
            {
                var (pressed, released) = input.Take();
                UiSystem.UpdatePointer(Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : new System.Numerics.Vector2(-1, -1),
                    Raylib.IsMouseButtonDown(MouseButton.Left), pressed, released, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            });

            double started = Time.RealtimeSinceStartupAsDouble;
            var pacer = new FramePacer(window.TargetFps > 0 ? 1.0 / window.TargetFps : 0, started);
            var recording = new RecordedFrame(renderer);
            var drawn = new RecordedFrame(renderer);
            int drawnWidth = 0, drawnHeight = 0;
            double drawnAt = 0;
            int frames = 0;
            while (true)
            {
                watch.InDisplay();
                if (Raylib.WindowShouldClose() || window.Stop.IsCancellationRequested) break;
                pacer.FrameStarts(Time.RealtimeSinceStartupAsDouble);
                UpdateScreen();
                Application.SetPause(Raylib.IsWindowMinimized());
                Application.SetFocus(Raylib.IsWindowFocused());
                watch.InEngine();
                PlayerLoop.RunFrame();
                frames++;
                bool last = window.Limits.ShouldStop(frames, Time.RealtimeSinceStartupAsDouble - started);

                watch.InDisplay();
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                recording.Clear();
                UiSystem.Draw(recording, width, height);
                double now = Time.RealtimeSinceStartupAsDouble;
                // A frame that would look like the one on screen is not drawn again (drawing is most of an idle
                // window's cost); pictures, a new size and a slow refresh (for a window uncovered meanwhile) still draw.
                bool draw = frames == 1 || width != drawnWidth || height != drawnHeight || !recording.SameAs(drawn)
                    || (last && window.ScreenshotPath != null) || !sScreenshotRequests.IsEmpty || now - drawnAt >= IdleRefreshSeconds;
                if (draw)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Color(12, 14, 18, 255));
                    recording.ReplayTo(renderer);
                    if (last && window.ScreenshotPath != null && !SaveScreenshot(window.ScreenshotPath))
                        exitCode = 1;
                    // A requested picture that cannot be written fails the run as the last frame's does.
                    while (sScreenshotRequests.TryDequeue(out string? requested))
                        if (!SaveScreenshot(requested)) exitCode = 1;
                    Raylib.EndDrawing();
                    (recording, drawn) = (drawn, recording);
                    (drawnWidth, drawnHeight, drawnAt) = (width, height, now);
                }
                else Raylib.PollInputEvents();
                watch.InEngine();
                window.FrameDrawn?.Invoke(draw);
                if (frames == 1) window.StartupStep?.Invoke("first-frame");
                if (last) break;
                watch.InDisplay();
                input.Look();
                input.WaitUntil(pacer.NextDue(Time.RealtimeSinceStartupAsDouble), window.Stop, watch);
            }
        }
        finally
        {
            watch.InEngine();
            // The run ends by itself here unless something decided its end before (a stop request, a lost display).
            run.End.Decide(null, exitCode);
            // Shutdown also drops the pointer hook with every other hook.
            EngineRuntime.Shutdown(run.Limits.WorkersShutdown);
        }
        return exitCode;
    }

    /// <summary>Closes the window and the raw-button connection under the close's limit: a display that stopped answering would hold them for ever.</summary>
    private static void CloseWindow(HostRun run, InputLatch input, int exitCode)
    {
        run.Renderer?.Dispose();
        string line = DisplayLines.NoAnswerAtClose(run.Display);
        const string how = "the display did not answer while the window closed";
        using (DisplayCallLimit.Start(run.Limits.CloseSilence, run.Limits.DisplayOverall, line, line,
            l => run.End.Abandon(l, how, exitCode, how)))
        {
            input.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// A broken X connection (Xlib's I/O error, on the thread whose call found it): while the window opens, the
    /// display cannot be used, which the hint says; later the display went away, which the program's own line says
    /// when that is how the run ends (the first end decided wins), then the engine shuts down on the main thread (the
    /// run's closing line, its writers drained within a short bound), and the process ends with the code decided;
    /// on another thread the run is abandoned. Neither raylib nor the window is touched again: every call to them
    /// would meet the broken connection.
    /// </summary>
    private static void OnConnectionLost(HostRun run)
    {
        const string reason = "the display went away";
        if (!sWindowOpen) run.End.Abandon(DisplayLines.NoDisplay(run.Display, "the connection broke while the window opened"), "the window could not be opened", 1);
        if (Environment.CurrentManagedThreadId != sMainThread) run.End.Abandon(DisplayLines.WentAway(run.Display), reason, DisplayLostExitCode);
        if (run.End.Decide(reason, DisplayLostExitCode)) run.Window.Errors.WriteLine(DisplayLines.WentAway(run.Display));
        EngineRuntime.Shutdown(run.Limits.LostDisplayShutdown);
        ProcessEnd.Exit(run.End.ExitCode ?? DisplayLostExitCode);
    }

    /// <summary>The window size that fits 90 % of a monitor, keeping the requested aspect; the request when it fits already.</summary>
    public static (int Width, int Height) FittedSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        double scale = Math.Min(1.0, Math.Min(0.9 * monitorHeight / height, 0.9 * monitorWidth / width));
        return (Math.Max(64, (int)(width * scale)), Math.Max(64, (int)(height * scale)));
    }

    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = FittedSize(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (Raylib.GetMonitorWidth(monitor) - w) / 2, (int)origin.Y + (Raylib.GetMonitorHeight(monitor) - h) / 2);
    }

    private static void UpdateScreen()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
    }

    /// <summary>A font file read for the window: the face, or what to log instead.</summary>
    private readonly record struct FontRead(FontFace? Face, string? Problem);

    private static readonly TimeSpan FontReadLimit = TimeSpan.FromSeconds(30);

    // Any thread; before the engine starts, the packaged-data folder is resolved from the options the engine reads.
    // The atlases of the characters the renderer preloads are rasterised here too, off the main thread.
    private static FontRead[] ReadFonts(string packaged, WindowHostOptions window)
    {
        FontRead[] read =
        {
            ReadFont(window.LatinFontPath, FontLocator.LatinCandidates(packaged), "Latin"),
            ReadFont(window.CjkFontPath, FontLocator.CjkCandidates(packaged), "CJK"),
        };
        var faces = new System.Collections.Generic.List<FontFace>();
        foreach (FontRead r in read)
            if (r.Face != null) faces.Add(r.Face);
        RaylibRenderer.PrepareAtlases(faces, PreloadedCharacters);
        return read;
    }

    private static FontRead ReadFont(string? given, System.Collections.Generic.IReadOnlyList<string> candidates, string kind)
    {
        string? path = given ?? FontLocator.FirstExisting(candidates);
        if (path == null) return new FontRead(null, "No " + kind + " font found; looked in: " + string.Join(", ", candidates));
        FontFace? face = FontFace.TryOpen(path, out string? problem);
        return new FontRead(face, problem);
    }

    // The faces read while the window opened, their problems logged now that the engine's log is open; read here
    // when that read failed or is still not done.
    private static FontFace?[] OpenFaces(Task<FontRead[]> reading, WindowHostOptions window)
    {
        FontRead[]? read = null;
        try
        {
#pragma warning disable RS0030 // the timed wait has finished the task
            if (reading.Wait(FontReadLimit)) read = reading.Result;
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
        }
        read ??= ReadFonts(Application.PackagedDataPath, window);
        var faces = new FontFace?[read.Length];
        for (int i = 0; i < read.Length; i++)
        {
            if (read[i].Problem != null) Debug.LogError(read[i].Problem!);
            faces[i] = read[i].Face;
        }
        return faces;
    }

    /// <summary>Reads the frame drawn so far (before it is shown) and writes it as PNG.</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image image = Raylib.LoadImageFromScreen();
            byte[]? png = FramePng.Encode(image);
            Raylib.UnloadImage(image);
            if (png == null)
            {
                Debug.LogError("Screenshot could not be written to " + full + ": the frame could not be encoded as PNG.");
                return false;
            }
            File.WriteAllBytes(full, png);
            Debug.Log("Screenshot written to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("Screenshot could not be written to " + path + ": " + e.Message);
            return false;
        }
    }
}
