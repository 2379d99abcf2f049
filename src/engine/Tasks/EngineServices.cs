using System;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;

namespace Engine;

/// <summary>Hooks the engine's own services (tasks, routines, preferences, code runtime) to start-up and shutdown.</summary>
internal static class EngineServices
{
    // The engine library installs its services itself, before any caller can start the engine.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        EngineRuntime.Initialized += OnInitialized;
        EngineRuntime.ShuttingDown += OnShuttingDown;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    /// <summary>
    /// A task that failed and that nobody awaited would otherwise leave no trace: its error is logged once, when the
    /// collector finds the task, and marked observed.
    /// </summary>
    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        foreach (Exception error in e.Exception.InnerExceptions)
            EngineTask.ReportUnobserved(error);
    }

    private static void OnInitialized()
    {
        PlayerPrefs.OnEngineStarted();
        Resources.Reset();
        TaskLoop.Install();
        RoutineRunner.Install();
        HotCodeRuntime.Reset();
    }

    private static void OnShuttingDown()
    {
        PlayerPrefs.OnEngineStopped();
        RoutineRunner.Reset();
        TaskLoop.Uninstall();
    }
}
