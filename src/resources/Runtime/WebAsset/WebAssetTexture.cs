using System.IO;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>A picture fetched by address. Its size is read from the image header and bounded before decoding.</summary>
public sealed class WebAssetTexture : WebAsset
{
    /// <summary>Most pixels a downloaded picture may have (width × height).</summary>
    public const long MaxPixels = 4096L * 4096L;

    public Texture2D? texture;

    protected override DownloadHandler GetDownloadHandler() => new DownloadHandlerBuffer();

    protected override bool OnAssetDownloaded(DownloadHandler handler)
    {
        texture = data == null ? null : Decode(url, data);
        return texture != null;
    }

    protected override bool OnAssetLoadedFromCaching(byte[] bytes)
    {
        texture = Decode(url, bytes);
        return texture != null;
    }

    /// <summary>The picture decoded, or none (logged) when it is not a PNG or is larger than the bound.</summary>
    internal static Texture2D? Decode(string url, byte[] bytes)
    {
        var (w, h) = Texture2D.ReadSize(bytes);
        if (w <= 0 || h <= 0 || w > Texture2D.MaxDimension || h > Texture2D.MaxDimension || (long)w * h > MaxPixels)
        {
            ResLog.Error($"[WebAsset] Picture of {url} refused: {w}x{h} is not a readable size within {MaxPixels} pixels.");
            return null;
        }
        try
        {
            return Texture2D.LoadPng(BundleCache.NameOfUrl(url), bytes);
        }
        catch (InvalidDataException e)
        {
            ResLog.Error($"[WebAsset] Picture of {url} cannot be decoded: {e.Message}");
            return null;
        }
    }

    public override void Unload()
    {
        if (texture != null) EngineObject.Destroy(texture);
        texture = null;
    }
}
