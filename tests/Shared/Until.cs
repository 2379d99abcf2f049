using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;

namespace Tests.Shared;

/// <summary>
/// The suite's waits. A wait fails on silence, not on slowness: it goes on while the thing it waits for shows
/// progress (messages arriving, requests coming, bytes written) and fails, saying what it waited for and what it
/// last saw, once nothing moved for its bound. A busy machine makes a wait longer, never red.
/// </summary>
/// <remarks>
/// The bound of <see cref="Done"/> is the silence of one thing (an answer, an event, a child's first line),
/// counted from the moment the test asked for it. <see cref="Progress{T}"/> restarts its bound each time the
/// observed value changes. Both have an overall ceiling far above any green run, so a fault that keeps
/// something moving for ever still ends the test. Where a test steps the engine, <c>step</c> runs one frame per
/// poll; a test that must not let engine timers come due steps frames that do not move the clock.
/// </remarks>
internal static class Until
{
    /// <summary>The default silence bound: long enough that a loaded machine never reaches it while answering.</summary>
    public const double Silence = 30;

    /// <summary>The ceiling for a wait that keeps seeing progress and never ends.</summary>
    public const double Ceiling = 600;

    /// <summary>Waits for one thing that comes or does not; fails after <paramref name="seconds"/> without it.</summary>
    public static void Done(string what, Func<bool> done, double seconds = Silence, Action? step = null)
    {
        if (!TryDone(done, seconds, step))
            Assert.Fail($"{what}: not there after {seconds:0.#} s of waiting");
    }

    /// <summary>As <see cref="Done"/>, for a test that decides itself what a miss means.</summary>
    public static bool TryDone(Func<bool> done, double seconds = Silence, Action? step = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds >= seconds) return done();
            Poll(step);
        }
        return true;
    }

    /// <summary>
    /// Waits until <paramref name="done"/> while <paramref name="progress"/> keeps changing; fails once it stood
    /// still for <paramref name="silentSeconds"/>, with its last value in the message.
    /// </summary>
    public static void Progress<T>(string what, Func<bool> done, Func<T> progress, double silentSeconds = Silence, Action? step = null)
    {
        var outcome = TryProgress(done, progress, silentSeconds, step);
        if (outcome.Done) return;
        Assert.Fail(outcome.Stalled
            ? $"{what}: nothing moved for {silentSeconds:0.#} s (last seen: {outcome.LastSeen})"
            : $"{what}: still not done after {Ceiling:0} s although it kept moving (last seen: {outcome.LastSeen})");
    }

    /// <summary>As <see cref="Progress{T}"/>, for a test that decides itself what a stall means.</summary>
    public static ProgressOutcome<T> TryProgress<T>(Func<bool> done, Func<T> progress, double silentSeconds = Silence, Action? step = null)
    {
        var overall = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var last = progress();
        while (true)
        {
            if (done()) return new ProgressOutcome<T>(true, false, progress());
            var now = progress();
            if (!EqualityComparer<T>.Default.Equals(now, last))
            {
                last = now;
                quiet.Restart();
            }
            else if (quiet.Elapsed.TotalSeconds >= silentSeconds)
                return new ProgressOutcome<T>(done(), true, now);
            if (overall.Elapsed.TotalSeconds >= Ceiling) return new ProgressOutcome<T>(done(), false, now);
            Poll(step);
        }
    }

    private static void Poll(Action? step)
    {
        step?.Invoke();
        Thread.Sleep(step == null ? 2 : 1);
    }
}

/// <summary>How a wait on progress ended: done, stalled (nothing moved for its bound) or past the ceiling.</summary>
internal readonly record struct ProgressOutcome<T>(bool Done, bool Stalled, T LastSeen);
