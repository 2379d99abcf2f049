using System;
using System.Runtime.InteropServices;
using Engine;

namespace QEL.Misc;

/// <summary>
/// Read-only streams over a text asset's bytes without a managed copy. The engine layer keeps
/// text assets as managed arrays, so every path here streams over that array in place.
/// </summary>
public static class TextAssetEx
{
    public const int TEXT_ASSET_STACK_ALLOC_SIZE = 16;
    public const int TEXT_ASSET_SIZE_OFFSET_64 = 80;
    public const int TEXT_ASSET_SIZE_OFFSET_32 = 52;
    public const int TEXT_ASSET_DATA_PTR_OFFSET_64 = 56;
    public const int TEXT_ASSET_DATA_PTR_OFFSET_32 = 32;
    public const int TEXT_ASSET_STACK_DATA_OFFSET_64 = 64;
    public const int TEXT_ASSET_STACK_DATA_OFFSET_32 = 36;
    public const int EXTRA_OPAQUE_OBJ_SIZE = 0;

    public static TextAssetExStream GetStream(TextAsset asset) => OriginalGetStream(asset);

    /// <summary>There is no native text object to read here: the managed path serves.</summary>
    public static TextAssetExStream PlayerGetStream(TextAsset asset) => OriginalGetStream(asset);

    public static TextAssetExStream OriginalGetStream(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ReadOnlyMemory<byte> data = asset.Data;
        if (MemoryMarshal.TryGetArray(data, out ArraySegment<byte> segment) && segment.Array != null)
            return new TextAssetExStream(segment.Array, segment.Offset, segment.Count);
        return new TextAssetExStream(data.ToArray());
    }
}
