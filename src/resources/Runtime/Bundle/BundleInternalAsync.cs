/*
 * Starts an engine file load in Initialize and collects its result when isDone is read after the
 * dependencies have finished. Reading assetBundle polls isDone too, so it gives null until the
 * dependencies are done. WaitForComplete replaces an unfinished load by a synchronous one. All
 * these paths end by setting m_Taken, after which m_AssetBundle is final, even if null.
 */
using System.Globalization;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>A packaged bundle loaded asynchronously from the packaged-data folder.</summary>
public sealed class BundleInternalAsync : Bundle
{
    private ContentBundleCreateRequest? m_AssetBundleCreateRequest;
    private string m_Path = string.Empty;
    private bool m_Taken;

    public BundleInternalAsync(string? bundleName) : base(bundleName)
    {
    }

    public override void Initialize()
    {
        // The invariant culture keeps the path independent of the device language; Turkish rules,
        // for example, would lower "I" to a different letter.
        m_Path = BundleUtility.GetInternalPath(name.ToLower(CultureInfo.InvariantCulture));
        m_AssetBundleCreateRequest = ContentBundle.LoadFromFileAsync(m_Path);
        if (m_AssetBundleCreateRequest == null) error = name + " LoadFromFileAsync failed";
        ResLog.Debug($"BundleInternalAsync {name} request {m_Path} error: {error}");
        LoadDependencies(async: true);
    }

    public override bool isDone
    {
        get
        {
            if (error != null || m_AssetBundleCreateRequest == null) return true;
            if (!DependenciesDone()) return false;
            if (error != null) return true;
            if (m_Taken) return true;
            if (!m_AssetBundleCreateRequest.IsDone) return false;
            m_AssetBundle = m_AssetBundleCreateRequest.AssetBundle;
            m_Taken = true;
            return true;
        }
    }

    public override ContentBundle? assetBundle
    {
        get
        {
            if (error != null) return null;
            if (m_Taken) return m_AssetBundle;
            if (!isDone) return null;
            return m_AssetBundle;
        }
    }

    public override float progress
    {
        get
        {
            if (error != null) return 1f;
            // A missing request counts as finished, in line with isDone.
            float own = m_Taken ? 1f : m_AssetBundleCreateRequest?.Progress ?? 1f;
            return DependencyProgress(own);
        }
    }

    public override void WaitForComplete()
    {
        if (isDone) return;
        foreach (var dep in dependencies)
            if (!dep.isDone) dep.WaitForComplete();
        // The bundle may have been taken by a poll during the waits above; loading again would
        // replace it.
        if (m_Taken) return;
        // The engine finishes asynchronous loads on the main thread, which is blocked here: load the
        // file synchronously instead and let go of the late asynchronous result.
        var pending = m_AssetBundleCreateRequest;
        if (pending != null && !pending.IsDone)
        {
            pending.Completed += op =>
            {
                var late = ((ContentBundleCreateRequest)op).AssetBundle;
                // Runs when the late load completes and compares with the field's value at that
                // time, so a bundle in use is not unloaded. Passing false leaves objects already
                // loaded from it alive.
                if (late != null && late != m_AssetBundle) late.Unload(false);
            };
        }
        // If only the dependencies were outstanding, the finished request already has the bundle
        // and no second load is made.
        m_AssetBundle = pending is { IsDone: true } ? pending.AssetBundle : ContentBundle.LoadFromFile(m_Path);
        m_Taken = true;
    }

    protected override void OnDispose(bool unloadAllLoadedObjects)
    {
        base.OnDispose(unloadAllLoadedObjects);
        m_AssetBundleCreateRequest = null;
    }
}
