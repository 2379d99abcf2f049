using System.Runtime.CompilerServices;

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
