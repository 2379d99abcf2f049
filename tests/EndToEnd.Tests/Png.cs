using System.IO;
using Engine;

namespace EndToEnd.Tests;

/// <summary>Reads a screenshot (or takes a picture of the screen) and counts the pixels of one colour.</summary>
public sealed class Png
{
    private readonly byte[] mRgba;

    public Png(string path)
    {
        (Width, Height, mRgba) = PngDecoder.Decode(File.ReadAllBytes(path));
    }

    /// <summary>A picture already in memory: red, green, blue and alpha for each pixel, row by row.</summary>
    public Png(int width, int height, byte[] rgba)
    {
        (Width, Height, mRgba) = (width, height, rgba);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour of one pixel (red, green, blue).</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (mRgba[i], mRgba[i + 1], mRgba[i + 2]);
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of the colour, in the band of rows between the fractions of the height.</summary>
    public int Count(byte r, byte g, byte b, int tolerance = 6, double top = 0, double bottom = 1)
    {
        int n = 0;
        for (int y = (int)(top * Height); y < (int)(bottom * Height); y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                if (System.Math.Abs(mRgba[i] - r) <= tolerance && System.Math.Abs(mRgba[i + 1] - g) <= tolerance && System.Math.Abs(mRgba[i + 2] - b) <= tolerance) n++;
            }
        return n;
    }

    /// <summary>Pixels that <paramref name="match"/> accepts (red, green, blue), in the rectangle between the fractions of the size.</summary>
    public int CountWhere(System.Func<byte, byte, byte, bool> match, double top = 0, double bottom = 1, double left = 0, double right = 1)
    {
        int n = 0;
        for (int y = (int)(top * Height); y < (int)(bottom * Height); y++)
            for (int x = (int)(left * Width); x < (int)(right * Width); x++)
            {
                int i = (y * Width + x) * 4;
                if (match(mRgba[i], mRgba[i + 1], mRgba[i + 2])) n++;
            }
        return n;
    }
}
