using System;

namespace Engine;

/// <summary>
/// How to start the engine. Command-line options in <see cref="Args"/> override the folders. A record: hosts copy it
/// with <c>with</c>, so an option added here reaches every host.
/// </summary>
public sealed record EngineOptions
{
    public const string DefaultIdentifier = "com.orv.gameclient";
    public const string DefaultProductName = "GameClient";
    public const string DefaultCompanyName = "ORV";

    /// <summary>Real time when null (the program); hosts for tests pass a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; init; }

    public string? PersistentDataPath { get; init; }
    public string? PackagedDataPath { get; init; }
    public string? TemporaryCachePath { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.WindowsPlayer;
    public string[] Args { get; init; } = Array.Empty<string>();

    /// <summary>Scene loaded right after start-up, when defined.</summary>
    public string? FirstScene { get; init; }

    public string Identifier { get; init; } = DefaultIdentifier;
    public string ProductName { get; init; } = DefaultProductName;
    public string CompanyName { get; init; } = DefaultCompanyName;
    public string Version { get; init; } = "1.0.0";
    public string BuildNumber { get; init; } = "1";

    public NetworkReachability? Reachability { get; init; }

    /// <summary>Longest frame step counted into game time.</summary>
    public double MaximumDeltaTime { get; init; } = 1.0 / 3.0;

    /// <summary>Console entries go to standard output too.</summary>
    public bool LogToStandardOutput { get; init; } = true;
}
