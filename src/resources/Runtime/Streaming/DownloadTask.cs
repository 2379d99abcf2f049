using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// One resumable download of a URL into a local file, shared by every requester of the same
/// (url, local path). Data goes to "&lt;local path&gt;_tmp" and the request asks only for the bytes that
/// file lacks; on success (or 416: the file is already whole) it replaces the target. A failed or
/// stopped run keeps the temporary file for the next run. Runs on the main thread, except the file work
/// before the request goes out (probing the temporary file, creating its folder), which the transfer's
/// own thread does first; the transfer's end wakes the run at the next main-thread drain.
/// </summary>
public sealed class DownloadTask
{
    // One table keyed by the pair: a table per address was a dictionary made and dropped for every bundle of an update.
    private static Dictionary<(string Url, string LocalPath), DownloadTask>? m_DownloadingTasks;
    // Partial files whose last run found the disk full.
    private static readonly HashSet<string> sDiskFullParts = new(StringComparer.Ordinal);

    private float m_Progress;
    private float m_SpeedAvg;
    private bool m_IsDone;
    // A run is under way (from its send until it has closed), and it was asked to stop: plain flags, where a token
    // source per run was an object and its disposal for every download.
    private volatile bool m_Running;
    private volatile bool m_StopRequested;
    private EngineWebRequest? m_WebRequest;
    // Completes on the main thread when the current request's transfer has ended.
    private Task? m_RequestEnded;
    // The file work of the current run's start, done on the transfer's thread.
    private SendStep? m_SendStep;
    // The cache index knows the run's entry has neither data nor a partial file: no probes, a fresh file.
    private bool m_StartFresh;
    private bool m_WebRequestHandled;
    private float m_StartTime;
    private ulong m_InitialBytes;
    private int m_RefCount;
    private int m_ActiveRefCount;
    private float m_LastProgress;
    private RetrieveResult m_Result = RetrieveResult.clear;
    // A run asked for while a stopped run winds down; started when that run has closed.
    private bool m_RunPending;
    // Each run has its own number, so an outrun asynchronous flow ends quietly.
    private int m_RunId;

    private DownloadTask(string url, string localPath)
    {
        Url = url;
        LocalPath = localPath;
        TmpPath = DownloadUtil.GetTmpPath(localPath);
    }

    // "<LocalPath>_tmp", made once: every run and its end need it.
    private string TmpPath { get; }

    // The folder of the local path when a caller has made it already; otherwise each run takes it from the path.
    private string? m_Folder;

    /// <summary>Tells the task the folder of its local path, so a run need not make that string again.</summary>
    internal void KnowFolder(string folder) => m_Folder ??= folder;

    public string Url { get; }
    public string LocalPath { get; }
    public ulong Size { get; set; }
    public float Progress => m_Progress;
    public RetrieveBehaviour Behaviour { get; set; } = RetrieveBehaviour.Always;
    public float SpeedAvg => m_SpeedAvg;
    public bool IsDone => m_IsDone;
    public int TimeOut { get; set; }
    public RetrieveResult Result => m_Result;

    /// <summary>The HTTP status of the last run's answer (0 before one came, or for a run that got none).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Holds the next run's request until the gate opens; taken by that run.</summary>
    internal TransferGate? StartGate { get; set; }

    /// <summary>
    /// Runs on the transfer's thread when the next run's body has been received whole and flushed, before the main
    /// thread hears of the end, with the temporary file's path and, when that run wrote the file from its first byte,
    /// the CRC-32 of the bytes it wrote (taken as they were written, so nothing is read back); taken by that run.
    /// </summary>
    internal ITransferCheck? Transferred { get; set; }

    /// <summary>A reference starts hearing the task's progress, completion and (once) its finish.</summary>
    internal void Listen(DownloadTaskRef listener)
    {
        if (m_FirstListener == null && (m_MoreListeners == null || m_MoreListeners.Count == 0)) m_FirstListener = listener;
        else (m_MoreListeners ??= new List<DownloadTaskRef>()).Add(listener);
    }

