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
    // This reference's handlers on the task, made once: each run subscribes them and each cancel takes the same ones off.
    private readonly Action<bool> m_OnComplete;
    private readonly Action<float> m_OnProgress;
    private readonly Action m_OnFinished;

    public DownloadTaskRef(DownloadTask task)
    {
        m_DownloadTask = task;
        m_OnComplete = OnComplete;
        m_OnProgress = OnProgress;
        m_OnFinished = OnFinished;
        task.AddRef();
    }

    public bool IsActive { get; private set; }
    public Action<bool>? onComplete { get; set; }
    public Action<float>? onProgress { get; set; }
    public Action? onDownloadFinished { get; set; }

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
        task.onComplete += m_OnComplete;
        task.onProgress += m_OnProgress;
        task.onDownloadFinished += m_OnFinished;
        task.Run();
    }

    public void Cancel()
    {
        var task = m_DownloadTask;
        if (!IsActive || task == null) return;
        IsActive = false;
        task.onComplete -= m_OnComplete;
        task.onProgress -= m_OnProgress;
        task.onDownloadFinished -= m_OnFinished;
        task.Cancel();
    }

    public void Dispose()
    {
        Cancel();
        m_DownloadTask?.DecreaseRef();
        m_DownloadTask = null;
    }

    public void WaitForComplete() => m_DownloadTask?.WaitForComplete();

    private void OnComplete(bool afterDownloading)
    {
        if (IsActive) onComplete?.Invoke(afterDownloading);
    }

    private void OnProgress(float progress) => onProgress?.Invoke(progress);

    private void OnFinished() => onDownloadFinished?.Invoke();
}
