using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

public static partial class BundleManager
{
    public const string DownloadRequestTimeoutKey = "DownloadBundleRequestTimeout";

    private static int? sDownloadRequestTimeout;

    /// <summary>Seconds a bundle request may take; read once per process from the preferences.</summary>
    public static int DownloadRequestTimeout => sDownloadRequestTimeout ??= PlayerPrefs.GetInt(DownloadRequestTimeoutKey, 90);

    /// <summary>The changed bundles of the remote boot-screen sources: records neither packaged with that hash nor cached.</summary>
    // Compiled optimised at its first call: the first update runs it over every record before its loop is warm, and the
    // runtime's switch to optimised code in the middle of that loop took 28 ms and 7 MB of compiler memory on the main
    // thread, where a compile of the whole method takes a tenth of that.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Dictionary<string, BundleData> GetChangedList()
    {
        var remote = BundleSourceMgr.Remote;
        if (remote == null) return new Dictionary<string, BundleData>(StringComparer.Ordinal);
        // Sized for every record up front: a first update changes most of them, and growing a table of 2,000 entries
        // from empty made it three times over.
        int records = 0;
        foreach (var source in remote.sources)
        {
            if (source.update_type != UpdateType.UpdateInLogo || source.manifests == null) continue;
            foreach (var manifest in source.manifests) records += manifest.Datas.Count;
        }
        var changed = new Dictionary<string, BundleData>(records, StringComparer.Ordinal);
        foreach (var source in remote.sources)
        {
            if (source.update_type != UpdateType.UpdateInLogo || source.manifests == null) continue;
            foreach (var manifest in source.manifests)
            {
                foreach (var d in manifest.Datas.Values)
                {
                    if (IsBundleInPackOrCached(d.bundleName, d.bundleHash)) continue;
                    changed[d.bundleName] = d;
                }
            }
        }
        return changed;
    }

    public static int ChangedCount => GetChangedList().Count;

    public static long GetChangedBundleSize() => SizeOf(GetChangedList());

    private static long SizeOf(Dictionary<string, BundleData> changed)
    {
        long total = 0;
        var table = BsDiffDatas.InLogo;
        foreach (var d in changed.Values)
        {
            var patch = FindPatch(d, table);
            total += patch?.patchSize ?? d.bundleSize;
        }
        return total;
    }

    private static BsDiffData? FindPatch(BundleData d, BsDiffDatas? table)
    {
        if (table == null || !s_Manifest.Datas.TryGetValue(d.bundleName, out var old)) return null;
        return table.GetData(d.bundleHash128, old.bundleHash128);
    }

    public static async Task<bool> UpgradeChangedBundles(Action<float, float>? onDownloading, Func<RetrieveResult, Task>? errorCallback)
    {
        var changed = GetChangedList();
        if (changed.Count == 0) return true;
        long total = SizeOf(changed);
        ResLog.Debug($"[BundleManager] {changed.Count} bundles need update, total size: {total / 1024f / 1024f}MB");
        var missing = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (await UpgradeBundles(changed, total, onDownloading, errorCallback, missing)) return true;
        // A bundle of a cached manifest that the network does not have: the release under that version changed
        // there. Its manifest is fetched again once, and the update goes on from the fresh one.
        if (!await PullAgainCachedManifestsListing(missing)) return false;
        changed = GetChangedList();
        UnloadBundles(changed);
        if (changed.Count == 0) return true;
        return await UpgradeBundles(changed, SizeOf(changed), onDownloading, errorCallback, null);
    }

    // Batches issued and held beyond the one awaited: the main thread can fall this far behind the transfers.
    private const int BatchesIssuedAhead = 4;

    public static Task<bool> UpgradeBundles(Dictionary<string, BundleData> bundles, long totalSize, Action<float, float>? onDownloading, Func<RetrieveResult, Task>? errorCallback) =>
        UpgradeBundles(bundles, totalSize, onDownloading, errorCallback, null);

