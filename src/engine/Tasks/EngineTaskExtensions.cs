using System;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>Fire-and-forget, and <c>await</c> on engine operations, routines and routine waits.</summary>
public static class EngineTaskExtensions
{
    /// <summary>Lets the task run on its own; a failure it ends with is logged to the console (a cancellation is not).</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        // The one continuation in src/ not written as an await: reporting must not capture the caller's context.
#pragma warning disable RS0030
        task.ContinueWith(static t => Report(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
#pragma warning restore RS0030
    }

    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
            return;
        task.AsTask().Forget();
    }

    public static void Forget<T>(this ValueTask<T> task)
    {
        if (task.IsCompletedSuccessfully)
            return;
        task.AsTask().Forget();
    }

    /// <summary>A task that finishes when the operation completes.</summary>
    public static Task ToTask(this AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (operation.IsDone)
            return Task.CompletedTask;
        var source = new TaskCompletionSource();
        operation.Completed += _ => source.TrySetResult();
        return source.Task;
    }

    public static TaskAwaiter GetAwaiter(this AsyncOperation operation) => operation.ToTask().GetAwaiter();

    /// <summary>Waits until the routine ends; its failure, if it failed.</summary>
    public static TaskAwaiter GetAwaiter(this Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineRunner.AsTask(routine).GetAwaiter();
    }

    public static TaskAwaiter GetAwaiter(this WaitForSeconds wait) => RoutineRunner.WaitAsTask(wait).GetAwaiter();

    public static TaskAwaiter GetAwaiter(this WaitForSecondsRealtime wait) => RoutineRunner.WaitAsTask(wait).GetAwaiter();

    public static TaskAwaiter GetAwaiter(this WaitForEndOfFrame wait) => RoutineRunner.WaitAsTask(wait).GetAwaiter();

    /// <summary>Runs the enumerator (or custom wait) as a routine of no component and waits for it.</summary>
    public static TaskAwaiter GetAwaiter(this IEnumerator routine) => RoutineRunner.WaitAsTask(routine).GetAwaiter();

    private static void Report(Task task)
    {
        if (!task.IsFaulted)
            return;
        foreach (Exception e in task.Exception!.InnerExceptions)
        {
            EngineTask.ReportUnobserved(e);
        }
    }
}
