using System;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// The one retry helper: waits on the engine clock (so a manual clock steps them in tests) and hands every attempt and
/// every outcome to the main thread. Callback-style operations use <see cref="After"/> between their own attempts;
/// task-style ones use <see cref="RunAsync{T}"/>, which counts the attempts itself.
/// </summary>
public static class Retry
{
    /// <summary>
    /// Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of unscaled engine time
    /// (from any thread). A cancelled wait runs nothing; a failing action is reported, as any fire-and-forget task's.
    /// </summary>
    public static void After(double seconds, Action action, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(action);
        AfterAsync(seconds, action, cancellationToken).Forget();
    }

    /// <summary>The wait of retry <paramref name="retry"/> of <paramref name="policy"/>, then <paramref name="action"/> on the main thread.</summary>
    public static void After(RetryPolicy policy, int retry, Action action, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(policy);
        After(policy.DelayBefore(retry), action, cancellationToken);
    }

    /// <summary>
    /// Waits the delay before retry <paramref name="retry"/> of <paramref name="policy"/> in unscaled engine time, from
    /// any thread and without moving the caller's work to the main thread: for a client that counts its own attempts
    /// on a thread of its own. The wait ends at a frame, as every engine wait does.
    /// </summary>
    public static Task DelayAsync(RetryPolicy policy, int retry, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(policy);
        return EngineTask.Delay(policy.DelayBefore(retry), ignoreTimeScale: true, cancellationToken);
    }

    /// <summary>
    /// Calls <paramref name="attempt"/> (with the attempt's number, 1 first) on the main thread until it answers done or
    /// the policy's attempts are used up, waiting the policy's delay between attempts. Answers the last attempt's
    /// result; a cancellation ends the waits with <see cref="OperationCanceledException"/>.
    /// </summary>
    public static async Task<(bool Done, T Result)> RunAsync<T>(RetryPolicy policy, Func<int, Task<(bool Done, T Result)>> attempt, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(policy);
        ArgumentNullException.ThrowIfNull(attempt);
        await EngineTask.SwitchToMainThread();
        (bool Done, T Result) last = default;
        for (int n = 1; n <= Math.Max(1, policy.MaxAttempts); n++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (n > 1) await EngineTask.Delay(policy.DelayBefore(n - 1), ignoreTimeScale: true, cancellationToken);
            last = await attempt(n);
            await EngineTask.SwitchToMainThread();
            if (last.Done) return last;
        }
        return last;
    }

    private static async Task AfterAsync(double seconds, Action action, CancellationToken cancellationToken)
    {
        try
        {
            await EngineTask.Delay(seconds, ignoreTimeScale: true, cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return;
        }
        await EngineTask.SwitchToMainThread();
        action();
    }
}
