using System.Collections.Generic;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>Holds asset references for its object and gives them back when the object is destroyed.</summary>
public sealed class AssetBinding : Behaviour
{
    private Dictionary<Asset, int>? m_AssetBindings;

    /// <summary>Times each handle was bound here.</summary>
    public IReadOnlyDictionary<Asset, int> Bindings => m_AssetBindings ??= new();

    protected override void Awake() => m_AssetBindings ??= new();

    /// <summary>Records one bind; the caller's load already took the reference.</summary>
    public void BindAsset(Asset? asset)
    {
        if (asset == null) return;
        m_AssetBindings ??= new();
        m_AssetBindings.TryGetValue(asset, out int count);
        m_AssetBindings[asset] = count + 1;
    }

    public void BindAsset(string assetPath) => BindAsset(AssetManager.FindAsset(assetPath));

    protected override void OnDestroy()
    {
        if (m_AssetBindings == null) return;
        foreach (var (asset, count) in m_AssetBindings)
            for (int i = 0; i < count; i++) asset.Unload();
        m_AssetBindings.Clear();
    }
}
