using System;
using Raylib_cs;

namespace Engine;

/// <summary>
/// A picture of the frame as PNG file bytes. Encoded in memory and written by the caller, so a file that cannot be
/// written fails with the system's reason (Raylib's own export only says that it failed).
/// </summary>
internal static class FramePng
{
    /// <summary>The image as PNG bytes; null when it cannot be encoded.</summary>
    public static unsafe byte[]? Encode(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null) return null;
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
