using System;
using System.IO;

namespace Engine;

/// <summary>Start-up and teardown of the whole engine. Engine state is process-wide.</summary>
public static class EngineRuntime
{
    public static bool IsInitialized { get; private set; }

    /// <summary>Raised at the end of <see cref="Initialize"/>, on the main thread (engine parts install themselves here).</summary>
    public static event Action? Initialized;

    /// <summary>Raised during <see cref="Shutdown"/> after the objects are destroyed.</summary>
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

        PlayerLoop.Reset();
        World.Reset();
        SceneManager.Reset();
        Screen.Reset();
        Time.Reset(options.Clock ?? new RealClock(), options.MaximumDeltaTime);

        string? deepLink = null;
        string? persistent = options.PersistentDataPath, packaged = options.PackagedDataPath, cache = options.TemporaryCachePath;
        var args = options.Args;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--persistent-data": persistent = args[++i]; break;
                case "--packaged-data": packaged = args[++i]; break;
                case "--temporary-cache": cache = args[++i]; break;
                case "--deeplink": deepLink = args[++i]; break;
            }
        }
        Application.Configure(options, "", "", "");
        persistent = Path.GetFullPath(persistent ?? Application.DefaultFolder("data"));
        packaged = Path.GetFullPath(packaged ?? Path.Combine(AppContext.BaseDirectory, "Packaged"));
        cache = Path.GetFullPath(cache ?? Application.DefaultFolder("cache"));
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

    /// <summary>OnApplicationQuit on every behaviour, then every object is destroyed, then <see cref="ResetRegistry"/> runs.</summary>
    public static void Shutdown()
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
        Debug.DefaultLogHandler.CloseFile();
        World.Reset();
        SceneManager.Reset();
        PlayerLoop.Reset();
    }
}
