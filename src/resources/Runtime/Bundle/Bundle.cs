/*
 * Owns one engine bundle together with counted handles on the bundles it depends on. Initialize
 * fetches the content and then asks BundleManager for the dependencies; Dispose unloads the
 * content and gives the dependency counts back. A failure is kept in error, after which the load
 * methods return null. Asynchronous kinds override the virtual members and can use
 * DependenciesDone and DependencyProgress to include their dependencies. As an IEnumerator, a
 * handle can be waited on by a coroutine.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// A reference-counted handle on one content bundle: finds it, keeps the engine bundle, holds its
/// dependencies and loads objects out of it. This kind fetches a non-packaged bundle synchronously
/// through the bundle cache.
/// </summary>
public class Bundle : IEnumerator
{
    private string? m_Error;

    /// <summary>The asset type whose loads combine an object with all its sub-objects (set by the asset layer).</summary>
    public static Type? MultipleSpriteType { get; set; }

    /// <summary>Builds the combined object from the named object and its sub-objects (set by the asset layer).</summary>
    public static Func<EngineObject[], EngineObject?>? MultipleSpriteFactory { get; set; }

    /// <summary>Logged when a bundle lacks the object asked for (the asset handles use the same text).</summary>
    public const string MissingObjectFormat = "从AssetBundle加载资源失败: \"{0}\", 请检查大小写与资源路径是否完全匹配";

    /// <summary>
    /// Changed by Load and Unload alone in this class; reaching zero disposes nothing here.
    /// </summary>
    public int references;
    /// <summary>
    /// Set by GCMark and not cleared in this class, so whoever starts a new marking pass must reset
    /// it first.
    /// </summary>
    public bool markAlive;
    public readonly string name;
    public readonly string[] dependencyNames;
    /// <summary>
    /// Can be shorter than dependencyNames, because LoadDependencies skips names already being
    /// loaded.
    /// </summary>
    public readonly List<Bundle> dependencies = new();
    protected ContentBundle? m_AssetBundle;

    public Bundle(string? bundleName)
    {
        name = bundleName ?? string.Empty;
        dependencyNames = BundleManager.GetBundleDependencies(name);
    }

    public virtual string? error
    {
        get => m_Error;
        set => m_Error = value;
    }

    public virtual bool isDone => true;

    public virtual float progress => 1f;

    public virtual ContentBundle? assetBundle => m_AssetBundle;

    object? IEnumerator.Current => assetBundle;

    /// <summary>
    /// True means keep waiting, hence the negation; this synchronous kind ends the wait at once.
    /// </summary>
    bool IEnumerator.MoveNext() => !isDone;

    void IEnumerator.Reset()
    {
    }

    public virtual void Initialize()
    {
        string url = BundleUtility.GetBundleUrl(name);
        var hash = BundleManager.GetHash128(name);
        uint crc32 = BundleManager.GetCrc32(name);
        var request = WebRequestAssetBundle.GetAssetBundle(url, hash, crc32, true);
        try
        {
            request.SendWebRequest();
            request.WaitForComplete();
            // The content has to be taken before the finally block disposes the request.
            m_AssetBundle = WebRequestHandlerAssetBundle.GetContent(request);
        }
        finally
        {
            request.Dispose();
        }
        // The failure is recorded, not thrown, and the dependencies are still loaded below.
        if (m_AssetBundle == null) error = name + " LoadFromFile failed";
        ResLog.Debug($"Bundle {name} request {url} error: {error}");
        LoadDependencies(async: false);
    }

    public virtual void WaitForComplete()
    {
    }

    public void Load() => references++;

    public void Unload()
    {
        references--;
        // A negative count is reported but not corrected, so the handle then needs more than one
        // Load to become positive again.
        if (references < 0) Engine.Debug.LogError("[Bundle] Bundle '" + name + "' ref count less than 0");
    }

    public void GCMark()
    {
        // Marked before the dependencies are visited, so a cycle ends: with A and B needing each
        // other, A marks itself, then B, and B finds A already marked.
        markAlive = true;
        foreach (var depName in dependencyNames)
        {
            // Looks dependencies up by name, not in the dependencies list, so those skipped while
            // loading are marked too. Names without a live handle are passed over.
            var dep = BundleManager.FindBundle(depName);
            if (dep != null && !dep.markAlive) dep.GCMark();
        }
    }

    public EngineObject? LoadAsset(string assetName, Type assetType)
    {
        var bundle = UsableBundle();
        if (bundle == null) return null;
        EngineObject? result;
        if (MultipleSpriteType != null && assetType == MultipleSpriteType && MultipleSpriteFactory != null)
            result = MultipleSpriteFactory(bundle.LoadAssetWithSubAssets(assetName, typeof(EngineObject)));
        else
            result = bundle.LoadAsset(assetName, assetType);
        // Logged only when a usable bundle lacks the object; a failed, missing or scene bundle has
        // already returned null without this message.
        if (result == null) Engine.Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingObjectFormat, assetName));
        return result;
    }

    public T? LoadAsset<T>(string assetName) where T : EngineObject => error != null ? null : LoadAsset(assetName, typeof(T)) as T;

    public ContentBundleRequest? LoadAssetAsync(string assetName, Type assetType)
    {
        var bundle = UsableBundle();
        if (bundle == null) return null;
        // Returns the raw sub-object request. Combining is left to the caller once it finishes, as
        // PackageAssetAsync.TakeObject does, so the factory is not needed here.
        if (MultipleSpriteType != null && assetType == MultipleSpriteType)
            return bundle.LoadAssetWithSubAssetsAsync(assetName, typeof(EngineObject));
        return bundle.LoadAssetAsync(assetName, assetType);
    }

    public void Dispose(bool unloadAllLoadedObjects)
    {
        OnDispose(unloadAllLoadedObjects);
        // Drops one count per entry, matching the entries made in LoadDependencies; the
        // dependencies are not disposed here, as others may hold them. Clearing the list keeps a
        // second Dispose from dropping the counts again.
        foreach (var dep in dependencies) dep.Unload();
        dependencies.Clear();
    }

    public void DisposeSelf(bool unloadAllLoadedObjects)
    {
        if (m_AssetBundle == null) return;
        m_AssetBundle.Unload(unloadAllLoadedObjects);
        m_AssetBundle = null;
    }

    protected virtual void OnDispose(bool unloadAllLoadedObjects)
    {
        ResLog.Debug($"{GetType().Name} {name} OnDispose");
        DisposeSelf(unloadAllLoadedObjects);
    }

    protected void LoadDependencies(bool async)
    {
        foreach (var depName in dependencyNames)
        {
            // Breaks cycles: if A needs B and B needs A, B does not ask for A again while A is
            // still in the loading chain.
            if (BundleManager.IsInDependenciesLoadingChain(depName)) continue;
            dependencies.Add(async ? BundleManager.LoadBundleAsync(depName, false) : BundleManager.LoadBundle(depName, false));
        }
    }

    /// <summary>For the asynchronous kinds: the first failed dependency sets this handle's error. False while one is not done.</summary>
    protected bool DependenciesDone()
    {
        // True means finished, not successful, so the caller must check error afterwards. Order
        // matters: with the first dependency still loading and the second failed, the answer stays
        // false until the first is done.
        foreach (var dep in dependencies)
        {
            if (dep.error != null)
            {
                error = "Failed to load dependency: " + dep.name + ", " + dep.error;
                return true;
            }
            if (!dep.isDone) return false;
        }
        return true;
    }

    protected float DependencyProgress(float own)
    {
        if (dependencies.Count == 0) return own;
        float sum = own;
        foreach (var dep in dependencies) sum += dep.progress;
        // An equal-weight average over this bundle and its dependencies: own 1 with dependencies
        // at 0.5 and 0 gives 1.5 / 3 = 0.5.
        return sum / (dependencies.Count + 1);
    }

    private ContentBundle? UsableBundle()
    {
        if (error != null) return null;
        var bundle = assetBundle;
        // Scene bundles are excluded because objects cannot be loaded from them by name.
        if (bundle == null || bundle.IsStreamedSceneAssetBundle) return null;
        return bundle;
    }
}