    /// <summary>The upgrade of <paramref name="bundles"/>; the hashes the network answered 404 for go to <paramref name="missing"/>.</summary>
    private static async Task<bool> UpgradeBundles(Dictionary<string, BundleData> bundles, long totalSize, Action<float, float>? onDownloading,
        Func<RetrieveResult, Task>? errorCallback, ISet<string>? missing)
    {
        // Progress is kept only for a listener: without one, no bundle's request carries a progress callback.
        ProgressHandler? report = onDownloading == null ? null : new UpgradeState(onDownloading, totalSize, bundles.Count).ReportProgress;
        double start = Time.RealtimeSinceStartupAsDouble;
        var settings = ResourceSettings.Instance;
        int batch = settings.concurrentDownloadCount < 2 ? 1 : settings.concurrentDownloadCount;
        int tries = settings.downloadTryCount < 2 ? 1 : settings.downloadTryCount;
        bool useDiff = settings.enableDiffUpgrade;
        var names = new List<string>(bundles.Keys);
        bool success = true;
        // A batch, then the next. Batches are issued ahead of the one awaited, each held at a gate that the last of
        // the previous batch's checked transfers opens on its own thread: the next batch goes out the moment the one
        // before is complete, not when the main thread sees that at a frame (at 60 frames a second a batch of small
        // bundles takes less than a frame). A failing batch abandons the gates after it, and what they hold ends unsent.
        var issued = new Queue<(List<Task<bool>> Tasks, TransferGate? Opens)>();
        TransferGate? lastGate = null;
        int index = 0;
        void IssueNext()
        {
            int count = Math.Min(batch, names.Count - index);
            var opens = index + count < names.Count ? new TransferGate(count) : null;
            var tasks = new List<Task<bool>>(count);
            for (int i = index; i < index + count; i++)
                tasks.Add(TryUpgradeBundleAsync(bundles[names[i]], tries, useDiff, report, errorCallback, lastGate, opens, missing));
            index += count;
            issued.Enqueue((tasks, opens));
            lastGate = opens;
        }
        void AbandonIssued(TransferGate? opens)
        {
            opens?.Abandon();
            foreach (var later in issued) later.Opens?.Abandon();
        }
        while (index < names.Count || issued.Count > 0)
        {
            while (index < names.Count && issued.Count <= BatchesIssuedAhead) IssueNext();
            var (current, opens) = issued.Dequeue();
            bool[] results;
            try
            {
                results = await Task.WhenAll(current);
            }
            catch
            {
                // A callback threw: the held batches must not wait at their gates for good.
                AbandonIssued(opens);
                throw;
            }
            bool all = Array.TrueForAll(results, r => r);
            success &= all;
            if (!all)
            {
                AbandonIssued(opens);
                foreach (var later in issued) await Task.WhenAll(later.Tasks);
                break;
            }
            // Opened already when every transfer of the batch arrived; not when one came from a patch or a retry.
            opens?.Open();
        }
        ResLog.Debug($"[Bundles] Upgrade Assets UseTime: {(float)(Time.RealtimeSinceStartupAsDouble - start)} s");
        return success;
    }

    /// <summary>Progress callback of one bundle step: (bundle name, size, progress 0..1, finished).</summary>
    public delegate void ProgressHandler(string bundleName, long bundleSize, float progress, bool isFinished);

    public static Task<bool> TryUpgradeBundleAsync(BundleData bundleData, int tryCount, bool useDiff, ProgressHandler? handle, Func<RetrieveResult, Task>? errorCallback) =>
        TryUpgradeBundleAsync(bundleData, tryCount, useDiff, handle, errorCallback, null, null, null);

