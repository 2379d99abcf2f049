/*
 * Lets await work on a web request by adding the continuation to the request's onFinished, which
 * the request clears as it raises it.
 */
using System;
using System.Runtime.CompilerServices;

namespace QEL.ResourceManagement;

/// <summary>Awaiter of a <see cref="WebRequestAsyncOperation"/>; the continuation runs when the request raises its finish.</summary>
public struct WebRequestAsyncOperationAwaiter : ICriticalNotifyCompletion
{
    private WebRequestAsyncOperation? asyncOperation;
    private Action? continuationAction;

    public WebRequestAsyncOperationAwaiter(WebRequestAsyncOperation operation)
    {
        asyncOperation = operation;
        continuationAction = null;
    }

    /// <summary>
    /// Without an operation, as in a default value, the await completes at once and yields null.
    /// </summary>
    public readonly bool IsCompleted => asyncOperation?.isDone ?? true;

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        continuationAction = continuation;
        if (asyncOperation != null) asyncOperation.onFinished += continuation;
    }

    /// <summary>
    /// Hands back the request and does not throw for a failed download, so callers have to check
    /// its Result.
    /// </summary>
    public WebRequest? GetResult()
    {
        var op = asyncOperation;
        if (continuationAction != null && op != null)
        {
            op.onFinished -= continuationAction;
            continuationAction = null;
        }
        asyncOperation = null;
        return op?.webRequest;
    }
}
