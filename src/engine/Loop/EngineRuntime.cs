using System;
using System.IO;

namespace Engine;

/// <summary>Start-up and teardown of the whole engine. Engine state is process-wide.</summary>
public static class EngineRuntime
{
    public static bool IsInitialized { get; private set; }

    private static long sRunNumber;

    /// <summary>Changes when the engine starts and when it shuts down; <see cref="RunState{T}"/> keys its objects by it.</summary>
    public static long RunNumber => System.Threading.Interlocked.Read(ref sRunNumber);

    /// <summary>Raised at the end of <see cref="Initialize"/>, on the main thread (engine parts install themselves here).</summary>
    public static event Action? Initialized;

    /// <summary>Raised during <see cref="Shutdown()"/> after the objects are destroyed.</summary>
    public static event Action? ShuttingDown;

    /// <summary>
    /// Resets every engine state and starts afresh on the calling thread, which becomes the main thread.
    /// Options on the command line ("--persistent-data DIR", "--packaged-data DIR", "--temporary-cache DIR",
    /// "--deeplink URL") take precedence over the option values.
    /// </summary>
    public static void Initialize(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (IsInitialized) Shutdown();
        lock (RunStates.Gate)
        {
            // What was set while no engine ran is this run's.
            long pause = RunNumber;
            RunStates.CarryInto(pause, pause + 1);
            System.Threading.Interlocked.Increment(ref sRunNumber);
        }

        PlayerLoop.Reset();
        World.Reset();
        SceneManager.Reset();
        Screen.Reset();
        Time.Reset(options.Clock ?? new RealClock(), options.MaximumDeltaTime);

        EngineFolders.Resolved folders = EngineFolders.Resolve(options);
        string persistent = folders.PersistentData, packaged = folders.PackagedData, cache = folders.TemporaryCache;
        string? deepLink = folders.DeepLink;
        Application.Configure(options, "", "", "");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(cache);
        Application.Configure(options, persistent, packaged, cache);

        Debug.DefaultLogHandler.WriteToStandardOutput = options.LogToStandardOutput;
        Debug.DefaultLogHandler.OpenFile(persistent);
        IsInitialized = true;

        var initialized = Initialized;
        if (initialized != null)
        {
            foreach (Action a in initialized.GetInvocationList())
            {
                try { a(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }

        if (options.FirstScene != null) SceneManager.LoadScene(options.FirstScene);
        if (deepLink != null) Application.RaiseDeepLink(deepLink);
    }

    /// <summary>
    /// OnApplicationQuit on every behaviour, then every object is destroyed, then <see cref="ResetRegistry"/> runs,
    /// the run's state objects are disposed (<see cref="RunState{T}"/>), the run's background workers stop and are
    /// waited for (<see cref="RunWorkers"/>, within <see cref="RunWorkers.DefaultShutdownBound"/>), and the registered
    /// secrets are forgotten.
    /// </summary>
    public static void Shutdown() => Shutdown(RunWorkers.DefaultShutdownBound);

    /// <summary>The shutdown of <see cref="Shutdown()"/>, waiting at most <paramref name="workersBound"/> for the run's background workers.</summary>
    public static void Shutdown(TimeSpan workersBound)
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        Application.RaiseQuitting();
        World.ForEachBehaviour(b => b.RunQuit());
        SceneManager.DestroyEverything();
        World.DestroyAll();
        var shuttingDown = ShuttingDown;
        if (shuttingDown != null)
        {
            foreach (Action a in shuttingDown.GetInvocationList())
            {
                try { a(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        ResetRegistry.ResetAll();
        long run = RunNumber;
        RunStates.EndRun(run);
        RunWorkers.StopAll(workersBound);
        System.Collections.Generic.List<object> late;
        lock (RunStates.Gate)
        {
            late = RunStates.Forget(run);
            System.Threading.Interlocked.Increment(ref sRunNumber);
        }
        // Made while the workers finished: disposed as well.
        RunStates.Dispose(late);
        Debug.DefaultLogHandler.CloseFile();
        SecretMasker.Clear();
        World.Reset();
        SceneManager.Reset();
        PlayerLoop.Reset();
    }
}