    /// <summary>
    /// One bundle of a batch: its download waits at <paramref name="heldBy"/> (the batch before it), and its first
    /// checked transfer arrives at <paramref name="opens"/> (the batch after it). A held bundle whose gate is
    /// abandoned ends false without a try.
    /// </summary>
    private static async Task<bool> TryUpgradeBundleAsync(BundleData bundleData, int tryCount, bool useDiff, ProgressHandler? handle,
        Func<RetrieveResult, Task>? errorCallback, TransferGate? heldBy, TransferGate? opens, ISet<string>? missing)
    {
        bool success = false;
        // Extracted bundles are complete only once extracted, on the main thread: they open no gate early.
        var check = new TransferCheck(bundleData.isStreamedAssets ? null : opens, bundleData.bundleCrc);
        while (tryCount-- > 0)
        {
            RetrieveResult? result = null;
            try
            {
                if (useDiff)
                {
                    useDiff = false;
                    // A patch is fetched elsewhere, with no gate of its own: it waits here for the batch before.
                    if (heldBy != null && FindPatch(bundleData, BsDiffDatas.InLogo) != null)
                        await EngineTask.WaitUntil(() => heldBy.IsOpen);
                    if (heldBy is { IsAbandoned: true }) return false;
                    result = await DiffUpgradeBundleAsync(bundleData, handle);
                }
                if (result == null || result.Value.Code != ErrorCode.Success)
                {
                    // The request's steps in this flow, not a flow of their own: one state machine less per bundle.
                    var upgrade = BundleRequest.Send(bundleData, handle, heldBy, check);
                    await upgrade.Finished;
                    await EngineTask.SwitchToMainThread();
                    result = upgrade.End();
                    if (upgrade.NotFound) missing?.Add(bundleData.bundleHash);
                }
                if (result.Value.Code == ErrorCode.Success)
                {
                    result = await ExtractBundleAsync(bundleData);
                    if (result.Value.Code == ErrorCode.Success)
                    {
                        success = true;
                        break;
                    }
                }
            }
            catch (Exception e)
            {
                result = new RetrieveResult(bundleData.bundleName, e.Message, HResult.ToErrorCode(e));
            }
            // The batch before failed: this one was never sent, and is no failure of its own to report.
            if (heldBy is { IsAbandoned: true }) return false;
            if (errorCallback != null) await errorCallback(result ?? RetrieveResult.clear);
            // Wait for a network before the next try; after the last one there is nothing to wait for,
            // so an offline update returns and the caller can ask the user.
            if (tryCount > 0) await WaitForNetwork();
        }
        if (!success) ResLog.Error($"[Logo] Failed to download bundle: {bundleData.bundleName}, hash: {bundleData.bundleHash}");
        return success;
    }

    public static async Task<RetrieveResult> DiffUpgradeBundleAsync(BundleData bundleData, ProgressHandler? handle)
    {
        if (!s_Manifest.Datas.TryGetValue(bundleData.bundleName, out var old)) return RetrieveResult.clear;
        var table = BsDiffDatas.InLogo;
        var patch = table?.GetData(bundleData.bundleHash128, old.bundleHash128);
        if (patch == null) return RetrieveResult.clear;
        string name = bundleData.bundleName;
        ResLog.Debug($"[Logo] Downloading diff patch: {name}, hash: {bundleData.bundleHash}_{old.bundleHash}");
        var bytes = await BsDiffDownloader.PullPatchAsync(patch, p => handle?.Invoke(name, patch.patchSize, p, false));
        if (bytes == null) return RetrieveResult.clear;
        handle?.Invoke(name, patch.patchSize, 1f, true);

        Stream oldStream;
        var oldHash = old.bundleHash128;
        if (BundleCache.IsVersionCached(old.bundleHash, oldHash))
        {
            string oldPath = DownloadUtil.GetCacheFilePath(BundleUtility.GetBundleUrl(old.bundleName, old.bundleHash), oldHash);
            try
            {
                oldStream = ContentFiles.OpenRead(oldPath);
            }
            catch (Exception e)
            {
                ResLog.Error($"[Logo] Failed to open cached bundle file: {oldPath}, error: {e.Message}");
                return new RetrieveResult(null, null, ErrorCode.IOException);
            }
        }
        else
        {
            try
            {
                oldStream = ContentFiles.OpenRead(BundleUtility.GetInternalPath(old.bundleName));
            }
            catch (Exception e)
            {
                ResLog.Error($"[Logo] Failed to open stream from streaming assets: {old.bundleName}, error: {e.Message}");
                return new RetrieveResult(null, null, ErrorCode.IOException);
            }
        }

        try
        {
            string newUrl = BundleUtility.GetBundleUrl(name, bundleData.bundleHash);
            string path = DownloadUtil.GetCacheFilePath(newUrl, bundleData.bundleHash128);
            DownloadUtil.CheckDir(path);
            bool ok = await BundleDiff.BsDiff.Patch(oldStream, new MemoryStream(bytes, writable: false), path);
            if (!ok)
            {
                ResLog.Error($"[Logo] Failed to diff patch bundle: {name}");
                return new RetrieveResult(null, null, ErrorCode.DataProcessFailed);
            }
            WebRequestHandlerAssetBundle.MarkAsLoaded(newUrl, bundleData.bundleHash128);
            ResLog.Debug($"[Logo] diff patch success: {name} oriSize:{bundleData.bundleSize} patchSize:{patch.patchSize}");
            return RetrieveResult.success;
        }
        catch (Exception e)
        {
            oldStream.Dispose();
            ResLog.Error($"[Logo] Failed to apply diff patch for bundle: {name}, error: {e.Message}");
            return new RetrieveResult(null, null, ErrorCode.IOException);
        }
    }

