/*
 * Wraps a handler that may finish later, on another thread: Start passes it a completion delegate,
 * and calling that delegate updates the state flags and then runs CompleteCallback.
 */
using System;

namespace ORV;

/// <summary>One work item of an <see cref="ORVOperationQueue"/>; its handler calls the completion handler when done.</summary>
public sealed class ORVOperation
{
    public delegate void CompleteHandler();
    public delegate void OperationHandler(CompleteHandler complete);

    private readonly OperationHandler? handler;
    private volatile bool executing;
    private volatile bool finished;
    private CompleteHandler? completeHandler;

    public ORVOperation(OperationHandler? handler) => this.handler = handler;

    public bool IsExecuting => executing;
    public bool IsFinished => finished;

    public CompleteHandler? CompleteCallback { get; set; }

    public void Start()
    {
        executing = true;
        // The flags change before the callback runs, so the callback already sees IsFinished true.
        // CompleteCallback is read at completion, not at Start.
        completeHandler = () =>
        {
            executing = false;
            finished = true;
            CompleteCallback?.Invoke();
        };
        handler?.Invoke(completeHandler);
    }
}
