namespace Engine;

/// <summary>A shader program; content bundles of this engine carry none, so loads of one give none.</summary>
public sealed class Shader : EngineObject
{
    public Shader(string name) => Name = name;

    internal override void DestroyNow() => IsDestroyed = true;
}
