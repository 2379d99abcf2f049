using QEL.ResourceManagement;

namespace QEL;

/// <summary>A load-request record of a path and its owner, for the game code to fill and follow.</summary>
public sealed class AssetLoadRequest<T> where T : class
{
    private readonly string m_AssetPath;
    private readonly object? m_Owner;

    private AssetLoadRequest(string assetPath, object? owner)
    {
        m_AssetPath = assetPath;
        m_Owner = owner;
    }

    public T? Object { get; private set; }

    public string AssetPath => m_AssetPath;

    public object? Owner => m_Owner;

    /// <summary>Nothing in the framework fills the request: the object and handle are the game code's.</summary>
    public Asset? Asset { get; private set; }

    public static AssetLoadRequest<T> Get(string assetPath, object? owner) => new(assetPath, owner);
}
