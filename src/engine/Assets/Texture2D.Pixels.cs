using System;
using System.IO;
using Engine.UI;

namespace Engine;

// Decoded pixels of a texture: 32-bit RGBA, top row first.
public sealed partial class Texture2D : IUiTexture
{
    /// <summary>Largest width or height a texture may have.</summary>
    public const int MaxDimension = PngDecoder.DefaultMaxDimension;

    private static Texture2D? sWhite;
    private readonly object mPixelGate = new();
    private byte[]? mPixels;
    private bool mDecodeFailed;
    private int mVersion;

    /// <summary>A blank (transparent) texture to fill with <see cref="SetPixels32"/>.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is 1 to " + MaxDimension + " pixels per side, not " + width + "x" + height + ".");
        Name = "Texture2D";
        Width = width;
        Height = height;
        mEncoded = Array.Empty<byte>();
        mPixels = new byte[width * height * 4];
    }

    /// <summary>A 4x4 opaque white texture, shared.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            Texture2D? white = sWhite;
            if (white != null && !white.IsDestroyed)
                return white;
            white = new Texture2D(4, 4) { Name = "WhiteTexture" };
            Array.Fill(white.mPixels!, (byte)255);
            return sWhite = white;
        }
    }

    /// <summary>Decodes PNG bytes now; an image that is not a supported PNG, or larger than the bound, is an <see cref="InvalidDataException"/>.</summary>
    public static Texture2D LoadPng(string name, byte[] png, int maxDimension = MaxDimension)
    {
        ArgumentNullException.ThrowIfNull(png);
        var (width, height, rgba) = PngDecoder.Decode(png, Math.Min(maxDimension, MaxDimension));
        return new Texture2D(name, width, height, png) { mPixels = rgba };
    }

    /// <summary>Changes whenever the pixels change.</summary>
    public int Version => mVersion;

    /// <summary>
    /// The pixels (Width × Height × 4 bytes, R, G, B, A, top row first), decoded from PNG on first use. Read only:
    /// change them with <see cref="SetPixels32"/>. An image that cannot be decoded logs an error once and has no
    /// pixels (an empty array; <see cref="GetPixel"/> reads it as transparent), so a hostile recorded size costs nothing.
    /// </summary>
    public byte[] GetRgba32()
    {
        lock (mPixelGate)
        {
            if (mPixels != null)
                return mPixels;
            try
            {
                var (width, height, rgba) = PngDecoder.Decode(mEncoded, MaxDimension);
                if (width != Width || height != Height)
                    throw new InvalidDataException("PNG: the image is " + width + "x" + height + ", not the " + Width + "x" + Height + " recorded for it.");
                mPixels = rgba;
            }
            catch (InvalidDataException e)
            {
                if (!mDecodeFailed)
                    Debug.LogError("Texture '" + Name + "' cannot be decoded: " + e.Message);
                mDecodeFailed = true;
                mPixels = Array.Empty<byte>();
            }
            return mPixels;
        }
    }

    /// <summary>Replaces every pixel (Width × Height × 4 bytes RGBA, top row first).</summary>
    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException("Expected " + (Width * Height * 4) + " bytes of RGBA, got " + rgba.Length + ".", nameof(rgba));
        lock (mPixelGate)
        {
            mPixels = rgba.ToArray();
            mVersion++;
        }
    }

    /// <summary>One pixel as (R, G, B, A); (0, 0) is the top-left corner.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), "(" + x + ", " + y + ") is outside the " + Width + "x" + Height + " texture.");
        byte[] pixels = GetRgba32();
        if (pixels.Length == 0)
            return (0, 0, 0, 0);
        int i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}
