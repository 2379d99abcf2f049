/*
 * Keeps a web asset as text, taken from the download handler or decoded as UTF-8 from cached
 * bytes; neither way refuses the data.
 */
using Engine;

namespace QEL;

/// <summary>A text fetched by address.</summary>
public sealed class WebAssetText : WebAsset
{
    public string? text;

    protected override bool OnAssetDownloaded(DownloadHandler handler)
    {
        text = handler.Text;
        return true;
    }

    protected override bool OnAssetLoadedFromCaching(byte[] bytes)
    {
        text = System.Text.Encoding.UTF8.GetString(bytes);
        return true;
    }

    public override void Unload() => text = null;
}
