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
    private const string InfoTempFileName = InfoFileName + BundleCache.TempSuffix;

    private EngineWebRequest? m_EngineWebRequest;
    // Cancel() and Dispose() end its work: plain flags, where a token source was an object per request.
    private volatile bool m_Cancelled;
    private readonly string m_Url;
    private readonly Hash128 m_Hash128;
    private readonly BundleCheck m_Check;
    private readonly bool m_AutoLoad;
    // Set by a completion that brought new data: the post-process writes the entry.
    private volatile bool m_RegisterPending;
    private Task<RetrieveResult>? m_FileStep;
    private string? m_DataPath;
    private string? m_EntryFolder;

    public WebRequestHandlerAssetBundle(string url, Hash128 hash128, uint crc32, bool autoLoad)
        : this(url, hash128, new BundleCheck(crc32), autoLoad)
    {
    }

    /// <summary>
    /// A writer whose data is checked by <paramref name="check"/>: when the download that brought the data told the check
    /// it matched, the file is not read back for it.
    /// </summary>
    public WebRequestHandlerAssetBundle(string url, Hash128 hash128, BundleCheck check, bool autoLoad)
    {
        m_Url = url;
        m_Hash128 = hash128;
        m_Check = check;
        m_AutoLoad = autoLoad;
    }

    /// <summary>A writer for the entry whose folder and "__data" the caller has made already (one set of paths per bundle).</summary>
    internal WebRequestHandlerAssetBundle(string url, Hash128 hash128, BundleCheck check, bool autoLoad, string entryFolder, string dataPath)
        : this(url, hash128, check, autoLoad)
    {
        m_EntryFolder = entryFolder;
        m_DataPath = dataPath;
    }

    public ContentBundle? AssetBundle { get; private set; }

    public void OnDownloadComplete(bool afterDownloading)
    {
        // The entry is written by the post-process, after the CRC check and off the main thread.
        if (afterDownloading) m_RegisterPending = true;
    }

    /// <summary>
    /// Registers a complete "__data": writes "__info" (stamped now, so marked used) and tells the cache index.
    /// When "__info" cannot be written the data is removed as well and the error rethrown. Safe from any thread.
    /// </summary>
    public static void MarkAsLoaded(string url, Hash128 hash128)
    {
        if (!DownloadUtil.IsWebAddress(url)) return;
        string folder = DownloadUtil.GetCacheFolder(url, hash128);
        lock (BundleCache.EntryGate(folder))
            RegisterInGate(folder, folder + "/" + DataFileName, hash128);
    }

    /// <summary><see cref="MarkAsLoaded"/> of an entry whose gate the caller holds.</summary>
    private static void RegisterInGate(string folder, string dataPath, Hash128 hash128)
    {
        WriteInfoInGate(folder, dataPath);
        CacheWatcher.MarkCached(hash128);
    }

    /// <summary>
    /// Writes the info file through a temporary file and a rename, without waiting for the disk. "__data" reached
    /// the disk before it was renamed into place, so a power loss can only lose or empty the info: the entry is then
    /// unlisted (the next request registers its data without fetching it) or unstamped (the clean-up keeps it and its
    /// next use stamps it again), never listed with missing data. A flush here cost a disk wait per bundle of an
    /// update. When the info cannot be written the data goes too, so an entry is whole or absent.
    /// </summary>
    private static void WriteInfoInGate(string folder, string dataPath)
    {
        try
        {
            // Named within the entry's folder: no string is made for either path of a bundle's info.
            var files = FileOperations.Current;
            Span<byte> text = stackalloc byte[BundleCache.MaxInfoTextBytes];
            int length = BundleCache.WriteInfoText(text);
            files.WriteNewFileIn(folder, InfoTempFileName, text[..length]);
            FileStepPoint?.Invoke("info-written", dataPath);
            files.RenameIn(folder, InfoTempFileName, InfoFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(folder + "/" + InfoTempFileName);
            AtomicFile.TryDelete(dataPath);
            try { Directory.Delete(Path.GetDirectoryName(dataPath)!); }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Tens of seconds since 1970-01-01 UTC.</summary>
    public static long GetUtcTimestamp() => (Time.UtcNow.Ticks - Utc1970Tick) / 100000000L;

    public async Task<RetrieveResult> DownloadPostProcess(WebRequest webRequest)
    {
        var result = RetrieveResult.success;
        try
        {
            if (m_Cancelled) throw new OperationCanceledException();
            if (webRequest == null || webRequest.Result.Code != ErrorCode.Success)
            {
                AssetBundle = null;
                result = RetrieveResult.clear;
            }
            if (result.Code == ErrorCode.Success && NeedsFileStep())
            {
                // A small bundle is checked and registered in place (a fraction of a millisecond), so its request ends
                // in the frame that saw its transfer end: an update's batch waits for its slowest member, and each wait
                // for the main thread costs up to a frame. A large one is read on a pool thread and ends a frame later.
                // A synchronous wait runs the step in place too.
                if (webRequest!.IsWaitingSynchronously || webRequest.Size <= InPlaceFileStepLimit)
                {
                    result = FileStep();
                }
                else
                {
                    var step = Task.Run(FileStep);
                    m_FileStep = step;
                    result = await step.ConfigureAwait(false);
                    await EngineTask.SwitchToMainThread();
                }
                if (result.Code != ErrorCode.Success) AssetBundle = null;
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
                await EngineTask.WaitUntil(() => request.IsDone || m_Cancelled).ConfigureAwait(false);
                if (m_Cancelled) throw new OperationCanceledException();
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
        // A file step already under way on the pool is local disk work: wait for it, bounded.
        var step = m_FileStep;
        if (step != null && !step.Wait(FileStepWaitLimit)) ResLog.Warning($"[WebRequest] cache entry of {m_Url} still being written");
        while (m_EngineWebRequest != null && !m_EngineWebRequest.IsDone && !m_Cancelled)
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

    public void Cancel() => m_Cancelled = true;

    public void Dispose()
    {
        m_Cancelled = true;
        m_EngineWebRequest?.Dispose();
        m_EngineWebRequest = null;
    }

    private static readonly TimeSpan FileStepWaitLimit = TimeSpan.FromSeconds(30);
    private const ulong InPlaceFileStepLimit = 256 * 1024;

    /// <summary>
    /// The data file is checked when a CRC is given, and the entry is registered after new data. A loader that
    /// joined a finished shared download before its first requester registered the entry registers it too, since
    /// it loads from the cache next.
    /// </summary>
    private bool NeedsFileStep() => m_Check.ChecksData || m_RegisterPending || (m_AutoLoad && EntryUnregistered());

    private bool EntryUnregistered() =>
        DownloadUtil.IsWebAddress(m_Url) && File.Exists(DataPath) && !BundleCache.IsVersionCachedForUrl(m_Url, m_Hash128);

    // The entry's "__data" (or the address itself when it is no web address), made once.
    private string DataPath => m_DataPath ??= DownloadUtil.GetCacheFilePath(m_Url, m_Hash128);

    // The folder of the entry, made once.
    private string EntryFolder => m_EntryFolder ??= Path.GetDirectoryName(DataPath)!;

    /// <summary>
    /// Called with a point and the entry's data path as a file step passes it: "gate-busy" when it finds another step
    /// of the entry under way and waits for it, "info-written" between writing the temporary info file and moving it
    /// into place. Tests order two steps with it; null otherwise.
    /// </summary>
    internal static Action<string, string>? FileStepPoint { get; set; }

    /// <summary>
    /// The post-process's file work, on any thread: the CRC check (a mismatch deletes the entry), then registration.
    /// Every request of one shared transfer runs it when the transfer ends, at once on the pool: they take turns
    /// under the entry's lock, so none reads the data while another removes a damaged entry or writes its info.
    /// </summary>
    private RetrieveResult FileStep()
    {
        string dataPath;
        try
        {
            dataPath = DataPath;
        }
        catch (Exception e)
        {
            return new RetrieveResult(m_Url, e.Message.ReplaceLineEndings(" "), HResult.ToErrorCode(e));
        }
        if (!DownloadUtil.IsWebAddress(m_Url)) return FileStepInGate(dataPath);
        object gate = BundleCache.EntryGate(EntryFolder);
        if (!Monitor.TryEnter(gate))
        {
            FileStepPoint?.Invoke("gate-busy", dataPath);
            Monitor.Enter(gate);
        }
        try
        {
            return FileStepInGate(dataPath);
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    private RetrieveResult FileStepInGate(string dataPath)
    {
        try
        {
            if (m_Check.NeedsFileRead(justTransferred: m_RegisterPending))
            {
                uint actual = HashHelper.GetCRC32(dataPath);
                if (!m_Check.Matches(actual))
                {
                    string message = "Error while downloading Asset Bundle: " + m_Check.MismatchMessage(actual);
                    ResLog.Error(message);
                    DeleteEntry();
                    return new RetrieveResult(m_Url, message, ErrorCode.DataProcessFailed);
                }
            }
            if (m_RegisterPending || (m_AutoLoad && EntryUnregistered()))
            {
                m_RegisterPending = false;
                // The entry's gate is held here (an address that is no web address has no entry to register).
                if (DownloadUtil.IsWebAddress(m_Url)) RegisterInGate(EntryFolder, dataPath, m_Hash128);
            }
            return RetrieveResult.success;
        }
        catch (Exception e)
        {
            return new RetrieveResult(m_Url, e.Message.ReplaceLineEndings(" "), HResult.ToErrorCode(e));
        }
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
