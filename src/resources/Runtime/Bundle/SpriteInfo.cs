namespace QEL.ResourceManagement;

/// <summary>Where one sprite lives: its atlas (empty when not packed) and its name inside it.</summary>
public sealed class SpriteInfo
{
    public string? atlasPath;
    public string spriteName = string.Empty;
}
