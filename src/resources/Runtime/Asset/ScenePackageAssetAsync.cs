/*
 * Treats a scene as loaded once its bundle is ready or has failed, so the state goes from
 * NotLoading directly to Loaded and asset is not set here. The inherited progress therefore shows
 * 0 while the bundle loads and 1 at the end, with no steps between.
 */
using System;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>A scene's handle: it only waits for the scene's bundle and never asks for an object.</summary>
public class ScenePackageAssetAsync : PackageAssetAsync
{
    public ScenePackageAssetAsync(string? assetPath, string? bundleName, Type? assetType) : base(assetPath, bundleName, assetType) { }

    public override bool isDone
    {
        get
        {
            if (!m_Initialized) return false;
            if (m_LoadState == LoadState.Loaded) return true;
            if (request != null && request.error != null)
            {
                Debug.LogError("[BundleAssetAsync] " + request.error);
                m_LoadState = LoadState.Loaded;
                return true;
            }
            if (request == null || !request.isDone) return false;
            // Reached once per load, since Loaded makes later polls return before it.
            if (request.assetBundle is { } bundle)
                ResLog.Info($"assetBundle:{bundleName} scenes:{string.Join(",", bundle.GetAllScenePaths())}");
            m_LoadState = LoadState.Loaded;
            return true;
        }
    }

    public override void WaitForComplete()
    {
        if (!m_Initialized) throw new InvalidOperationException("[WaitForComplete] Asset not initialized yet.");
        request?.WaitForComplete();
        // Read for its side effect: it moves the state to Loaded and logs an error now, not at the
        // next poll.
        _ = isDone;
    }
}
