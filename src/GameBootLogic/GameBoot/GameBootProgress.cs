/*
 * Turns a boot phase, and optionally a fraction of it, into a slider position from two fixed
 * tables, with 0 for a phase that a table lacks.
 */
using System;
using System.Collections.Generic;

namespace GameBootLogic;

/// <summary>The slider value reached at each phase and the glide time to it.</summary>
public static class GameBootProgress
{
    public static readonly IReadOnlyDictionary<GameBootPhase, float> PhaseProgresses = new Dictionary<GameBootPhase, float>(GameBootPhaseEqualityComparer.Instance)
    {
        [GameBootPhase.Init] = 0.1f,
        [GameBootPhase.Start] = 0.2f,
        [GameBootPhase.GainEntrance] = 0.3f,
        [GameBootPhase.PullResource] = 0.6f,
        [GameBootPhase.LoginGameServer] = 0.7f,
        [GameBootPhase.EnterScene] = 0.8f,
        [GameBootPhase.Finished] = 1.0f,
    };

    /// <summary>
    /// PullResource and EnterScene have no entry here, so GetDuration answers 0 for them.
    /// </summary>
    public static readonly IReadOnlyDictionary<GameBootPhase, float> PhaseDurations = new Dictionary<GameBootPhase, float>(GameBootPhaseEqualityComparer.Instance)
    {
        [GameBootPhase.Init] = 0.5f,
        [GameBootPhase.Start] = 0.2f,
        [GameBootPhase.GainEntrance] = 0.3f,
        [GameBootPhase.LoginGameServer] = 0.3f,
        [GameBootPhase.Finished] = 0.6f,
    };

    public static float GetProgress(GameBootPhase phase) => PhaseProgresses.TryGetValue(phase, out float v) ? v : 0f;

    public static float GetDuration(GameBootPhase phase) => PhaseDurations.TryGetValue(phase, out float v) ? v : 0f;

    /// <summary>
    /// Moves from the previous phase's value to this one's, with t clamped to 0..1: PullResource at
    /// t = 0.5 gives 0.3 + 0.5 * (0.6 - 0.3) = 0.45.
    /// </summary>
    public static float LerpProgress(GameBootPhase phase, float t)
    {
        // Init has no predecessor and starts from 0; the subtraction relies on the enum values
        // staying consecutive.
        float p0 = phase == GameBootPhase.Init ? 0f : GetProgress(phase - 1);
        float p1 = GetProgress(phase);
        return p0 + Math.Clamp(t, 0f, 1f) * (p1 - p0);
    }
}
