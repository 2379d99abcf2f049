namespace Engine;

/// <summary>A sound; content bundles of this engine carry none, so loads of one give none.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name) => Name = name;

    internal override void DestroyNow() => IsDestroyed = true;
}
