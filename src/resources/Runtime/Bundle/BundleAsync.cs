/*
 * Drives one bundle load through reads of isDone, which has side effects: it sends a due
 * re-request, checks the dependencies, judges the finished request and takes the bundle out of it.
 * Initialize sends the first request and then starts the dependencies. m_RetryAt marks a wait
 * between requests, m_Taken a final outcome, and a set error settles isDone, assetBundle and
 * progress at once. assetBundle can hand out the bundle as soon as the own request has succeeded,
 * even while dependencies are still loading.
 */
using Engine;

namespace QEL.ResourceManagement;

/// <summary>A non-packaged bundle fetched into the bundle cache by a request that is advanced by polling.</summary>
public sealed class BundleAsync : Bundle
{
    /// <summary>Re-requests after a failure that may pass (unknown, disk full, I/O); then the handle is done without a bundle.</summary>
    public const int MaxReRequests = 3;

    /// <summary>Seconds of real time between a failed request and the next.</summary>
    public const double ReRequestDelay = 0.5;

    private WebRequest? m_WebRequest;
    private string m_Url = string.Empty;
    private int m_ReRequests;
    /// <summary>
    /// Real time at which the next request is due; negative means none is waiting. A failure
    /// handled at 10.0 s sets 10.5, and isDone returns false until then.
    /// </summary>
    private double m_RetryAt = -1;
    private bool m_Taken;

    public BundleAsync(string? bundleName) : base(bundleName)
    {
    }

    public override void Initialize()
    {
        RequestWebRequest(true);
        LoadDependencies(async: true);
    }

    public override bool isDone
    {
        get
        {
            if (error != null) return true;
            // Must come before the null test below: during the wait m_WebRequest is null, which
            // would otherwise count as done.
            if (m_RetryAt >= 0)
            {
                if (Time.RealtimeSinceStartupAsDouble < m_RetryAt) return false;
                m_RetryAt = -1;
                RequestWebRequest(false);
            }
            if (m_WebRequest == null) return true;
            // The own result is judged only after the dependencies are done, so a failed request
            // is not repeated before then either.
            if (!DependenciesDone()) return false;
            if (error != null) return true;
            if (m_Taken) return true;
            if (!m_WebRequest.IsDone) return false;
            var code = m_WebRequest.Result.Code;
            // The count test applies to all three codes, as the or-pattern binds before &&.
            // Failures at counts 0, 1 and 2 are repeated; the fourth, at count 3, is final.
            if (code is ErrorCode.Unknown or ErrorCode.DiskFull or ErrorCode.IOException && m_ReRequests < MaxReRequests)
            {
                m_ReRequests++;
                ResLog.Debug($"BundleAsync {name} failed {m_WebRequest.Result} request again");
                m_WebRequest.Dispose();
                m_WebRequest = null;
                m_RetryAt = Time.RealtimeSinceStartupAsDouble + ReRequestDelay;
                return false;
            }
            // A final failure leaves the bundle null without setting error, so callers have to
            // look at assetBundle as well.
            m_AssetBundle = code == ErrorCode.Success ? WebRequestHandlerAssetBundle.GetContent(m_WebRequest) : null;
            m_Taken = true;
            return true;
        }
    }

    public override ContentBundle? assetBundle
    {
        get
        {
            if (error != null) return null;
            if (m_Taken && m_AssetBundle != null) return m_AssetBundle;
            if (m_WebRequest == null || !m_WebRequest.IsDone) return null;
            if (m_WebRequest.Result.Code == ErrorCode.Success)
            {
                m_AssetBundle ??= WebRequestHandlerAssetBundle.GetContent(m_WebRequest);
                return m_AssetBundle;
            }
            ResLog.Error($"Load bundle {name} failed, error: {m_WebRequest.Result}");
            return null;
        }
    }

    public override float progress
    {
        get
        {
            if (error != null) return 1f;
            return DependencyProgress(m_WebRequest?.Progress ?? 0f);
        }
    }

    public override void WaitForComplete()
    {
        if (isDone) return;
        // A blocking caller does not sit out the delay. Clearing the mark keeps isDone from
        // sending a second request for the same retry.
        if (m_RetryAt >= 0)
        {
            m_RetryAt = -1;
            RequestWebRequest(false);
        }
        m_WebRequest?.WaitForComplete();
        foreach (var dep in dependencies)
            if (!dep.isDone) dep.WaitForComplete();
        _ = isDone;
    }

    protected override void OnDispose(bool unloadAllLoadedObjects)
    {
        base.OnDispose(unloadAllLoadedObjects);
        m_WebRequest?.Dispose();
        m_WebRequest = null;
    }

    private void RequestWebRequest(bool fireBeginDownload)
    {
        m_Url = BundleManager.IsInternalBundle(name)
            ? "file:///" + BundleUtility.GetInternalPath(name)
            : BundleUtility.GetBundleUrl(name);
        m_WebRequest = WebRequestAssetBundle.GetAssetBundle(m_Url, BundleManager.GetHash128(name), BundleManager.GetCrc32(name), true);
        if (m_WebRequest != null)
        {
            m_WebRequest.SendWebRequest();
            // Re-requests pass false, so one load announces its download at most once. A request
            // that already reads Success right after sending announces nothing.
            if (fireBeginDownload && m_WebRequest.Result.Code != ErrorCode.Success) BundleManager.FireBeginDownloadAssetBundle(m_Url);
        }
        else
        {
            error = name + " LoadFromFileAsync failed";
        }
        ResLog.Debug($"BundleAsync {name} request {m_Url} error:{error} fireBegin:{(fireBeginDownload ? "True" : "False")}");
    }
}
