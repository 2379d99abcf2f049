using System;
using System.Threading;
using System.Threading.Tasks;

namespace QEL.ResourceManagement;

/// <summary>
/// The static core behind the resource facade: start, the content-server root, manifest pulls and the
/// content update at the boot screen (this file); the asset table lives in the other part.
/// </summary>
public static partial class AssetManager
{
    private static IAssetMgrImpl? m_AssetMgrImpl;
    private static string? m_AssetRootPath;
    private static bool s_HasRootPath;
    private static Action<UpdateType[]>? s_ManifestPulled;

    /// <summary>The asset table and facade steps the start and the update call; set by the facade.</summary>
    public static IAssetLayer? AssetLayer { get; set; }

    internal static IAssetMgrImpl Impl => m_AssetMgrImpl ??= new AssetMgrImpl_AB();

    /// <summary>Raised after a successful manifest pull with the pulled update types.</summary>
    public static event Action<UpdateType[]>? ManifestPulled
    {
        add
        {
            Action<UpdateType[]>? current, next;
            do
            {
                current = s_ManifestPulled;
                next = current + value;
            }
            while (Interlocked.CompareExchange(ref s_ManifestPulled, next, current) != current);
        }
        remove
        {
            Action<UpdateType[]>? current, next;
            do
            {
                current = s_ManifestPulled;
                next = current - value;
            }
            while (Interlocked.CompareExchange(ref s_ManifestPulled, next, current) != current);
        }
    }

    /// <summary>The content-server root set by the caller, or the settings' root while none is set.</summary>
    public static string? AssetRootPath
    {
        get => s_HasRootPath ? m_AssetRootPath : ResourceSettings.Instance.assetRootPath;
        set
        {
            m_AssetRootPath = value;
            s_HasRootPath = true;
        }
    }

    public static async Task Initialize()
    {
        AssetLayer?.CreateProxyIfNeeded();
        PathManager.Initialize();
        await Impl.Initialize();
        AssetLayer?.InitSpriteAtlasLoader();
    }

    public static void DeInitialize() => AssetLayer?.DeInitialize();

    public static Task ClearCacheAsync() => Impl.ClearCacheAsync();

    public static async Task<bool> PullManifest(UpdateType[] updateTypes)
    {
        if (!await Impl.PullManifest(updateTypes)) return false;
        Volatile.Read(ref s_ManifestPulled)?.Invoke(updateTypes);
        return true;
    }

    public static Task UsePackageManifest() => Impl.UsePackageManifest();

    public static long GetChangedSize() => Impl.GetChangedSize();

    /// <summary>
    /// The content update: pull the boot-screen manifests, ask consent for the changed size, bring
    /// the changed bundles up to date, then fall back to the packaged manifest and save the source list.
    /// </summary>
    public static async Task<UpdateResult> UpdateChanges(
        Func<long, Task<bool>>? license,
        Action<float, float>? onDownloading,
        Func<Task<bool>>? downloadFailHandler,
        Func<RetrieveResult, Task>? error)
    {
        if (!await OnPreUpdateChanges()) return UpdateResult.PullManifestFailed;
        long size = GetChangedSize();
        UpdateResult result;
        if (size >= 1)
        {
            if (license != null && !await license(size)) return UpdateResult.Inject;
            result = await Impl.UpdateChanges(onDownloading, downloadFailHandler, error) ? UpdateResult.Success : UpdateResult.UpdateFailed;
        }
        else
        {
            result = UpdateResult.NoContent;
        }
        await OnPostUpdateChanges();
        return result;
    }

    public static async Task<bool> OnPreUpdateChanges()
    {
        var remote = BundleSourceMgr.Remote;
        bool pulled = remote != null && await remote.PullManifest(UpdateType.UpdateInLogo);
        if (pulled)
        {
            var changed = BundleManager.GetChangedList();
            BundleManager.UnloadBundles(changed);
            // The diff table only serves changed bundles: with nothing changed, a start makes no content request.
            if (changed.Count > 0) await BsDiffDatas.PullRemoteLogoAsync();
        }
        return pulled;
    }

    public static async Task OnPostUpdateChanges()
    {
        await UsePackageManifest();
        await BundleSourceMgr.SaveRemoteSourceManifestToCache(true);
    }

    /// <summary>Forgets the run-time root (tests).</summary>
    internal static void ResetRootPath()
    {
        m_AssetRootPath = null;
        s_HasRootPath = false;
    }
}
