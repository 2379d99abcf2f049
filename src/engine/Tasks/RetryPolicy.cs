using System;

namespace Engine;

/// <summary>
/// How a retried operation is paced: how many attempts in all, the wait before the first retry (a range, so several
/// clients do not retry in step), how much each later wait grows, and the longest wait. Waits are in unscaled engine
/// time: a paused or slowed game does not stretch a network retry.
/// </summary>
public sealed record RetryPolicy
{
    /// <summary>Attempts in all, the first one included; at least 1.</summary>
    public int MaxAttempts { get; init; } = 1;

    /// <summary>Shortest wait before the first retry, in seconds.</summary>
    public double DelayMin { get; init; }

    /// <summary>Longest wait before the first retry, in seconds; the wait is drawn evenly between the two.</summary>
    public double DelayMax { get; init; }

    /// <summary>Each later wait is the one before times this (1: the same wait every time).</summary>
    public double Backoff { get; init; } = 1;

    /// <summary>No wait is longer than this, in seconds.</summary>
    public double DelayCap { get; init; } = double.MaxValue;

    /// <summary>A fixed wait between attempts.</summary>
    public static RetryPolicy Fixed(int maxAttempts, double delaySeconds) =>
        new() { MaxAttempts = maxAttempts, DelayMin = delaySeconds, DelayMax = delaySeconds };

    /// <summary>A wait drawn between <paramref name="min"/> and <paramref name="max"/> seconds before each retry.</summary>
    public static RetryPolicy Jittered(int maxAttempts, double min, double max) =>
        new() { MaxAttempts = maxAttempts, DelayMin = min, DelayMax = Math.Max(min, max) };

    /// <summary>The wait before retry <paramref name="retry"/> (1 for the first retry), in seconds.</summary>
    public double DelayBefore(int retry, System.Random? random = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(retry, 1);
        double span = Math.Max(0, DelayMax - DelayMin);
        double first = DelayMin + (span > 0 ? (random ?? System.Random.Shared).NextDouble() * span : 0);
        double delay = first * Math.Pow(Backoff, retry - 1);
        return Math.Clamp(delay, 0, DelayCap);
    }
}