    internal void StopListening(DownloadTaskRef listener)
    {
        if (m_FirstListener == listener)
        {
            m_FirstListener = null;
            // The next in line moves up, so the order of starting stays the order of telling.
            if (m_MoreListeners is { Count: > 0 })
            {
                m_FirstListener = m_MoreListeners[0];
                m_MoreListeners.RemoveAt(0);
            }
        }
        else m_MoreListeners?.Remove(listener);
    }

    // The listeners as they are now: one told may start or stop another, which then counts from the next report.
    private DownloadTaskRef[]? MoreListenersNow() => m_MoreListeners is { Count: > 0 } more ? more.ToArray() : null;

    private void TellProgress(float progress)
    {
        var first = m_FirstListener;
        var more = MoreListenersNow();
        first?.OnTaskProgress(progress);
        if (more != null) foreach (var listener in more) listener.OnTaskProgress(progress);
    }

    private void TellComplete(bool afterDownloading)
    {
        var first = m_FirstListener;
        var more = MoreListenersNow();
        first?.OnTaskComplete(afterDownloading);
        if (more != null) foreach (var listener in more) listener.OnTaskComplete(afterDownloading);
    }

    internal int RefCount => m_RefCount;
    internal int ActiveRefCount => m_ActiveRefCount;

    // The references running on this task, told directly in the order they started (three forwarding delegates per
    // reference were most of a bundle's small objects in an update). One is the rule: it has a field of its own.
    private DownloadTaskRef? m_FirstListener;
    private List<DownloadTaskRef>? m_MoreListeners;

    private static Dictionary<(string Url, string LocalPath), DownloadTask> Tasks
    {
        get
        {
            if (m_DownloadingTasks == null)
            {
                m_DownloadingTasks = new();
                // A new engine run starts with no transfers: tasks of the old run cannot finish any more.
                EngineRuntime.Initialized += () => m_DownloadingTasks = new();
            }
            return m_DownloadingTasks;
        }
    }

    /// <summary>A new inactive reference on the shared task of the pair.</summary>
    public static DownloadTaskRef Get(string url, string localPath)
    {
        if (!Tasks.TryGetValue((url, localPath), out var task))
        {
            task = new DownloadTask(url, localPath);
            Tasks[(url, localPath)] = task;
        }
        return new DownloadTaskRef(task);
    }

    /// <summary>Whether a task for the pair is in the shared table.</summary>
    public static bool IsShared(string url, string localPath) => Tasks.ContainsKey((url, localPath));

    public void AddRef() => m_RefCount++;

    public void DecreaseRef()
    {
        m_RefCount--;
        if (m_RefCount > 0) return;
        CancelTask();
        m_WebRequestHandled = true;
        Tasks.Remove((Url, LocalPath));
    }

    public void Run()
    {
        m_ActiveRefCount++;
        if (m_ActiveRefCount >= 1) RunTask();
    }

    public void Cancel()
    {
        m_ActiveRefCount--;
        if (m_ActiveRefCount <= 0) CancelTask();
    }

    public void CancelTask()
    {
        if (m_Running)
        {
            m_RunPending = false;
            m_StopRequested = true;
        }
        else
        {
            m_IsDone = true;
        }
        m_WebRequestHandled = true;
    }

    public void CheckRefCount() { }