    public static async Task<RetrieveResult> UpgradeBundle(BundleData bundleData, ProgressHandler? handle)
    {
        var upgrade = BundleRequest.Send(bundleData, handle, null, null);
        await upgrade.Finished;
        await EngineTask.SwitchToMainThread();
        return upgrade.End();
    }

    /// <summary>
    /// One try's request of a bundle into the cache: <see cref="Send"/> makes and sends it, <see cref="Finished"/> ends when
    /// it has (on the main thread, inside its finish callback), <see cref="End"/> takes its result and lets it go.
    /// </summary>
    private sealed class BundleRequest
    {
        private readonly BundleData mData;
        private readonly ProgressHandler? mHandle;
        private readonly TransferGate? mHeldBy;
        private readonly WebRequest mRequest;
        private TaskCompletionSource? mFinished;
        private RetrieveResult? mFailure;

        private BundleRequest(BundleData data, ProgressHandler? handle, TransferGate? heldBy, WebRequest request)
        {
            mData = data;
            mHandle = handle;
            mHeldBy = heldBy;
            mRequest = request;
        }

        public static BundleRequest Send(BundleData bundleData, ProgressHandler? handle, TransferGate? heldBy, TransferCheck? check)
        {
            string name = bundleData.bundleName;
            ResLog.Debug($"[Logo] Downloading bundle: {name}, hash: {bundleData.bundleHash}");
            string url = BundleUtility.GetBundleUrl(name, bundleData.bundleHash);
            if (bundleData.bundleCrc == 0) ResLog.Warning("[Logo] " + BundleCheck.NoCrcNotice(name));
            // The cache writer asks the bundle's check whether this try's transfer matched already.
            check?.Data.BeginTransfer();
            var request = WebRequestAssetBundle.GetAssetBundle(url, bundleData.bundleHash128, check?.Data ?? new BundleCheck(bundleData.bundleCrc), false);
            request.TimeOut = DownloadRequestTimeout;
            if (request.DownloadTask is { } download && check != null)
            {
                download.StartGate = heldBy;
                download.Transferred = check;
            }
            var upgrade = new BundleRequest(bundleData, handle, heldBy, request);
            try
            {
                // Progress comes from the transfer's own reports and the end from its completion, so a
                // finished bundle hands its slot on at once instead of at the next frame.
                if (handle != null) request.onProgress = upgrade.OnProgress;
                // Continues inside the finish callback (on the main thread), not one queue drain later: the batch
                // waits for its slowest member, and every hop a member takes adds to that wait.
                upgrade.mFinished = new TaskCompletionSource();
                request.onFinished = upgrade.OnFinished;
                _ = request.SendWebRequest();
            }
            catch (Exception e)
            {
                upgrade.mFailure = new RetrieveResult(url, e.Message + "\n" + e.StackTrace, HResult.ToErrorCode(e));
            }
            return upgrade;
        }

        /// <summary>The network answered 404: it has no bundle of that hash (known after <see cref="End"/>).</summary>
        public bool NotFound { get; private set; }

        // The request marks itself done before it raises its finish, so this cannot miss the end.
        public Task Finished => mFailure != null || mRequest.IsDone ? Task.CompletedTask : mFinished!.Task;

        public RetrieveResult End()
        {
            try
            {
                var result = mFailure ?? mRequest.Result;
                NotFound = result.Code != ErrorCode.Success && mRequest.DownloadTask?.ResponseCode == 404;
                string name = mData.bundleName;
                if (result.Code == ErrorCode.Success)
                {
                    AssetManager.AssetLayer?.TraceAssetDownload(mRequest.Url, mRequest.SpeedAvg, mRequest.Size);
                    mHandle?.Invoke(name, mData.bundleSize, 1f, true);
                    ResLog.Debug($"[Logo] Downloaded bundle: {name}, size: {mData.bundleSize}, hash:{mData.bundleHash}");
                    ResLog.DownloadSucceeded();
                }
                else if (mHeldBy is not { IsAbandoned: true })
                {
                    ResLog.DownloadFailed(result.Code, "Bundle updates", $"[Logo] Failed to download bundle: {name}, hash: {mData.bundleHash}, error: {result.Error}");
                }
                return result;
            }
            finally
            {
                mRequest.Dispose();
            }
        }

