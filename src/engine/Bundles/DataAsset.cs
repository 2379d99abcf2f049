namespace Engine;

/// <summary>A data object shipped in a bundle: a named JSON text that its reader interprets.</summary>
public sealed class DataAsset : EngineObject
{
    public DataAsset(string name, string json)
    {
        Name = name;
        Json = json;
    }

    public string Json { get; }

    internal override void DestroyNow() => IsDestroyed = true;
}
