using System;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// The one retry helper: waits on the engine clock (so a manual clock steps them in tests) and hands every attempt to
/// the main thread. Operations keep their own attempt counts and call <see cref="After"/> between attempts, with the
/// wait a <see cref="RetryPolicy"/> draws.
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
    public static Task DelayAsync(RetryPolicy policy, int retry, CancellationToken cancellationToken = default) =>
        DelayAsync(policy, retry, out _, cancellationToken);

    /// <summary>As <see cref="DelayAsync(RetryPolicy, int, CancellationToken)"/>, also giving the wait drawn, in seconds.</summary>
    public static Task DelayAsync(RetryPolicy policy, int retry, out double seconds, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(policy);
        seconds = policy.DelayBefore(retry);
        return EngineTask.Delay(seconds, ignoreTimeScale: true, cancellationToken);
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