        private void OnProgress(float progress) => mHandle!(mData.bundleName, mData.bundleSize, progress, false);

        private void OnFinished() => mFinished!.TrySetResult();
    }

    // The answer for a bundle with nothing to extract, made once: most bundles of an update.
    private static readonly Task<RetrieveResult> sNothingToExtract = Task.FromResult(RetrieveResult.success);

    public static Task<RetrieveResult> ExtractBundleAsync(BundleData bundle) =>
        bundle.isStreamedAssets ? ExtractStreamedBundleAsync(bundle) : sNothingToExtract;

    private static async Task<RetrieveResult> ExtractStreamedBundleAsync(BundleData bundle)
    {
        try
        {
            var layer = AssetManager.AssetLayer;
            bool ok = layer == null || await layer.ExtractBundleAsync(bundle.bundleName, true, false);
            // A failed extraction fails the try: the bundle's files are not in place.
            return ok ? RetrieveResult.success : new RetrieveResult(bundle.bundleName, "Extraction failed.", ErrorCode.DataProcessFailed);
        }
        catch (Exception e)
        {
            var code = HResult.ToErrorCode(e) == ErrorCode.DiskFull ? ErrorCode.DiskFull : ErrorCode.IOException;
            return new RetrieveResult(bundle.bundleName, e.Message, code);
        }
    }

    public static void UnloadChangedBundles() => UnloadBundles(GetChangedList());

    /// <summary>Unloads the loaded bundles among <paramref name="changed"/> (a changed list just taken).</summary>
    internal static void UnloadBundles(Dictionary<string, BundleData> changed)
    {
        foreach (var name in changed.Keys)
        {
            if (Table.Remove(name, out var b)) b?.Dispose(false);
        }
    }

    private static async Task WaitForNetwork()
    {
        while (Application.InternetReachability == NetworkReachability.NotReachable) await EngineTask.NextFrame();
    }

    /// <summary>Forgets the cached request time-out (tests change the preference).</summary>
    internal static void ResetTimeout() => sDownloadRequestTimeout = null;

    /// <summary>
    /// The check of a bundle's download on the transfer's thread, once its whole body is on disk: the bundle's CRC-32
    /// check (when the manifest gives one), which the cache writer then asks instead of reading the file again, and
    /// then, once, the arrival at the gate of the batch after it. The CRC is the one taken as the body was written; only
    /// a file continued from an earlier run is read back for it.
    /// </summary>
    private sealed class TransferCheck : ITransferCheck
    {
        private readonly TransferGate? mGate;
        private int mArrived;

        public TransferCheck(TransferGate? gate, uint crc)
        {
            mGate = gate;
            Data = new BundleCheck(crc);
        }

        /// <summary>The bundle's check, handed to each try's cache writer.</summary>
        public BundleCheck Data { get; }

        public void Check(string file, uint? written)
        {
            bool match = !Data.ChecksData || Data.TransferEnded(written ?? HashHelper.GetCRC32(file));
            if (match && mGate != null && Interlocked.Exchange(ref mArrived, 1) == 0) mGate.Arrive();
        }
    }

    private sealed class UpgradeState
    {
        private readonly Action<float, float> mOnDownloading;
        private readonly long mTotalSize;
        private readonly Dictionary<string, (long Size, float Progress, float Downloaded)> mDownloading;
        // The sum of every bundle's downloaded bytes, kept as each changes: summing the table per report made a
        // report cost as much as the bundles reported so far.
        private double mDownloaded;

        public UpgradeState(Action<float, float> onDownloading, long totalSize, int bundles)
        {
            mOnDownloading = onDownloading;
            mTotalSize = totalSize;
            mDownloading = new(bundles, StringComparer.Ordinal);
        }

        public void ReportProgress(string bundleName, long bundleSize, float progress, bool isFinished)
        {
            progress = Math.Clamp(progress, 0f, 1f);
            if (mDownloading.TryGetValue(bundleName, out var record))
            {
                if (record.Progress >= progress) return;
                mDownloaded -= record.Downloaded;
                record = (record.Size, progress, progress * record.Size);
            }
            else
            {
                record = (bundleSize, progress, progress * bundleSize);
            }
            mDownloading[bundleName] = record;
            mDownloaded += record.Downloaded;
            mOnDownloading((float)mDownloaded, mTotalSize);
        }
    }
}
