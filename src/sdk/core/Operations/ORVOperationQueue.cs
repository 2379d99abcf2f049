using System;
using System.Collections.Concurrent;
using System.Threading;
using ORV.Utils;

namespace ORV;

/// <summary>Runs operations one after another on one dedicated worker thread. A failing operation is logged and the worker goes on.</summary>
public sealed class ORVOperationQueue
{
    private readonly BlockingCollection<ORVOperation?> queue = new();
    private readonly Thread thread;

    public ORVOperationQueue()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "ORV operation queue" };
        thread.Start();
    }

    public void AddOperation(ORVOperation? operation) => queue.Add(operation);

    /// <summary>Lets the worker end once the operations already added have run; later additions are refused.</summary>
    public void Complete() => queue.CompleteAdding();

    private void Run()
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
