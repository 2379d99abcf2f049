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

    /// <summary>Opens the window, starts the engine with <paramref name="engine"/> and runs until the end; returns the exit code.</summary>
    public static int Run(EngineOptions engine, WindowHostOptions window)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(window);
        sWindowOpen = false;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display))
        {
            // raylib does not survive a failed display connection, so check before asking it.
            Console.Error.WriteLine(DisplayLines.NotSet);
            return 1;
        }
        // The check's connection stays open until the window library has its own: an X server whose last client
        // leaves resets itself, and a connection made during the reset fails.
        X11Display? held = null;
        if (OperatingSystem.IsLinux())
        {
            held = X11Display.Open(display!, out string? problem);
            RaylibLog.NoDisplayHint = DisplayLines.NoDisplay(display!, problem ?? "the window library could not connect");
            RaylibLog.Display = display!;
            if (held == null)
            {
                Console.Error.WriteLine(RaylibLog.NoDisplayHint);
                return 1;
            }
            if (!held.HasGlx)
            {
                held.Dispose();
                Console.Error.WriteLine(DisplayLines.NoOpenGl(display!, "the X server has no GLX extension"));
                return 1;
            }
            sMainThread = Environment.CurrentManagedThreadId;
            X11ConnectionLoss.Install(() => OnConnectionLost(display!, window));
        }
        // The font files are read while the window opens.
        Task<FontRead[]> fonts = Task.Run(() => ReadFonts(EngineFolders.Resolve(engine).PackagedData, window));
        try
        {
            // raylib does not return a failure to open the window: its log says it, and the program ends there.
            RaylibLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            RaylibLog.Opening = true;
            using (DisplayCallLimit.Start(DisplayLines.NoAnswer(display ?? "", "the window library", DisplayCallLimit.Limit)))
                Raylib.InitWindow(window.Width, window.Height, window.Title);
        }
        finally
        {
            RaylibLog.Opening = false;
            held?.Dispose();
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayLines.WindowFailed);
            return 1;
        }
        sWindowOpen = true;
        window.StartupStep?.Invoke("window");
        Raylib.SetExitKey(KeyboardKey.Null);
        if (window.FitToMonitor) FitToMonitor(window.Width, window.Height);
        // The frames are paced here, not by raylib: the wait between frames looks at the input every few ms.
        InputLatch input;
        using (DisplayCallLimit.Start(DisplayLines.NoAnswer(display ?? "", "the input connection", DisplayCallLimit.Limit)))
            input = new InputLatch();

        int exitCode = 0;
        RaylibRenderer? renderer = null;
        try
        {
            // No clock given means the real clock.
            EngineRuntime.Initialize(engine);
            UpdateScreen();
            renderer = new RaylibRenderer(OpenFaces(fonts, window));
            renderer.Preload(PreloadedCharacters);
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
            while (!Raylib.WindowShouldClose() && !window.Stop.IsCancellationRequested)
            {
                pacer.FrameStarts(Time.RealtimeSinceStartupAsDouble);
                UpdateScreen();
                Application.SetPause(Raylib.IsWindowMinimized());
                Application.SetFocus(Raylib.IsWindowFocused());
                PlayerLoop.RunFrame();
                frames++;
                bool last = window.Limits.ShouldStop(frames, Time.RealtimeSinceStartupAsDouble - started);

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
                window.FrameDrawn?.Invoke(draw);
                if (frames == 1) window.StartupStep?.Invoke("first-frame");
                if (last) break;
                input.Look();
                input.WaitUntil(pacer.NextDue(Time.RealtimeSinceStartupAsDouble), window.Stop);
            }
        }
        finally
        {
            // Shutdown also drops the pointer hook with every other hook.
            EngineRuntime.Shutdown();
            renderer?.Dispose();
            // The run is over; a display that stopped answering would hold the window's close for ever.
            using (DisplayCallLimit.Start(DisplayLines.NoAnswerAtClose(display ?? ""), DisplayCallLimit.CloseLimit, window.DisplayLost ?? (() => DisplayLostExitCode)))
            {
                input.Dispose();
                Raylib.CloseWindow();
            }
        }
        return exitCode;
    }

    /// <summary>
    /// A broken X connection (Xlib's I/O error, on the thread whose call found it): while the window opens, the
    /// display cannot be used, which the hint says; later the display went away, which the program's own line says,
    /// then the engine shuts down (the run's closing line, its writers drained within a short bound) on the main
    /// thread, and the process ends with <see cref="WindowHostOptions.DisplayLost"/>'s code. Neither raylib nor the
    /// window is touched again: every call to them would meet the broken connection.
    /// </summary>
    private static void OnConnectionLost(string display, WindowHostOptions window)
    {
        if (!sWindowOpen)
        {
            Console.Error.WriteLine(DisplayLines.NoDisplay(display, "the connection broke while the window opened"));
            ProcessEnd.Exit(1);
        }
        Console.Error.WriteLine(DisplayLines.WentAway(display));
        int code = window.DisplayLost?.Invoke() ?? DisplayLostExitCode;
        if (Environment.CurrentManagedThreadId == sMainThread)
        {
            if (RunWorkers.ShutdownBound > LostDisplayShutdownBound) RunWorkers.ShutdownBound = LostDisplayShutdownBound;
            EngineRuntime.Shutdown();
        }
        ProcessEnd.Exit(code);
    }

    // The shutdown after a lost display waits this long at most for the run's writers: the user sees a dead window.
    private static readonly TimeSpan LostDisplayShutdownBound = TimeSpan.FromSeconds(2);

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
        if (w == width && h == height) return;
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
    private static FontRead[] ReadFonts(string packaged, WindowHostOptions window) => new[]
    {
        ReadFont(window.LatinFontPath, FontLocator.LatinCandidates(packaged), "Latin"),
        ReadFont(window.CjkFontPath, FontLocator.CjkCandidates(packaged), "CJK"),
    };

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
