/*
 * Loads an object in two waits, first for the bundle and then for the object request made on it.
 * Initialize starts the bundle load, and nothing moves on by itself after that: polling isDone
 * carries m_LoadState from NotLoading through Loading to Loaded. WaitForComplete drives the same
 * states to the end in one call. Loaded means finished, not successful, so asset can still be
 * null. The static LoadFrom, SettingsFrom and AtlasFrom turn what a bundle stores into the type
 * asked for, and PackageAsset uses LoadFrom for its synchronous load.
 */
using System;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// An asset loaded asynchronously: it waits for its bundle, then for the engine's object request.
/// Asking <see cref="isDone"/> advances the load.
/// </summary>
public class PackageAssetAsync : PackageAsset
{
    public enum LoadState
    {
        /// <summary>
        /// Also covers the time spent waiting for the bundle; Loading begins only once an object
        /// request exists.
        /// </summary>
        NotLoading = 0,
        Loading = 1,
        Loaded = 2,
    }

    /// <summary>
    /// The text says that loading from the bundle failed and asks to check that letter case and
    /// path match exactly; {0} takes the asset path.
    /// </summary>
    internal const string MissingObjectFormat = "从AssetBundle加载资源失败: \"{0}\", 请检查大小写与资源路径是否完全匹配";

    protected ContentBundleRequest? m_AssetBundleRequest;
    protected bool m_Initialized;
    protected LoadState m_LoadState;

    public PackageAssetAsync(string? assetPath, string? bundleName, Type? assetType) : base(assetPath, bundleName, assetType) { }

    public LoadState State => m_LoadState;

    public override void Initialize()
    {
        // Set before the empty-name check, so that isDone passes its first guard and can report
        // that failed case as done.
        m_Initialized = true;
        disposed = false;
        if (string.IsNullOrEmpty(bundleName))
        {
            ResLog.Error($"Empty bundle path for asset: {assetPath}");
            // Without a bundle name there is nothing to wait for. Going straight to Loaded lets
            // pollers finish with no asset instead of waiting forever.
            m_LoadState = LoadState.Loaded;
            return;
        }
        request = BundleManager.LoadBundleAsync(bundleName, true);
    }

    public override bool isDone
    {
        get
        {
            if (!m_Initialized) return false;
            if (m_LoadState == LoadState.Loaded) return true;
            // Tested before the bundle's isDone, so a failed bundle ends the load even if it never
            // reports done. The move to Loaded also means the error is logged once, since later
            // polls return earlier.
            if (request != null && request.error != null)
            {
                Debug.LogError("[BundleAssetAsync] " + request.error);
                m_LoadState = LoadState.Loaded;
                return true;
            }
            if (m_LoadState == LoadState.Loading)
            {
                if (m_AssetBundleRequest == null || !m_AssetBundleRequest.IsDone) return false;
                asset = TakeObject(m_AssetBundleRequest);
                if (asset == null) Debug.LogError(string.Format(MissingObjectFormat, assetPath));
                m_LoadState = LoadState.Loaded;
                return true;
            }
            if (request == null || !request.isDone) return false;
            // A new request means not done yet, and its object is taken by a later poll. If no
            // request could be made, RequestObject has set Loaded and the answer is true, with no
            // asset.
            return !RequestObject();
        }
    }

    public override float progress
    {
        get
        {
            // A missing or failed bundle counts as complete, so a progress bar does not hang on
            // it.
            if (request == null || request.error != null || m_LoadState == LoadState.Loaded) return 1f;
            // Averages the object request and the bundle: with the bundle at 1 and the request at
            // 0.5 the result is 0.75. Before this state the value stays 0, even while the bundle
            // advances.
            if (m_LoadState == LoadState.Loading)
                return ((m_AssetBundleRequest?.Progress ?? 0f) + request.progress) / 2f;
            return 0f;
        }
    }

