namespace Engine.UI;

/// <summary>Pixels an image widget can show: 32-bit RGBA rows, top row first.</summary>
public interface IUiTexture
{
    int Width { get; }

    int Height { get; }

    /// <summary>Changes whenever the pixels change, so a renderer knows to upload them again.</summary>
    int Version { get; }

    /// <summary>Width × Height × 4 bytes, R, G, B, A.</summary>
    byte[] GetRgba32();
}
