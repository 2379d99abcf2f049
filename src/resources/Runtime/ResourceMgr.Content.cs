using System;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

// Scene loads and the content calls of the boot screen; these only forward to the asset manager.
public static partial class ResourceMgr
{
    /// <summary>Raised after each bundle download with its address, average speed and size (subscribing is safe from any thread).</summary>
    public static event Action<string, float, ulong>? AssetDownloaded;

    /// <summary>Completes once the scene is loaded; a wrapper without activation holds it until activation is allowed.</summary>
    public static Task LoadSceneAsync(string path, LoadSceneMode mode, LoadSceneWrapper? wrapper = null)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            AssetManager.LoadSceneAsync(path, mode, () => done.TrySetResult(), wrapper);
        }
        catch (Exception e)
        {
            done.TrySetException(e);
        }
        return done.Task;
    }

    public static Task UnloadSceneAsync(string path) => AssetManager.UnloadSceneAsync(path);

    public static Task ClearCacheAsync() => AssetManager.ClearCacheAsync();

    public static Task<bool> PullManifest(UpdateType[] updateTypes) => AssetManager.PullManifest(updateTypes);

    public static Task<UpdateResult> UpdateChanges(
        Func<long, Task<bool>>? license,
        Action<float, float>? onDownloading,
        Func<Task<bool>>? downloadFailHandler,
        Func<RetrieveResult, Task>? error) =>
        AssetManager.UpdateChanges(license, onDownloading, downloadFailHandler, error);

    public static event Action<UpdateType[]>? ManifestPulled
    {
        add => AssetManager.ManifestPulled += value;
        remove => AssetManager.ManifestPulled -= value;
    }

    public static void TraceAssetDownload(string url, float speed, ulong size) => AssetDownloaded?.Invoke(url, speed, size);

    public static WebAsset LoadWebAssetBytes(string url, string version = "", Action<byte[]?>? onLoaded = null) =>
        WebAssetManager.Instance.LoadAsset<WebAsset>(url, version, asset => onLoaded?.Invoke(asset.data));

    public static WebAsset LoadWebTexture(string url, string version = "", Action<Texture2D?>? onLoad = null) =>
        WebAssetManager.Instance.LoadAsset<WebAssetTexture>(url, version, asset => onLoad?.Invoke(((WebAssetTexture)asset).texture));

    public static WebAsset LoadWebText(string url, string version = "", Action<string?>? onLoad = null) =>
        WebAssetManager.Instance.LoadAsset<WebAssetText>(url, version, asset => onLoad?.Invoke(((WebAssetText)asset).text));
}
