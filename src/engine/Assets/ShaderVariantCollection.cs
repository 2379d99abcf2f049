namespace Engine;

/// <summary>A list of shader variants to warm up; content bundles of this engine carry none.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    public ShaderVariantCollection(string name) => Name = name;

    internal override void DestroyNow() => IsDestroyed = true;
}
