using System;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// The persistent component that drives the per-frame resource step: the facade's owner check, then,
/// every "mark_sweep_interval" seconds of frame time and only while the table changed, the asset
/// sweep followed by the bundle mark and sweep; and now and then a garbage-collection slice.
/// </summary>
public sealed class AssetMgrProxy : Behaviour
{
    private static AssetMgrProxy? sInstance;

    private float m_MarkSweepInterval = 30f;
    private float m_MarkSweepTimer;
    private float m_ManagedGCInterval = 90f;
    private float m_ManagedGCTimer;

    /// <summary>Runs first in every step.</summary>
    public static Action? OnUpdate { get; set; }

    public static AssetMgrProxy? Instance => sInstance != null && !sInstance.IsDestroyed ? sInstance : null;

    public float MarkSweepInterval => m_MarkSweepInterval;

    protected override void Awake()
    {
        sInstance = this;
        m_MarkSweepInterval = PlayerPrefs.GetFloat("mark_sweep_interval", 30f);
        m_ManagedGCInterval = PlayerPrefs.GetFloat("mono_gc_interval", 90f);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
        AssetManager.DeInitialize();
    }

    protected override void Update() => Step(Time.DeltaTime, immediate: false);

    /// <summary>Runs the step now with the sweep due and the facade's immediate owner check.</summary>
    public void UpdateImmediate()
    {
        AssetCollectUtility.AssetModified = true;
        m_MarkSweepTimer = m_MarkSweepInterval;
        Step(0f, immediate: true);
    }

    private void Step(float deltaTime, bool immediate)
    {
        OnUpdate?.Invoke();
        if (immediate) ResourceMgr.UpdateImmediate();
        else ResourceMgr.Update();
        if (SweepAssets(deltaTime))
        {
            GCMark();
            BundleManager.Sweep();
            AssetCollectUtility.AssetModified = false;
        }
        UpdateManagedGCTimer(deltaTime);
    }

    internal bool SweepAssets(float deltaTime)
    {
        if (!AssetCollectUtility.AssetModified) return false;
        m_MarkSweepTimer += deltaTime;
        if (m_MarkSweepTimer < m_MarkSweepInterval) return false;
        m_MarkSweepTimer = 0f;
        return AssetManager.SweepTable();
    }

    internal static void GCMark() => AssetManager.MarkBundles();

    private void UpdateManagedGCTimer(float deltaTime)
    {
        m_ManagedGCTimer += deltaTime;
        if (m_ManagedGCTimer <= m_ManagedGCInterval) return;
        m_ManagedGCTimer = 0f;
        // The runtime has no incremental slice: a quick young-generation collection stands in for it.
        GC.Collect(0, GCCollectionMode.Optimized, blocking: false);
    }
}
