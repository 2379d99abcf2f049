using System;

namespace Engine;

/// <summary>
/// Every time limit of a run's end in one place: how long the display may stay silent in each call, how long a stop
/// request waits for the main thread and for the shutdown, and how long the last words of an abandoned run may take.
/// Silence is counted from the last answer (the waiting thread not run at all), never from the call's start.
/// </summary>
public sealed record EndLimits
{
    /// <summary>The program's own check of the display: silence in its set-up and its one round trip.</summary>
    public TimeSpan CheckSilence { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Opening the window, the raw-button connection, a frame's call to the display: silence that ends the run.</summary>
    public TimeSpan DisplaySilence { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The longest the check, opening the window or closing it may take in all, however often the display answers.</summary>
    public TimeSpan DisplayOverall { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Silence while the window closes (milliseconds on a display that answers), and after a time limit has passed.</summary>
    public TimeSpan CloseSilence { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long the shutdown after a lost display waits for the run's writers: the user sees a dead window.</summary>
    public TimeSpan LostDisplayShutdown { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long the main thread has, after a stop request, to begin the shutdown (leave its frame).</summary>
    public TimeSpan StopAnswer { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long the engine's shutdown waits for the run's writers (<see cref="EngineRuntime.Shutdown(TimeSpan)"/>).</summary>
    public TimeSpan WorkersShutdown { get; init; } = RunWorkers.DefaultShutdownBound;

    /// <summary>How long the program's services have to stop once the engine has shut down.</summary>
    public TimeSpan ServicesStop { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the whole shutdown has once begun, before a stop request ends the run without it.</summary>
    public TimeSpan Shutdown => WorkersShutdown + ServicesStop;

    /// <summary>How long an abandoned run's closing line and the flush of its writers may take, each.</summary>
    public TimeSpan LastWords { get; init; } = TimeSpan.FromSeconds(1);
}
