using System;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// A one-shot fetch of a URL into a local file over the shared download task, with an optional
/// post-processing handler. Callers poll <see cref="IsDone"/>, await the operation, or take the
/// callbacks, which are raised on the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private DownloadTaskRef? m_DownloadTaskRef;
    private bool m_IsModifiable = true;
    private bool m_IsDone;

    private WebRequest(string url, string localPath)
    {
        Url = url;
        LocalPath = localPath;
        m_DownloadTaskRef = DownloadTask.Get(url, localPath);
    }

    public static WebRequest Get(string url, string localPath) => new(url, localPath);

    public static WebRequest BeginRequest(string url, string localPath) => new(url, localPath);

    public string Url { get; }
    public string LocalPath { get; }
    public RetrieveResult Result { get; set; } = RetrieveResult.clear;
    /// <summary>Progress 0..1 of the transfer, on the main thread; set before or after the send.</summary>
    public Action<float>? onProgress { get; set; }

    public Action<RetrieveResult>? onComplete { get; set; }
    public Action? onFinished { get; set; }
    public IWebRequestHandler? Handler { get; set; }

    public bool IsDone => m_IsDone;

    /// <summary>The shared download behind this request, for the batch rules of the update; null once disposed.</summary>
    internal DownloadTask? DownloadTask => m_DownloadTaskRef?.Task;
    public bool IsModifiable => m_IsModifiable;
    public bool IsPaused => m_DownloadTaskRef == null || !m_DownloadTaskRef.IsActive;
    internal bool IsActive => m_DownloadTaskRef != null && m_DownloadTaskRef.IsActive;
    public float Progress => m_DownloadTaskRef?.Progress ?? 0f;
    public float SpeedAvg => m_DownloadTaskRef?.SpeedAvg ?? 0f;
    public ulong Size => m_DownloadTaskRef?.Size ?? 0;

    public RetrieveBehaviour Behaviour
    {
        get => m_DownloadTaskRef?.Behaviour ?? RetrieveBehaviour.Always;
        set { if (m_DownloadTaskRef != null) m_DownloadTaskRef.Behaviour = value; }
    }

    public int TimeOut
    {
        get => m_DownloadTaskRef?.TimeOut ?? 0;
        set { if (m_DownloadTaskRef != null) m_DownloadTaskRef.TimeOut = value; }
    }

    public WebRequestAsyncOperation SendWebRequest()
    {
        if (!m_IsModifiable) throw new InvalidOperationException("[WebRequest] cannot SendWebRequest multiple times.");
        m_IsModifiable = false;
        var reference = m_DownloadTaskRef ?? throw new ObjectDisposedException(nameof(WebRequest));
        // Reports come by direct calls from the reference: no forwarding delegates per request.
        reference.Owner = this;
        reference.Run();
        return new WebRequestAsyncOperation(this);
    }

    public void Pause() => m_DownloadTaskRef?.Cancel();

    public void Resume() => m_DownloadTaskRef?.Run();

    public void Cancel()
    {
        m_DownloadTaskRef?.Cancel();
        Handler?.Cancel();
        Result = new RetrieveResult(Url, "Player Cancelled.", ErrorCode.UserCancel);
        var finished = onFinished;
        onFinished = null;
        finished?.Invoke();
    }

    /// <summary>True inside <see cref="WaitForComplete"/>: the post-process then does its work in place, on the waiting thread.</summary>
    internal bool IsWaitingSynchronously { get; private set; }

    public void WaitForComplete()
    {
        IsWaitingSynchronously = true;
        try
        {
            m_DownloadTaskRef?.WaitForComplete();
        }
        finally
        {
            IsWaitingSynchronously = false;
        }
        Handler?.WaitForComplete();
        m_IsDone = true;
    }

    public void Dispose()
    {
        m_DownloadTaskRef?.Dispose();
        m_DownloadTaskRef = null;
        Handler?.Dispose();
        Handler = null;
    }

    internal void OnProgress(float progress) => onProgress?.Invoke(progress);

    internal void OnDownloadSuccess(bool afterDownloading)
    {
        Result = m_DownloadTaskRef?.Result ?? Result;
        Handler?.OnDownloadComplete(afterDownloading);
    }

    internal void OnDownloadFinished()
    {
        Result = m_DownloadTaskRef?.Result ?? Result;
        DownloadPostProcess().Forget();
    }

    private async Task DownloadPostProcess()
    {
        if (Result.Code == ErrorCode.Success && Handler != null)
        {
            Result = await Handler.DownloadPostProcess(this);
            // Callbacks are raised on the main thread, wherever the handler finished.
            await EngineTask.SwitchToMainThread();
        }
        m_IsDone = true;
        var finished = onFinished;
        onFinished = null;
        finished?.Invoke();
        onComplete?.Invoke(Result);
    }
}
