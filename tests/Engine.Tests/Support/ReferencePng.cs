using System;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Tests.Support;

/// <summary>
/// An independent PNG encoder and decoder (raylib's image functions, no window needed) to check ours against.
/// Its encoder picks a row filter per row, so its files exercise every filter type.
/// </summary>
public static unsafe class ReferencePng
{
    static ReferencePng() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>A noisy test image in the given pixel format, encoded as PNG.</summary>
    public static byte[] Encode(int width, int height, PixelFormat format, int seed)
    {
        Image image = Raylib.GenImageColor(width, height, Color.Black);
        var random = new System.Random(seed);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Smooth areas and noise, so the encoder chooses different filters on different rows.
                byte r = y % 3 == 0 ? (byte)(x * 7) : (byte)random.Next(256);
                var c = new Color(r, (byte)(y * 9 + x), (byte)random.Next(256), (byte)(x % 4 == 0 ? 255 : random.Next(256)));
                Raylib.ImageDrawPixel(ref image, x, y, c);
            }
        Raylib.ImageFormat(ref image, format);
        int size;
        byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
        byte* data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixels as RGBA rows, top first, by the reference decoder.</summary>
    public static byte[] DecodeRgba(byte[] png, out int width, out int height)
    {
        Image image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            if (image.Width == 0)
                throw new InvalidOperationException("The reference decoder refused the image.");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            var pixels = new byte[width * height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
