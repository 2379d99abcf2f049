using System;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// The bundle-cache writer: after a bundle download it writes the entry's "__info", tells the engine's
/// cache and the cache index, checks the CRC-32 of "__data" when one is given (a mismatch deletes the
/// entry), and loads the bundle when asked to.
/// </summary>
public sealed class WebRequestHandlerAssetBundle : IWebRequestHandler
{
    public const long Utc1970Tick = 621355968000000000L;
    public const string DataFileName = "__data";
    public const string InfoFileName = "__info";

    private EngineWebRequest? m_EngineWebRequest;
    private CancellationTokenSource? m_Cancellation = new();
    private readonly string m_Url;
    private readonly Hash128 m_Hash128;
    private readonly uint m_Crc32;
    private readonly bool m_AutoLoad;

    public WebRequestHandlerAssetBundle(string url, Hash128 hash128, uint crc32, bool autoLoad)
    {
        m_Url = url;
        m_Hash128 = hash128;
        m_Crc32 = crc32;
        m_AutoLoad = autoLoad;
    }

    public ContentBundle? AssetBundle { get; private set; }

    public void OnDownloadComplete(bool afterDownloading)
    {
        if (afterDownloading) MarkAsLoaded(m_Url, m_Hash128);
    }

    /// <summary>Registers a complete "__data": writes "__info", marks the version used and tells the cache index.</summary>
    public static void MarkAsLoaded(string url, Hash128 hash128)
    {
        if (!DownloadUtil.IsWebAddress(url)) return;
        string text = "-1\n" + GetUtcTimestamp().ToString(CultureInfo.InvariantCulture) + "\n1\n" + DataFileName + "\n";
        string infoPath = DownloadUtil.GetCacheFileInfoPath(url, hash128);
        string tmp = infoPath + DownloadUtil.TmpSuffix;
        File.WriteAllText(tmp, text);
        File.Move(tmp, infoPath, overwrite: true);
        BundleCache.MarkAsUsed(url, hash128);
        CacheWatcher.MarkCached(hash128.ToString());
    }

    /// <summary>Tens of seconds since 1970-01-01 UTC.</summary>
    public static long GetUtcTimestamp() => (Time.UtcNow.Ticks - Utc1970Tick) / 100000000L;

    public async Task<RetrieveResult> DownloadPostProcess(WebRequest webRequest)
    {
        var result = RetrieveResult.success;
        try
        {
            if (m_Cancellation == null || m_Cancellation.IsCancellationRequested) throw new OperationCanceledException();
            if (webRequest == null || webRequest.Result.Code != ErrorCode.Success)
            {
                AssetBundle = null;
                result = RetrieveResult.clear;
            }
            if (m_Crc32 != 0 && result.Code == ErrorCode.Success)
            {
                string dataPath = DownloadUtil.GetCacheFilePath(m_Url, m_Hash128);
                uint actual = HashHelper.GetCRC32(dataPath);
                if (actual != m_Crc32)
                {
                    AssetBundle = null;
                    string message = string.Format(CultureInfo.InvariantCulture, "Error while downloading Asset Bundle: CRC Mismatch. Provided {0}, ", m_Crc32)
                        + string.Format(CultureInfo.InvariantCulture, "calculated {0} from data. Will not load AssetBundle", actual);
                    ResLog.Error(message);
                    DeleteEntry();
                    result = new RetrieveResult(m_Url, message, ErrorCode.DataProcessFailed);
                }
            }
            if (m_AutoLoad && result.Code == ErrorCode.Success)
            {
                ResLog.Debug($"[WebRequest] load bundle {m_Url} {m_Hash128}");
                var request = new EngineWebRequest(m_Url, new DownloadHandlerAssetBundle(m_Url, m_Hash128, 0))
                {
                    Timeout = webRequest!.TimeOut,
                    CertificateHandler = WebRequestCertificateCheck.Handler,
                    DisposeCertificateHandlerOnDispose = false,
                };
                m_EngineWebRequest = request;
                _ = request.SendWebRequest();
                await EngineTask.WaitUntil(() => request.IsDone || m_Cancellation == null || m_Cancellation.IsCancellationRequested).ConfigureAwait(false);
                if (m_Cancellation == null || m_Cancellation.IsCancellationRequested) throw new OperationCanceledException();
                GetContent();
                if (!EngineObjectAlive(AssetBundle))
                {
                    result = new RetrieveResult(m_Url,
                        string.Format(CultureInfo.InvariantCulture, "Failed to GetAssetBundle: {0} - {1} - {2}", request.IsDone ? "True" : "False", request.Result, request.Error),
                        ErrorCode.DataProcessFailed);
                }
            }
            return result;
        }
        catch (OperationCanceledException)
        {
            return new RetrieveResult(m_Url, "User Cancelled", ErrorCode.UserCancel);
        }
        catch (Exception e)
        {
            return new RetrieveResult(m_Url, e.Message, HResult.ToErrorCode(e));
        }
        finally
        {
            m_EngineWebRequest?.Dispose();
            m_EngineWebRequest = null;
        }
    }

    public void WaitForComplete()
    {
        while (m_EngineWebRequest != null && !m_EngineWebRequest.IsDone && m_Cancellation is { IsCancellationRequested: false })
            Thread.Yield();
        GetContent();
    }

    public void GetContent()
    {
        var request = m_EngineWebRequest;
        if (request == null || !request.IsDone || EngineObjectAlive(AssetBundle)) return;
        AssetBundle = (request.DownloadHandler as DownloadHandlerAssetBundle)?.AssetBundle;
        request.DisposeDownloadHandlerOnDispose = false;
        m_EngineWebRequest = null;
        request.Dispose();
    }

    public static ContentBundle? GetContent(WebRequest? webRequest) => webRequest?.Handler?.AssetBundle;

    public void Cancel() => m_Cancellation?.Cancel();

    public void Dispose()
    {
        m_Cancellation?.Dispose();
        m_Cancellation = null;
        m_EngineWebRequest?.Dispose();
        m_EngineWebRequest = null;
    }

    private static bool EngineObjectAlive(ContentBundle? bundle) => bundle != null && bundle.IsLoaded;

    private void DeleteEntry()
    {
        string folder = DownloadUtil.GetCacheFolder(m_Url, m_Hash128);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException e)
        {
            ResLog.Error("[WebRequest] cannot delete cache entry " + folder, e);
        }
    }
}
