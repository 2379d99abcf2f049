using System.IO;
using Engine;

namespace QEL;

/// <summary>The one place a text asset becomes a byte stream: read-only, over its bytes, without a copy.</summary>
public static class TextAssetHelper
{
    public static Stream GetDataStream(TextAsset asset) => QEL.Misc.TextAssetEx.GetStream(asset);
}
