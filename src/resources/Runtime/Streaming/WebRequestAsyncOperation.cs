using System;

namespace QEL.ResourceManagement;

/// <summary>What <see cref="WebRequest.SendWebRequest"/> returns: poll it, yield on it, or await it.</summary>
public sealed class WebRequestAsyncOperation
{
    private readonly WebRequest m_WebRequest;

    internal WebRequestAsyncOperation(WebRequest request)
    {
        m_WebRequest = request;
    }

    public WebRequest webRequest => m_WebRequest;

    /// <summary>Done once post-processing has finished; a paused request is never done.</summary>
    public bool isDone => m_WebRequest.IsDone && m_WebRequest.IsActive;

    public bool keepWaiting => !isDone;

    public Action? onFinished
    {
        get => m_WebRequest.onFinished;
        set => m_WebRequest.onFinished = value;
    }

    public void WaitForComplete() => m_WebRequest.WaitForComplete();

    public WebRequestAsyncOperationAwaiter GetAwaiter() => new(this);
}
