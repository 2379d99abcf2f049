using System;
using System.Collections.Concurrent;
using System.Threading;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Runs operations one after another on one dedicated worker thread. A failing operation is logged and the worker
/// goes on. The queue is a worker of the engine run that made it: the run's end refuses new operations and waits
/// (bounded) for those already added.
/// </summary>
public sealed class ORVOperationQueue : Engine.IRunWorker
{
    private readonly BlockingCollection<ORVOperation?> queue = new();
    private readonly Thread thread;
    private readonly System.Threading.Tasks.TaskCompletionSource mEnded = new(System.Threading.Tasks.TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly string mName;

    /// <summary>A queue whose run's end names it <paramref name="name"/> if it has not finished in time.</summary>
    public ORVOperationQueue(string name = "an SDK operation queue")
    {
        mName = name;
        thread = new Thread(Run) { IsBackground = true, Name = "ORV operation queue" };
        thread.Start();
        Engine.RunWorkers.Add(this);
    }

    string Engine.IRunWorker.Name => mName;

    System.Threading.Tasks.Task Engine.IRunWorker.StopAsync()
    {
        Complete();
        return mEnded.Task;
    }

    public void AddOperation(ORVOperation? operation) => queue.Add(operation);

    /// <summary>Lets the worker end once the operations already added have run; later additions are refused.</summary>
    public void Complete() => queue.CompleteAdding();

    /// <summary>
    /// Waits, at most <paramref name="bound"/>, until every operation added so far has run (the
    /// worker is a background thread: what is still queued when the process ends is lost).
    /// True when they all ran; from the worker itself it cannot wait and answers false.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan bound)
    {
        if (Thread.CurrentThread == thread) return false;
        var idle = new System.Threading.Tasks.TaskCompletionSource(System.Threading.Tasks.TaskCreationOptions.RunContinuationsAsynchronously);
        try { queue.Add(new ORVOperation(done => { idle.TrySetResult(); done(); })); }
        catch (InvalidOperationException) { return thread.Join(bound); } // completed: the worker ends after its last operation
        return idle.Task.Wait(bound);
    }

    private void Run()
    {
        try { RunAll(); }
        finally
        {
            mEnded.TrySetResult();
            Engine.RunWorkers.Remove(this);
        }
    }

    private void RunAll()
    {
        foreach (var operation in queue.GetConsumingEnumerable())
        {
            if (operation == null) continue;
            operation.CompleteCallback = () => { };
            try { operation.Start(); }
            catch (Exception e)
            {
                LogUtil.I?.LogError("Operation failed: " + e);
                Engine.Debug.LogException(e);
            }
        }
    }
}
