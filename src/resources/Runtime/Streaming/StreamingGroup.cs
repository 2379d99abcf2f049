/*
 * Downloads the bundles of a group that are not yet available and reports progress in bytes.
 * Retrieve starts a run that works through a queue: wait for the network, download, extract where
 * needed, then on failure let the error handler choose between retrying and stopping. The run
 * moves forward by awaiting frames, and the public calls steer it through shared fields: Status
 * holds it back, while m_Cts and m_WebRequest tell it that it was cancelled. Once the group is
 * complete its bundle lists are emptied, and readiness is answered from m_IsReady and Progress.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// A named set of bundles fetched after start-up, one bundle at a time in a fixed order, with
/// an error strategy per failed bundle, byte-counted progress and run statistics.
/// </summary>
public sealed class StreamingGroup
{
    public const int RetryCount = 3;

    /// <summary>Seconds at least between two tries of one failing bundle that was put back in the queue.</summary>
    public const double AppendRetryInterval = 1.0;

    private readonly List<BundleData> m_BundleDatas = new();
    /// <summary>
    /// Compares by reference: adding the same record object twice is ignored, but two records that
    /// share a name are both kept, and GetChangedData fails on them if both are missing.
    /// </summary>
    private readonly HashSet<BundleData> m_BundleSet = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Groups that get this group's byte counts written into their own running totals; dropped once
    /// this group is ready.
    /// </summary>
    private HashSet<StreamingGroup>? m_WatcherGroups;
    /// <summary>
    /// Latest byte count by bundle name for the current run. While it is null, OnLoadingBundle
    /// ignores progress and other groups do not write to it.
    /// </summary>
    private Dictionary<string, long>? m_DownloadingBundles;
    private WebRequest? m_WebRequest;
    private bool m_IsReady;
    /// <summary>
    /// Also marks which run owns the shared fields: a run that no longer finds its own source here
    /// must not reset them.
    /// </summary>
    private CancellationTokenSource? m_Cts;
    /// <summary>
    /// Survives ClearBundles, so GetSize still gives the full size after the lists are emptied.
    /// </summary>
    private long m_TotalSize;
    private StreamingGroupDownloadInfo m_DownloadInfo;

    public StreamingGroup(string name) => Name = name;

    public string Name { get; }
    public bool IsRetrieving { get; private set; }
    public RetrieveTiming RetrieveTiming { get; private set; }
    public RetrieveStatus Status { get; internal set; }
    public RetrieveResult Result { get; private set; }
    public float Progress { get; private set; }

    public IEnumerable<BundleData> BundleDatas => m_BundleDatas;
    public StreamingGroupDownloadInfo DownloadInfo => m_DownloadInfo;
    public int ChangedCount => GetChangedData().Count;

    public void AddBundleData(BundleData bundle)
    {
        if (!m_BundleSet.Add(bundle)) return;
        m_BundleDatas.Add(bundle);
        m_TotalSize += bundle.bundleSize;
    }

    public void AddWatcherGroup(StreamingGroup? group)
    {
        if (group == null) return;
        (m_WatcherGroups ??= new HashSet<StreamingGroup>()).Add(group);
    }

    /// <summary>The bundles neither packaged nor cached; two records of one name fail with a duplicate-key error.</summary>
    public Dictionary<string, BundleData> GetChangedData()
    {
        // Reads the cache state anew on each call, so the result is a snapshot that can be out of
        // date by the time a bundle's turn comes.
        var changed = new Dictionary<string, BundleData>(StringComparer.Ordinal);
        foreach (var d in m_BundleDatas)
            if (!BundleManager.IsBundleInPackOrCached(d.bundleName, d.bundleHash)) changed.Add(d.bundleName, d);
        return changed;
    }

    public long GetSize()
    {
        if (m_TotalSize > 0) return m_TotalSize;
        m_TotalSize = m_BundleDatas.Sum(d => d.bundleSize);
        return m_TotalSize;
    }

    public long GetUnDownloadedSize() => m_BundleDatas.Sum(GetBundleUnDownloadedSize);

    public static long GetBundleUnDownloadedSize(BundleData bundle)
    {
        if (BundleManager.IsBundleInPackOrCached(bundle.bundleName, bundle.bundleHash)) return 0;
        // Without a cache entry no partial file is looked for and the full size counts. With one,
        // the temporary file is deducted: a bundle of 1000 bytes with 300 already on disk leaves
        // 700.
        if (!CacheWatcher.Contains(bundle.bundleHash)) return bundle.bundleSize;
        return bundle.bundleSize - (long)DownloadUtil.GetTempFileSize(CacheWatcher.GetCacheFilePath(bundle.bundleHash));
    }

    public void Refresh()
    {
        long size = GetSize();
        // With 250 of 1000 bytes missing this gives 0.75. A group of size zero counts as complete,
        // which also avoids dividing by zero.
        Progress = size <= 0 ? 1f : 1f - (float)GetUnDownloadedSize() / size;
        // Bundles can be missing again after the group was ready, so the remembered answer is
        // dropped and IsReady has to check again.
        if (!Approximately(Progress, 1f)) m_IsReady = false;
    }

    public bool IsReady() => IsReady(false);

    /// <summary>
    /// The quick form trusts m_IsReady and gives up early while Progress is below 1, so Refresh or
    /// a run must have raised Progress first. The full form asks the cache about each bundle still
    /// listed.
    /// </summary>
    public bool IsReady(bool fullCheck)
    {
        if (!fullCheck)
        {
            if (m_IsReady) return true;
            if (!Approximately(Progress, 1f)) return false;
        }
        // All is true for an empty list, so a group whose lists were emptied by ClearBundles
        // passes.
        bool ready = m_BundleDatas.All(d => BundleManager.IsBundleInPackOrCached(d.bundleName, d.bundleHash));
        // The steps below belong to the change from not ready to ready and are skipped when the
        // answer is the same as before.
        if (ready == m_IsReady) return ready;
        m_IsReady = ready;
        if (!ready) return false;
        Progress = 1f;
        ClearBundles();
        m_WatcherGroups = null;
        return true;
    }

    public void Retrieve(RetrieveTiming timing, Action<long, long>? onProgress, Action? onComplete, Action? onError,
        Func<RetrieveResult, Task<DownloadErrorHandleStrategy>>? errorHandler)
    {
        // A ready or running group ignores the call, and none of the callbacks is invoked.
        if (IsReady() || IsRetrieving) return;
        RetrieveTiming = timing;
        // Not awaited: the outcome arrives through the callbacks, Status and Result. The run
        // executes inside this call up to its first wait, so IsRetrieving is already set when a
        // download run reaches that wait.
        RetrieveInternal(onProgress, onComplete, onError, errorHandler).Forget();
    }

    public void CancelRetrieve()
    {
        // The run notices at the next frame; nothing of it runs inside this call.
        var cts = m_Cts;
        if (cts != null)
        {
            PlayerLoop.Post(() =>
            {
                try { cts.Cancel(); }
                catch (ObjectDisposedException) { }
            });
        }
        if (m_WebRequest != null)
        {
            m_WebRequest.Cancel();
            m_WebRequest.Dispose();
        }
        // Clearing both fields is the signal to the old run: without m_Cts it leaves the shared
        // state alone at its end, and without m_WebRequest its download wait stops and reports a
        // cancel.
        m_Cts = null;
        m_WebRequest = null;
        Status = RetrieveStatus.None;
        IsRetrieving = false;
    }

    public void SuspendRetrieve()
    {
        if (Status == RetrieveStatus.Suspended) return;
        // Pauses the transfer under way; the Suspended status then keeps the run from starting the
        // next bundle.
        m_WebRequest?.Pause();
        Status = RetrieveStatus.Suspended;
    }

    public void ResumeRetrieve()
    {
        if (Status != RetrieveStatus.Suspended) return;
        m_WebRequest?.Resume();
        Status = RetrieveStatus.Retrieving;
    }

    public void ResumeRetrieve(RetrieveTiming timing)
    {
        if (Status != RetrieveStatus.Suspended) return;
        RetrieveTiming = timing;
        ResumeRetrieve();
    }

    /// <summary>
    /// Unlike ResumeRetrieve, this does not ask for the Suspended status first and sets Retrieving
    /// in any case.
    /// </summary>
    public void ResumeRetrieveInternal()
    {
        m_WebRequest?.Resume();
        Status = RetrieveStatus.Retrieving;
    }

    /// <summary>
    /// Accepts any kind of network. The run waits on this alone and does not compare the network
    /// with RetrieveTiming.
    /// </summary>
    public static bool IsNetworkReachable() => Application.InternetReachability != NetworkReachability.NotReachable;

    private async Task RetrieveInternal(Action<long, long>? onProgress, Action? onComplete, Action? onError,
        Func<RetrieveResult, Task<DownloadErrorHandleStrategy>>? errorHandler)
    {
        ResLog.Debug($"Streaming group '{Name}' start downloading");
        Dictionary<string, BundleData> changed;
        try
        {
            changed = GetChangedData();
        }
        catch (ArgumentException e)
        {
            // Two records of one bundle name: the run cannot be planned; end it like a failed run.
            Result = new RetrieveResult(Name, e.Message, ErrorCode.DataProcessFailed);
            Status = RetrieveStatus.None;
            ResLog.Error($"[Streaming] Group '{Name}' cannot be retrieved: {e.Message}");
            onError?.Invoke();
            return;
        }
        // With nothing to fetch, the group completes without a download run, so IsRetrieving stays
        // false and DownloadInfo keeps its earlier figures.
        if (changed.Count == 0)
        {
            Progress = 1f;
            Status = RetrieveStatus.Completed;
            m_IsReady = true;
            Result = RetrieveResult.success;
            ClearBundles();
            onComplete?.Invoke();
        }
        else
        {
            await DownloadAssetBundles(changed, onProgress, onComplete, onError, errorHandler);
        }
        ResLog.Debug(Result.Code == ErrorCode.Success ? $"Streaming group '{Name}' download finished" : $"Streaming group '{Name}' download failed");
    }

    private async Task<RetrieveResult> DownloadAssetBundles(Dictionary<string, BundleData> bundles, Action<long, long>? onProgress,
        Action? onComplete, Action? onError, Func<RetrieveResult, Task<DownloadErrorHandleStrategy>>? errorHandler)
    {
        m_Cts ??= new CancellationTokenSource();
        // Kept locally because CancelRetrieve clears m_Cts and a later run may replace it; the end
        // of this run compares the two.
        var runCts = m_Cts;
        var token = runCts.Token;
        Status = RetrieveStatus.Retrieving;
        IsRetrieving = true;
        // Assigning a new struct also zeroes the downloaded count and bytes of an earlier run.
        // totalSize covers the whole group, remainTotalSize only the bundles missing at the start.
        m_DownloadInfo = new StreamingGroupDownloadInfo
        {
            bundleCount = m_BundleDatas.Count,
            remainBundleCount = bundles.Count,
            totalSize = GetSize(),
            remainTotalSize = bundles.Values.Sum(d => d.bundleSize),
            beginTime = Time.UtcNow,
        };
        m_DownloadingBundles ??= new Dictionary<string, long>(StringComparer.Ordinal);
        m_DownloadingBundles.Clear();
        Result = RetrieveResult.clear;
        var queue = new LinkedList<BundleData>(bundles.Values);
        // When each bundle put back in the queue was last tried: a failing bundle is retried for as long as
        // nothing stops the run, so its tries are spaced out instead of coming once per frame.
        var lastTry = new Dictionary<string, double>(StringComparer.Ordinal);

        while (queue.Count > 0)
        {
            // The head stays queued until it succeeds or is moved to the back, so anything left
            // after the loop means the run was stopped early.
            var bundle = queue.First!.Value;
            double started = Time.RealtimeSinceStartupAsDouble;
            try
            {
                // The bundle may have become available since the queue was built; it then counts
                // as fully downloaded without a transfer.
                if (BundleManager.IsBundleInPackOrCached(bundle.bundleName, bundle.bundleHash))
                {
                    OnLoadingBundle(bundle, 1f, onProgress);
                    Result = RetrieveResult.success;
                }
                else
                {
                    await WaitForDownloadableAsync(token);
                    if (lastTry.TryGetValue(bundle.bundleName, out double last))
                    {
                        // If the last try began at 10.0 s and the turn comes again at 10.4 s, this
                        // waits until 11.0 s. A try that itself took over a second adds no wait.
                        while (Time.RealtimeSinceStartupAsDouble - last < AppendRetryInterval)
                            await EngineTask.NextFrame(LoopPhase.PreUpdate, token);
                    }
                    // Taken again after the waits, so the retry interval runs from the real start
                    // of the transfer.
                    started = Time.RealtimeSinceStartupAsDouble;
                    Result = await DownloadAssetBundle(bundle.bundleName, bundle.bundleHash128, bundle.bundleCrc, f => OnLoadingBundle(bundle, f, onProgress), null, null);
                    // The token lets a cancel made during the download leave through the catch
                    // below, before the error handler is asked about it.
                    await EngineTask.NextFrame(LoopPhase.PreUpdate, token);
                    if (Result.Code == ErrorCode.Success) Result = await ExtractBundleAsync(bundle);
                }
            }
            catch (OperationCanceledException)
            {
                Result = new RetrieveResult(bundle.bundleName, "Player Cancelled.", ErrorCode.UserCancel);
                break;
            }
            catch (Exception e)
            {
                // A full disk or exhausted quota reported by the system reaches the handler as
                // DiskFull. Target holds the bundle hash here, not the name.
                Result = new RetrieveResult(bundle.bundleHash, e.Message, HResult.ToErrorCode(e));
            }

            if (Result.Code == ErrorCode.Success)
            {
                m_DownloadInfo.downloadBundleCount++;
                queue.RemoveFirst();
                continue;
            }
            // Without a handler, or when the handler throws, the bundle goes to the back of the
            // queue: A, B becomes B, A, so one failing bundle does not block the others.
            var strategy = DownloadErrorHandleStrategy.AppendRetry;
            if (errorHandler != null)
            {
                try
                {
                    strategy = await errorHandler(Result);
                }
                catch (Exception e)
                {
                    ResLog.Error($"[Streaming] Error handling for bundle {bundle.bundleName} failed: {e.Message}");
                    strategy = DownloadErrorHandleStrategy.AppendRetry;
                }
            }
            if (strategy == DownloadErrorHandleStrategy.ImmediateRetry)
            {
                // The handler asked for the next try at once; it sets the pace itself (it is awaited).
                lastTry.Remove(bundle.bundleName);
                continue;
            }
            if (strategy == DownloadErrorHandleStrategy.AppendRetry)
            {
                lastTry[bundle.bundleName] = started;
                queue.RemoveFirst();
                queue.AddLast(bundle);
                continue;
            }
            // Any other strategy ends the run with the failed bundle still queued, which is
            // reported as an error below.
            break;
        }

        m_DownloadInfo.endTime = Time.UtcNow;
        m_DownloadInfo.useTime = (m_DownloadInfo.endTime - m_DownloadInfo.beginTime).TotalSeconds;
        // 3000 bytes in 2 s give 1500 per second. The fallback covers a duration of zero, or a
        // negative one after the clock was set back.
        m_DownloadInfo.speedAvg = m_DownloadInfo.useTime > 0 ? m_DownloadInfo.downloadedSize / m_DownloadInfo.useTime : m_DownloadInfo.downloadedSize;
        // A cancelled run's source was already let go (its cancel is still posted); a newer run owns m_Cts.
        if (ReferenceEquals(m_Cts, runCts))
        {
            IsRetrieving = false;
            runCts.Dispose();
            m_Cts = null;
            m_DownloadingBundles = null;
        }
        // Leftover bundles mean a cancel or a stop chosen by the handler; both go to onError, and
        // Result keeps the last failure.
        if (queue.Count > 0)
        {
            Status = RetrieveStatus.None;
            onError?.Invoke();
        }
        else
        {
            Status = RetrieveStatus.Completed;
            m_IsReady = true;
            Result = RetrieveResult.success;
            ClearBundles();
            m_WatcherGroups = null;
            Progress = 1f;
            onComplete?.Invoke();
        }
        ResLog.Debug($"[Streaming] Upgrade Group groupName:\"{Name}\" info:{m_DownloadInfo} result:{Result}");
        return Result;
    }

    /// <summary>
    /// Polls once per frame while offline or suspended. The check at the end catches a cancel when
    /// the loop did not have to wait at all.
    /// </summary>
    private async Task WaitForDownloadableAsync(CancellationToken token)
    {
        while (!IsNetworkReachable() || Status == RetrieveStatus.Suspended)
            await EngineTask.NextFrame(LoopPhase.PreUpdate, token);
        token.ThrowIfCancellationRequested();
    }

    /// <summary>
    /// Downloads one bundle and returns failures as a result code. The request is published in
    /// m_WebRequest so that the pause, resume and cancel calls can reach it.
    /// </summary>
    private async Task<RetrieveResult> DownloadAssetBundle(string bundleName, Hash128 hash, uint crc32, Action<float>? onProgress, Action? onComplete, Action<string>? onFailed)
    {
        string url = BundleUtility.GetBundleUrl(bundleName, hash.ToString());
        if (crc32 == 0) ResLog.Warning("[Streaming] " + BundleCheck.NoCrcNotice(bundleName));
        var request = WebRequestAssetBundle.GetAssetBundle(url, hash, crc32, false);
        m_WebRequest = request;
        if (onProgress != null) request.onProgress += onProgress;
        var operation = request.SendWebRequest();
        while (!request.IsDone && m_WebRequest == request) await EngineTask.NextFrame();
        _ = operation;
        // CancelRetrieve has disposed the request and cleared the field in this case, so a cancel
        // result is built here instead of reading the request's own.
        RetrieveResult result = m_WebRequest == null
            ? new RetrieveResult(bundleName, "Player cancelled.", ErrorCode.UserCancel)
            : request.Result;
        if (result.Code == ErrorCode.Success)
        {
            if (m_WebRequest != null) AssetManager.AssetLayer?.TraceAssetDownload(request.Url, request.SpeedAvg, request.Size);
            onComplete?.Invoke();
        }
        else
        {
            ResLog.Error($"[Streaming] Failed to download bundle: {bundleName}, hash: {hash}, error: {result.Error}");
            onFailed?.Invoke(bundleName);
        }
        if (m_WebRequest != null)
        {
            m_WebRequest.Dispose();
            m_WebRequest = null;
        }
        return result;
    }

    /// <summary>
    /// Only bundles marked isStreamedAssets are extracted; for others the download alone is enough.
    /// A failed extraction is returned as DiskFull or IOException, so it goes through the same
    /// error handling as a failed download.
    /// </summary>
    private static async Task<RetrieveResult> ExtractBundleAsync(BundleData bundle)
    {
        if (!bundle.isStreamedAssets) return RetrieveResult.success;
        try
        {
            var layer = AssetManager.AssetLayer;
            if (layer != null) await layer.ExtractBundleAsync(bundle.bundleName, true, false);
            return RetrieveResult.success;
        }
        catch (Exception e)
        {
            var code = HResult.ToErrorCode(e) == ErrorCode.DiskFull ? ErrorCode.DiskFull : ErrorCode.IOException;
            return new RetrieveResult(bundle.bundleName, e.Message, code);
        }
    }

    /// <summary>
    /// Turns a bundle's fraction into bytes and recomputes the sums from all entries. Entries are
    /// keyed by name, so a retry replaces the bundle's earlier count instead of adding to it.
    /// </summary>
    private void OnLoadingBundle(BundleData bundle, float fraction, Action<long, long>? onProgress)
    {
        float f = Math.Max(fraction, 0f);
        // A full fraction takes the exact size to avoid float rounding; otherwise the bytes are
        // cut down, so 0.5 of 1001 gives 500.
        long bytes = f >= 1f ? bundle.bundleSize : (long)(f * bundle.bundleSize);
        if (m_DownloadingBundles == null) return;
        m_DownloadingBundles[bundle.bundleName] = bytes;
        long sum = 0;
        foreach (var v in m_DownloadingBundles.Values) sum += v;
        m_DownloadInfo.downloadedSize = sum;
        onProgress?.Invoke(sum, m_DownloadInfo.remainTotalSize);
        // Bundles present at the start count as done: with a total of 1000, 400 missing and 100
        // fetched, Progress is (1000 - 400 + 100) / 1000 = 0.7.
        if (m_DownloadInfo.totalSize > 0)
            Progress = (float)(m_DownloadInfo.totalSize - m_DownloadInfo.remainTotalSize + sum) / m_DownloadInfo.totalSize;
        if (m_WatcherGroups == null) return;
        foreach (var w in m_WatcherGroups)
            if (w.m_DownloadingBundles != null) w.m_DownloadingBundles[bundle.bundleName] = bytes;
    }

    /// <summary>
    /// Releases the records and their storage once they are no longer needed. Enumerating
    /// BundleDatas afterwards yields nothing.
    /// </summary>
    private void ClearBundles()
    {
        m_BundleDatas.Clear();
        m_BundleDatas.TrimExcess();
        m_BundleSet.Clear();
        m_BundleSet.TrimExcess();
    }

    /// <summary>
    /// The tolerance scales with the larger value, about 0.000001 near 1, so 0.9999 does not pass
    /// as complete. The tiny fixed floor keeps a comparison around zero possible.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
