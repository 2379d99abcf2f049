// Stand-ins for the bundle manager, bundle handles and the asset manager's start, with the
// members the asset table and the facade call. They answer neutral values (no bundle knows any
// asset) and are replaced wholesale by the real bundle manager.
#pragma warning disable CA1822
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement
{
    public sealed class BundleName
    {
        public string bundleName = string.Empty;
    }

    public sealed class SpriteInfo
    {
        public string? atlasPath;
        public string spriteName = string.Empty;
    }

    public enum UpdateType : byte
    {
        UpdateDisabled = 0,
        UpdateOnDemand = 1,
        UpdateInLogo = 2,
        UpdateInGame = 3,
        UpdateInStore = 4,
    }

    public enum UpdateResult
    {
        Success = 0,
        NoContent = 1,
        PullManifestFailed = 2,
        Inject = 3,
        UpdateFailed = 4,
    }

    /// <summary>
    /// A counted handle that is finished from the moment it is made: isDone is true and progress is
    /// 1. A derived kind changes this by overriding the virtual members, and both load methods
    /// follow its assetBundle.
    /// </summary>
    public class Bundle
    {
        public int references;
        /// <summary>
        /// Null means no failure. PackageAssetAsync reads this before isDone, so a failed handle
        /// ends the load instead of being waited for.
        /// </summary>
        public string? error;
        public bool markAlive;
        public readonly string name;

        public Bundle(string name) => this.name = name;

        public virtual bool isDone => true;
        public virtual float progress => 1f;
        public virtual ContentBundle? assetBundle => null;

        public virtual void WaitForComplete() { }
        public void Load() => references++;
        public void Unload() => references--;
        public void GCMark() => markAlive = true;
        /// <summary>
        /// With a null assetBundle the call is skipped and the result is null, so a caller learns
        /// of a missing object from the result, not from an exception.
        /// </summary>
        public EngineObject? LoadAsset(string assetName, Type assetType) => assetBundle?.LoadAsset(assetName, assetType);
        public ContentBundleRequest? LoadAssetAsync(string assetName, Type assetType) => assetBundle?.LoadAssetAsync(assetName, assetType);
    }

    public sealed class BundleData
    {
        public string bundleName = string.Empty;
        public string bundleHash = string.Empty;
        public uint bundleCrc;
        public long bundleSize;
    }

    public static class BundleManager
    {
        public static uint GetCrc32(string bundleName) => 0;
        public static string? UsingVariant { get; set; }
        public static string GetAssetPath(string addressableName) => addressableName;
        public static BundleName? GetBundleName(string addressableName) => null;
        public static string GetBundleHash(string bundleName) => string.Empty;
        public static Hash128 GetHash128(string bundleName) => default;
        public static SpriteInfo? GetSpriteInfo(string addressableName) => null;
        /// <summary>
        /// A false answer comes with a null spriteInfo, so the out value has meaning only after a
        /// true result.
        /// </summary>
        public static bool IsAtlasSprite(string addressableName, out SpriteInfo? spriteInfo)
        {
            spriteInfo = null;
            return false;
        }
        public static string GetAtlasPath(string atlasName) => string.Empty;
        public static string[] GetBundleGroups(string addressableName) => Array.Empty<string>();
        /// <summary>
        /// The caller's list is neither cleared nor filled, so entries from before the call remain
        /// in it.
        /// </summary>
        public static void GetBundleAssets(string bundleName, List<string> assets) { }
        public static void GetBundleAssets(string bundleName, List<string> assets, Func<string, bool> filter) { }
        public static bool IsBundleInPackOrCached(string bundleName, string bundleHash) => false;
        /// <summary>
        /// Hands back a new handle with its error set, not null and not an exception, so a failure
        /// is found by reading error. For "ui" the error is "ui LoadFromFile failed". The count
        /// starts at 0, and isRoot does not affect the result.
        /// </summary>
        public static Bundle LoadBundle(string bundleName, bool isRoot) => new(bundleName) { error = bundleName + " LoadFromFile failed" };
        /// <summary>
        /// Runs the synchronous load, so the error is already set when the handle comes back and
        /// the first isDone poll of an asset handle sees it.
        /// </summary>
        public static Bundle LoadBundleAsync(string bundleName, bool isRoot) => LoadBundle(bundleName, isRoot);
        public static void Sweep() { }
    }

    public static class StreamingManager
    {
        public static event Action<string>? OnGroupRetrieveCompleted;

        /// <summary>
        /// An event can be raised only from the type that declares it, so this gives the rest of
        /// the assembly a way to do it. Without subscribers nothing happens.
        /// </summary>
        internal static void RaiseGroupRetrieveCompleted(string group) => OnGroupRetrieveCompleted?.Invoke(group);
    }

    public static class BundleManifestDownloader
    {
        public static void Dispose() { }
    }

    public static partial class AssetManager
    {
        public static string? AssetRootPath { get; set; }
        public static event Action<UpdateType[]>? ManifestPulled;

        /// <summary>
        /// Both steps run before the method returns. The task is therefore already complete, and an
        /// exception from either step reaches the caller directly, not through the task.
        /// </summary>
        public static Task Initialize()
        {
            CreateProxyIfNeeded();
            QEL.SpriteAtlasLoader.Init();
            return Task.CompletedTask;
        }

        public static void DeInitialize()
        {
            ClearAssetTable();
            QEL.SpriteAtlasLoader.DeInit();
        }

        public static Task ClearCacheAsync() => Task.CompletedTask;

        public static Task<bool> PullManifest(UpdateType[] updateTypes)
        {
            // Subscribers run synchronously, so they have finished before the caller receives the
            // task, and an exception from one of them ends the call without a result.
            ManifestPulled?.Invoke(updateTypes);
            return Task.FromResult(true);
        }

        /// <summary>
        /// None of the callbacks is invoked. NoContent does not count as a failure, since the
        /// failed outcomes have the values above it.
        /// </summary>
        public static Task<UpdateResult> UpdateChanges(Func<long, Task<bool>>? license, Action<float, float>? onDownloading,
            Func<Task<bool>>? downloadFailHandler, Func<RetrieveResult, Task>? error) => Task.FromResult(UpdateResult.NoContent);
    }
}
