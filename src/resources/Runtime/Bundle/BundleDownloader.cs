using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// Downloads a given set of bundles into the engine's bundle cache, up to 8 at a time, with summed
/// progress. It is a routine step: a routine waiting on it resumes once every bundle has finished or
/// a bundle failed more than <see cref="retryCount"/> times (then <see cref="IsDownloadError"/> is set).
/// </summary>
public sealed class BundleDownloader : IEnumerator
{
    public const int MaxDownloadingCoroutineCount = 8;
    private const string TimeoutPreference = "DownloadBundleRequestTimeout";
    private const int DefaultTimeoutSeconds = 90;

    public int timeout;
    public int retryCount;

    private readonly Dictionary<string, BundleData> m_Bundles;
    private readonly Dictionary<string, float> m_DownloadingProgress = new();
    private readonly Action<float, float>? m_OnDownloading;
    private readonly Queue<BundleData> m_PendingQueue = new();
    private readonly Dictionary<string, BundleData> m_DownloadingBundles = new();
    private readonly Dictionary<string, int> m_RetryCount = new();
    private readonly long m_TotalSize;
    private int m_IdleCoroutineCount = MaxDownloadingCoroutineCount;

    public BundleDownloader(Dictionary<string, BundleData> bundles, Action<float, float>? downloadingCallback)
    {
        m_Bundles = bundles ?? throw new ArgumentNullException(nameof(bundles));
        m_OnDownloading = downloadingCallback;
        foreach (var data in bundles.Values)
        {
            m_TotalSize += data.bundleSize;
            m_PendingQueue.Enqueue(data);
        }
    }

    public bool IsDownloadError { get; set; }

    /// <summary>One step: starts queued downloads in free slots; true once nothing is queued or running.</summary>
    public bool IsDone
    {
        get
        {
            if (m_PendingQueue.Count == 0 && m_DownloadingBundles.Count == 0) return true;
            while (m_PendingQueue.Count > 0 && m_IdleCoroutineCount >= 1)
            {
                m_IdleCoroutineCount--;
                var next = m_PendingQueue.Dequeue();
                // Registered before its first frame, so the next step does not take it as finished.
                m_DownloadingBundles[next.bundleName] = next;
                if (CoroutineMgr.StartCoroutine(DownloadBundle(next, OnBundleDownloading)) == null)
                {
                    // Without the routine manager nothing would ever run: give the bundle up now.
                    m_DownloadingBundles.Remove(next.bundleName);
                    m_IdleCoroutineCount++;
                    IsDownloadError = true;
                }
            }
            return false;
        }
    }

    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }

    public IEnumerator DownloadBundle(BundleData bundle, Action<BundleData, float, bool>? downloadHandler)
    {
        string name = bundle.bundleName;
        var hash = Hash128.Parse(bundle.bundleHash);
        string url = BundleUtility.GetBundleUrl(name);
        m_DownloadingBundles[name] = bundle;
        var request = new EngineWebRequest(url, new DownloadHandlerAssetBundle(url, hash, BundleManager.GetCrc32(name)))
        {
            // A time-out of 0 would wait forever: the content update's default applies then.
            Timeout = timeout > 0 ? timeout : PlayerPrefs.GetInt(TimeoutPreference, DefaultTimeoutSeconds),
        };
        var operation = request.SendWebRequest();
        yield return operation;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            ResLog.Error(string.Format("Failed to download bundle: {0}, hash: {1}, error: {2}", name, bundle.bundleHash, request.Error));
            m_DownloadingBundles.Remove(name);
            m_IdleCoroutineCount++;
            if (IncrementRetryCount(name) > retryCount)
            {
                // Past its retries the bundle is given up, so the downloader can finish with the error set.
                IsDownloadError = true;
            }
            else
            {
                m_PendingQueue.Enqueue(bundle);
            }
            request.Dispose();
            yield break;
        }
        while (!request.IsDone)
        {
            downloadHandler?.Invoke(bundle, request.DownloadProgress, false);
            yield return null;
        }
        PreprocessSpecialBundle(name, hash, url);
        m_DownloadingBundles.Remove(name);
        downloadHandler?.Invoke(bundle, 1f, true);
        request.Dispose();
    }

    public void OnBundleDownloading(BundleData bundle, float progress, bool finished)
    {
        if (finished) m_IdleCoroutineCount++;
        m_DownloadingProgress[bundle.bundleName] = Math.Max(progress, 0f) * bundle.bundleSize;
        if (m_OnDownloading == null) return;
        float sum = 0f;
        foreach (var v in m_DownloadingProgress.Values) sum += v;
        m_OnDownloading(sum, m_TotalSize);
    }

    public int IncrementRetryCount(string bundleName)
    {
        m_RetryCount.TryGetValue(bundleName, out int count);
        m_RetryCount[bundleName] = ++count;
        return count;
    }

    /// <summary>Keeps a copy of the boot-screen bundle in the persistent-data folder.</summary>
    public void PreprocessSpecialBundle(string bundleName, Hash128 hash, string url)
    {
        string special = BundleUtility.LogoLoadingPrefabName;
        if (!bundleName.Contains(special, StringComparison.Ordinal)) return;
        string source = BundleCache.GetDataPath(BundleCache.NameOfUrl(url), hash);
        string target = Application.PersistentDataPath + "/" + special;
        try
        {
            string temp = target + ".tmp";
            File.Copy(source, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ResLog.Error("Failed to keep the boot-screen bundle " + bundleName + ": " + e.Message);
        }
    }

    internal int IdleSlots => m_IdleCoroutineCount;

    internal int Downloading => m_DownloadingBundles.Count;

    internal int Pending => m_PendingQueue.Count;
}
