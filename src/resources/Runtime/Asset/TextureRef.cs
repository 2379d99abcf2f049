namespace QEL.ResourceManagement;

/// <summary>An asset reference to a texture.</summary>
public class TextureRef : AssetRef
{
}