    internal void RunTask()
    {
        if (m_Result.Code == ErrorCode.Success)
        {
            OnComplete(false, false);
            Close();
            return;
        }
        m_StartFresh = false;
        switch (Behaviour)
        {
            case RetrieveBehaviour.Always:
                break;
            case RetrieveBehaviour.OnDemand:
                if (!string.IsNullOrEmpty(LocalPath) && File.Exists(LocalPath))
                {
                    OnComplete(false, false);
                    Close();
                    return;
                }
                break;
            case RetrieveBehaviour.VersionCache:
                if (!string.IsNullOrEmpty(LocalPath))
                {
                    bool cached = CacheWatcher.IsVersionCached(LocalPath, out string hash, out bool dataExists);
                    if (cached || dataExists)
                    {
                        // Cached: nothing to do. Data file present but not listed: the cache writer registers it.
                        OnComplete(!cached, false);
                        Close();
                        return;
                    }
                    m_StartFresh = CacheWatcher.IsKnownAbsent(hash);
                    CacheWatcher.MarkDownloading(hash);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Behaviour), Behaviour, null);
        }
        StartDownload();
    }

    /// <summary>
    /// Starts the run's flow under the main-thread context, so each of its awaits continues on the main thread in
    /// the callback or drain that completes it. A flow begun without it (from a loop phase, where no context is
    /// current) would continue on the thread pool after an await completed from the main-thread queue.
    /// </summary>
    private void StartDownload()
    {
        var outer = SynchronizationContext.Current;
        var main = EngineSynchronizationContext.Main;
        if (main == null || outer == main)
        {
            Download().Forget();
            return;
        }
        SynchronizationContext.SetSynchronizationContext(main);
        try
        {
            Download().Forget();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    private async Task Download()
    {
        if (m_Running)
        {
            // A stopped run still winding down: run again once it has closed.
            if (m_StopRequested) m_RunPending = true;
            return;
        }
        int run = ++m_RunId;
        // One flow for the whole run, its waits inline: each awaiting method of its own was a state machine, a
        // continuation and a delegate more per download.
        try
        {
            SendWebRequest();
            // The headers, or the end of a transfer that never had any.
            var headers = EngineTask.WaitUntil(() => run != m_RunId || m_WebRequest == null || m_WebRequest.IsDone || m_WebRequest.ResponseContentLength != null);
            var ended = m_RequestEnded;
            if (ended == null || headers.IsCompleted) await headers;
            else await Task.WhenAny(headers, ended);
            TakeContentLength(run);
            // Progress frame by frame until the transfer ends; a stopped run aborts it and waits for its end.
            while (run == m_RunId && m_WebRequest != null && !m_WebRequest.IsDone)
            {
                if (!m_Running || m_StopRequested)
                {
                    m_WebRequest.Abort();
                    await EngineTask.WaitUntil(() => m_WebRequest == null || m_WebRequest.IsDone);
                    break;
                }
                ReportProgress();
                ended = m_RequestEnded;
                if (ended == null || ended.IsCompleted) await EngineTask.NextFrame();
                // The whole body is in (its file is being flushed): no progress is left to report, and an abort would only
                // race the transfer's own end, so that end is waited for, not every frame until it comes.
                else if (Size > 0 && m_WebRequest.DownloadedBytes + m_InitialBytes >= Size) await ended;
                else await Task.WhenAny(EngineTask.NextFrame().AsTask(), ended);
            }
        }
        catch (Exception e)
        {
            if (run == m_RunId) OnException(e);
        }
        finally
        {
            if (run == m_RunId) OnFinalize();
        }
    }

    private void SendWebRequest()
    {
        Size = 0;
        m_SpeedAvg = 0;
        m_LastProgress = 0;
        m_Progress = 0;
        m_IsDone = false;
        m_InitialBytes = 0;
        m_WebRequestHandled = false;
        m_Result = RetrieveResult.clear;
        ResponseCode = 0;
        m_Running = true;
        m_StopRequested = false;
        m_StartTime = Time.RealtimeSinceStartup;
        var (step, request, operation) = StartRequest(Url, LocalPath, m_Folder, TmpPath, TimeOut, m_StartFresh, TakeStartGate(), TakeTransferred());
        m_SendStep = step;
        Adopt(request, operation);
    }

    private void SendWebRequestImpl()
    {
        if (m_WebRequestHandled || m_WebRequest != null) return;
        var (step, request, operation) = StartRequest(Url, LocalPath, m_Folder, TmpPath, TimeOut, m_StartFresh, TakeStartGate(), TakeTransferred());
        m_SendStep = step;
        Adopt(request, operation);
    }

    private TransferGate? TakeStartGate()
    {
        var gate = StartGate;
        StartGate = null;
        return gate;
    }

    private ITransferCheck? TakeTransferred()
    {
        var transferred = Transferred;
        Transferred = null;
        return transferred;
    }

    private void Adopt(EngineWebRequest request, EngineWebRequestOperation operation)
    {
        // The transfer's end wakes the waits below at once instead of at the next frame's poll.
        var ended = new TaskCompletionSource();
        operation.Completed += _ => ended.TrySetResult();
        m_RequestEnded = ended.Task;
        m_WebRequest = request;
        m_WebRequestHandled = true;
    }

    /// <summary>
    /// Sends the request for the bytes the temporary file lacks. The file work runs on the transfer's thread before
    /// the request goes out, so the main thread does none of it and no other thread is woken for it. A fresh start
    /// (nothing of the entry on disk, as the cache index knows) skips the probes and truncates whatever is there.
    /// </summary>
    private static (SendStep Step, EngineWebRequest Request, EngineWebRequestOperation Operation) StartRequest(
        string url, string localPath, string? folder, string tmp, int timeOut, bool fresh, TransferGate? gate, ITransferCheck? transferred)
    {
        var file = new DownloadHandlerFile(tmp, append: !fresh) { ComputesCrc32 = transferred != null };
        var step = new SendStep(localPath, folder, tmp, fresh, file, transferred);
        var request = new EngineWebRequest(url, file)
        {
            CertificateHandler = WebRequestCertificateCheck.Handler,
            DisposeCertificateHandlerOnDispose = false,
            Timeout = timeOut,
            BeforeSend = step.Run,
            StartGate = gate,
        };
        if (transferred != null) request.AfterTransfer = step.TransferEnded;
        return (step, request, request.SendWebRequest());
    }

    /// <summary>
    /// The file work before a run's request goes out (the temporary file's size for the range, and the folder), and the
    /// check told when its body is in.
    /// </summary>
    private sealed class SendStep
    {
        private readonly string mLocalPath;
        private readonly string? mFolder;
        private readonly string mTmpPath;
        private readonly bool mFresh;
        private readonly DownloadHandlerFile mFile;
        private readonly ITransferCheck? mCheck;
        private long mInitialBytes;
        private volatile Exception? mFailure;

        public SendStep(string localPath, string? folder, string tmpPath, bool fresh, DownloadHandlerFile file, ITransferCheck? check)
        {
            mLocalPath = localPath;
            mFolder = folder;
            mTmpPath = tmpPath;
            mFresh = fresh;
            mFile = file;
            mCheck = check;
        }

        /// <summary>The transfer's body is whole and flushed: the check hears of it with the CRC taken as it was written.</summary>
        public void TransferEnded(EngineWebRequest request) => mCheck?.Check(mTmpPath, mFile.WrittenCrc32);

        /// <summary>Bytes already in the temporary file; read once the request has answered or ended.</summary>
        public ulong InitialBytes => (ulong)Volatile.Read(ref mInitialBytes);

        /// <summary>What stopped the file work, reported as the run's failure instead of the transfer's.</summary>
        public Exception? Failure => mFailure;

        public void Run(EngineWebRequest request)
        {
            try
            {
                long have = 0;
                if (mFresh)
                {
                    if (mFolder != null) DownloadUtil.CreateNewFolder(mFolder);
                    else DownloadUtil.CreateNewDir(mLocalPath);
                }
                else
                {
                    var info = new FileInfo(mTmpPath);
                    if (info.Exists) have = info.Length;
                    else if (mFolder != null) Directory.CreateDirectory(mFolder);
                    else DownloadUtil.CheckDir(mLocalPath);
                    request.SetRequestHeader("Range", "bytes=" + have.ToString(CultureInfo.InvariantCulture) + "-");
                }
                Volatile.Write(ref mInitialBytes, have);
            }
            catch (Exception e)
            {
                mFailure = e;
                throw;
            }
        }
    }

    /// <summary>The run's size and first progress once the headers (or the end) have come; a failed file step is rethrown.</summary>
    private void TakeContentLength(int run)
    {
        var request = m_WebRequest;
        if (run != m_RunId || request == null) return;
        if (m_SendStep?.Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        m_InitialBytes = m_SendStep?.InitialBytes ?? 0;
        // A transfer that already failed reports its own error, not a missing length.
        if (request.IsDone && request.Result != WebRequestResult.Success && request.ResponseCode != 416) return;
        // A full answer (200) to a ranged request restarts the file: nothing of the old part counts.
        if (request.ResponseCode == 200) m_InitialBytes = 0;
        if (request.ResponseContentLength is not { } length) throw new InvalidDataException("Failed to get content length: " + Url);
        Size = (ulong)length + m_InitialBytes;
        m_Progress = Size == 0 ? 0f : (float)m_InitialBytes / Size;
        TellProgress(m_Progress);
    }

    private void ReportProgress()
    {
        if (Size == 0 || m_WebRequest == null) return;
        m_Progress = (float)((m_WebRequest.DownloadedBytes + m_InitialBytes) / (double)Size);
        if (Approximately(m_Progress, m_LastProgress)) return;
        m_LastProgress = m_Progress;
        TellProgress(m_Progress);
    }

    private void OnFinalize()
    {
        var request = m_WebRequest;
        // A start whose file work failed has already reported that failure.
        if (request != null && m_SendStep?.Failure == null)
        {
            ResponseCode = request.ResponseCode;
            float seconds = Time.RealtimeSinceStartup - m_StartTime;
            m_SpeedAvg = DownloadUtil.RoundSpeedInKbs(seconds > 0 ? Size / seconds : float.PositiveInfinity);
            if (request.Result == WebRequestResult.Success || request.ResponseCode == 416)
            {
                // A whole file answered 416 was written by an earlier run, which may have ended before its flush.
                OnComplete(true, true, flushFirst: request.ResponseCode == 416);
            }
            else
            {
                bool cancelled = m_Running && m_StopRequested;
                string error = request.Error ?? "";
                // A write that found the disk full is reported as such, so the caller can tell the user.
                bool diskFull = request.DownloadHandler is DownloadHandlerFile file && file.WriteErrorCode != 0
                    && HResult.ToErrorCode(HResult.OfIOError(file.WriteErrorCode)) == ErrorCode.DiskFull;
                if (!cancelled) ResLog.DownloadFailed(diskFull ? ErrorCode.DiskFull : ErrorCode.Unknown, "Downloads", $"Download {Url} failed: {error}");
                if (string.IsNullOrEmpty(m_Result.Error))
                {
                    m_Result.Target = Url;
                    m_Result.Error = error;
                }
                if (diskFull)
                {
                    m_Result.Code = ErrorCode.DiskFull;
                    OnDiskFull();
                }
            }
        }
        Close();
    }

    /// <summary>Finishes the current run on the calling thread (a busy wait on the transfer).</summary>
    public void WaitForComplete()
    {
        if (m_IsDone) return;
        int run = m_RunId;
        try
        {
            SendWebRequestImpl();
            m_WebRequest?.SendHeldNow();
            while (m_WebRequest != null && !m_WebRequest.IsDone) Thread.Yield();
            if (m_SendStep?.Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            m_InitialBytes = m_SendStep?.InitialBytes ?? 0;
            if (m_WebRequest != null && m_WebRequest.ResponseCode == 200) m_InitialBytes = 0;
            if (Size == 0 && m_WebRequest?.ResponseContentLength is { } length) Size = (ulong)length + m_InitialBytes;
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            OnException(e.InnerException);
        }
        catch (Exception e)
        {
            OnException(e);
        }
        finally
        {
            // The asynchronous flow of this run, still pending, ends without a second completion.
            if (run == m_RunId) m_RunId++;
            OnFinalize();
        }
    }

    private void OnComplete(bool afterDownloading, bool move, bool flushFirst = false)
    {
        try
        {
            if (move)
            {
                string tmp = TmpPath;
                // One rename replaces an older file: no probe for either, and no moment without one of them.
                try
                {
                    if (flushFirst) FileOperations.Current.FlushFilesToDisk([tmp]);
                    FileOperations.Current.Move(tmp, LocalPath, overwrite: true);
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    m_Result = new RetrieveResult(Url, "Downloaded file is missing: " + tmp, ErrorCode.Unknown);
                    ResLog.Error($"Download {Url} failed: {m_Result.Error}");
                    return;
                }
                lock (sDiskFullParts) sDiskFullParts.Remove(tmp);
            }
            m_Progress = 1f;
            m_IsDone = true;
            ResLog.DownloadSucceeded();
            var result = RetrieveResult.success;
            result.Target = Url;
            m_Result = result;
            TellProgress(1f);
            TellComplete(afterDownloading);
            if (Size == 0 && File.Exists(LocalPath)) Size = (ulong)new FileInfo(LocalPath).Length;
        }
        catch (Exception e)
        {
            OnException(e);
        }
    }

    /// <summary>
    /// The part kept for a resume survives one run that found the disk full (space may be freed before the next);
    /// when the next run finds the disk still full it is removed, so it does not keep every other write from the disk.
    /// </summary>
    private void OnDiskFull()
    {
        string tmp = TmpPath;
        lock (sDiskFullParts)
        {
            if (sDiskFullParts.Add(tmp)) return;
            sDiskFullParts.Remove(tmp);
        }
        if (AtomicFile.TryDelete(tmp)) ResLog.Warning($"Download {Url}: the disk is still full, its partial file is removed");
    }

    private void OnException(Exception error)
    {
        m_Result.Code = HResult.ToErrorCode(error);
        // One line for the caller and the user; the stack goes to the log only.
        m_Result.Error = error.Message.ReplaceLineEndings(" ");
        m_Result.Target = Url;
        if (error is OperationCanceledException) ResLog.Debug("User Cancelled");
        else if (m_Result.Code == ErrorCode.DiskFull) ResLog.DownloadFailed(ErrorCode.DiskFull, "Downloads", $"Download {Url} failed: {m_Result.Error}");
        else ResLog.Error($"Download {Url} failed: {m_Result.Error}", error);
        if (m_Result.Code == ErrorCode.DiskFull) OnDiskFull();
    }

    private void Close()
    {
        OnFinished();
        m_Running = false;
        m_StopRequested = false;
        var request = m_WebRequest;
        m_WebRequest = null;
        m_RequestEnded = null;
        m_SendStep = null;
        request?.Dispose();
        if (m_RunPending)
        {
            m_RunPending = false;
            if (m_ActiveRefCount > 0) RunTask();
        }
    }

    private void OnFinished()
    {
        if (m_Running && m_StopRequested) return;
        m_IsDone = true;
        // Each listener hears a finish once: those waiting for one now are taken and told; a reference that starts
        // while they are told waits for the next finish.
        var first = m_FirstListener is { AwaitsFinish: true } f ? f : null;
        if (first != null) first.AwaitsFinish = false;
        List<DownloadTaskRef>? more = null;
        if (m_MoreListeners != null)
        {
            foreach (var listener in m_MoreListeners)
            {
                if (!listener.AwaitsFinish) continue;
                listener.AwaitsFinish = false;
                (more ??= new List<DownloadTaskRef>()).Add(listener);
            }
        }
        first?.OnTaskFinished();
        if (more != null) foreach (var listener in more) listener.OnTaskFinished();
    }

    private static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1E-06f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
}