    public override void WaitForComplete()
    {
        if (!m_Initialized) throw new InvalidOperationException("[WaitForComplete] Asset not initialized yet.");
        request?.WaitForComplete();
        // Reading isDone may itself start the object request. With a ready bundle, the first read
        // moves to Loading and answers false, the body then takes the object and sets Loaded, and
        // the second read ends the loop.
        while (!isDone)
        {
            if (m_LoadState != LoadState.Loading)
            {
                // No request could be made, so the state is already Loaded and there is no object
                // to wait for.
                if (!RequestObject()) break;
                continue;
            }
            // Reading the object of a pending request completes it now.
            asset = m_AssetBundleRequest != null && m_AssetBundleRequest.IsDone
                ? TakeObject(m_AssetBundleRequest)
                : LoadNow();
            if (asset == null) ResLog.Error(string.Format(MissingObjectFormat, assetPath));
            m_LoadState = LoadState.Loaded;
        }
    }

    /// <summary>Asks the bundle for the object; false (and Loaded) when it gives no request.</summary>
    private bool RequestObject()
    {
        // An atlas is stored as a texture whose sprites are its sub-objects.
        m_AssetBundleRequest = assetType == typeof(SpriteAtlas)
            ? request?.assetBundle?.LoadAssetWithSubAssetsAsync(assetPath ?? "", typeof(Sprite))
            : assetType != null && assetType.IsSubclassOf(typeof(SettingsAsset))
                ? request?.LoadAssetAsync(assetPath ?? "", typeof(DataAsset))
                : request?.LoadAssetAsync(assetPath ?? "", assetType ?? typeof(EngineObject));
        // Settings types were asked for as DataAsset and atlases as sprites, so the finished
        // request does not hold the final type; TakeObject converts it.
        if (m_AssetBundleRequest != null)
        {
            m_LoadState = LoadState.Loading;
            return true;
        }
        // Without this a bundle that gives no request would be asked again on every poll and the
        // load would never finish.
        m_LoadState = LoadState.Loaded;
        return false;
    }

    private EngineObject? LoadNow() => LoadFrom(request, assetPath ?? "", assetType);

    /// <summary>A synchronous load from a bundle handle, with the atlas form built here.</summary>
    internal static EngineObject? LoadFrom(Bundle? bundle, string path, Type? type)
    {
        if (bundle == null) return null;
        // Reads assetBundle directly, without going through Bundle.LoadAsset, so it has to check
        // the bundle's error itself.
        if (type == typeof(SpriteAtlas))
            return bundle.error == null && bundle.assetBundle is { } b ? AtlasFrom(b.LoadAssetWithSubAssets(path, typeof(Sprite))) : null;
        // IsSubclassOf is false for SettingsAsset itself, so only types derived from it take the
        // JSON route.
        if (type != null && type.IsSubclassOf(typeof(SettingsAsset)))
            return SettingsFrom(bundle.LoadAsset(path, typeof(DataAsset)), type);
        return bundle.LoadAsset(path, type ?? typeof(EngineObject));
    }

    /// <summary>Bundles carry data objects as JSON: a settings type asked for is made from it.</summary>
    internal static EngineObject? SettingsFrom(EngineObject? loaded, Type type) =>
        loaded is DataAsset data && !type.IsAbstract ? QEL.Settings.SerializedUtils.FromJson(type, data.Json) : loaded;

    /// <summary>
    /// MultipleSprite derives from SettingsAsset, so it must be tested first; in the other order it
    /// would go to SettingsFrom.
    /// </summary>
    private EngineObject? TakeObject(ContentBundleRequest done) =>
        assetType == typeof(MultipleSprite) ? MultipleSprite.Create(done.AllAssets)
        : assetType == typeof(SpriteAtlas) ? AtlasFrom(done.AllAssets)
        : assetType != null && assetType.IsSubclassOf(typeof(SettingsAsset)) ? SettingsFrom(done.Asset, assetType)
        : done.Asset;

    internal static SpriteAtlas? AtlasFrom(EngineObject[] objects)
    {
        var sprites = new System.Collections.Generic.List<Sprite>();
        foreach (var o in objects)
            if (o is Sprite s) sprites.Add(s);
        // Having a sprite proves that objects[0] exists. The name comes from the first object of
        // whatever kind: a texture "ui" followed by two sprites gives an atlas "ui" with two
        // sprites. No sprites gives null, which callers treat as a missing object.
        return sprites.Count == 0 ? null : new SpriteAtlas(objects[0].Name, sprites);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        m_AssetBundleRequest = null;
        // Back to the starting state, so that a later Initialize loads again instead of being
        // taken for finished.
        m_LoadState = LoadState.NotLoading;
    }
}
