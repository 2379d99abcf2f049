namespace Engine;

/// <summary>A material; content bundles of this engine carry none, so loads of one give none.</summary>
public sealed class Material : EngineObject
{
    public Material(string name) => Name = name;

    internal override void DestroyNow() => IsDestroyed = true;
}
