using System;

namespace QEL.ResourceManagement;

/// <summary>
/// One requester's hold on a shared <see cref="DownloadTask"/>, with its own callbacks and active
/// flag: <see cref="Run"/> starts or joins the transfer, <see cref="Cancel"/> pauses it for this
/// requester, <see cref="Dispose"/> lets go for good.
/// </summary>
public sealed class DownloadTaskRef : IDisposable
{
    private DownloadTask? m_DownloadTask;

    public DownloadTaskRef(DownloadTask task)
    {
        m_DownloadTask = task;
        task.AddRef();
    }

    public bool IsActive { get; private set; }
    public Action<bool>? onComplete { get; set; }
    public Action<float>? onProgress { get; set; }
    public Action? onDownloadFinished { get; set; }

    /// <summary>The request this reference reports to by direct calls, ahead of the callbacks above; set when it sends.</summary>
    internal WebRequest? Owner { get; set; }

    /// <summary>Started and not yet told of a finish since (the task tells each start one finish).</summary>
    internal bool AwaitsFinish { get; set; }

    public DownloadTask? Task => m_DownloadTask;
    public bool IsDone => m_DownloadTask?.IsDone ?? false;
    public float Progress => m_DownloadTask?.Progress ?? 0f;
    public ulong Size => m_DownloadTask?.Size ?? 0;
    public float SpeedAvg => m_DownloadTask?.SpeedAvg ?? 0f;
    public RetrieveResult Result => m_DownloadTask?.Result ?? RetrieveResult.clear;

    public int TimeOut
    {
        get => m_DownloadTask?.TimeOut ?? 0;
        set { if (m_DownloadTask != null) m_DownloadTask.TimeOut = value; }
    }

    public RetrieveBehaviour Behaviour
    {
        get => m_DownloadTask?.Behaviour ?? RetrieveBehaviour.Always;
        set { if (m_DownloadTask != null) m_DownloadTask.Behaviour = value; }
    }

    public void Run()
    {
        var task = m_DownloadTask;
        if (IsActive || task == null) return;
        IsActive = true;
        AwaitsFinish = true;
        task.Listen(this);
        task.Run();
    }

    public void Cancel()
    {
        var task = m_DownloadTask;
        if (!IsActive || task == null) return;
        IsActive = false;
        AwaitsFinish = false;
        task.StopListening(this);
        task.Cancel();
    }

    public void Dispose()
    {
        Cancel();
        m_DownloadTask?.DecreaseRef();
        m_DownloadTask = null;
    }

    public void WaitForComplete() => m_DownloadTask?.WaitForComplete();

    internal void OnTaskComplete(bool afterDownloading)
    {
        if (!IsActive) return;
        Owner?.OnDownloadSuccess(afterDownloading);
        onComplete?.Invoke(afterDownloading);
    }

    internal void OnTaskProgress(float progress)
    {
        Owner?.OnProgress(progress);
        onProgress?.Invoke(progress);
    }

    internal void OnTaskFinished()
    {
        Owner?.OnDownloadFinished();
        onDownloadFinished?.Invoke();
    }
}
