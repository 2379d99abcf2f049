/*
 * Checks Zip and UnZip, whose blob is a four-byte big-endian uncompressed length followed by the
 * compressed block. Some tests send data through both methods, whole or embedded in a larger
 * array. The others damage a valid blob or pass bad ranges, and expect an ArgumentException or one
 * of its subclasses whenever the length field, the block and the given range do not agree.
 */
using System;
using Crypto;

namespace Network.Tests.Crypto;

public class ZLibTests
{
    [Fact]
    public void Zip_WritesUncompressedLengthBigEndian()
    {
        byte[] blob = ZLib.Zip(new byte[1000], 0, 1000);
        // 1000 is 0x03E8, stored with the highest byte first.
        Assert.Equal(new byte[] { 0x00, 0x00, 0x03, 0xE8 }, blob[..4]);
    }

    public static TheoryData<string, byte[]> Contents()
    {
        var random = new byte[5000];
        // The fixed seed gives the same bytes on each run; random data hardly compresses, so this
        // case covers blocks that do not shrink.
        new Random(7).NextBytes(random);
        var text = System.Text.Encoding.ASCII.GetBytes(string.Concat(System.Linq.Enumerable.Repeat("the quick brown fox ", 400)));
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "one byte", new byte[] { 42 } },
            { "zeros", new byte[70000] },
            { "text", text },
            { "random", random },
        };
    }

    [Theory]
    [MemberData(nameof(Contents))]
    public void ZipThenUnZip_WholeArray_GivesBackTheInput(string name, byte[] input)
    {
        // A length of -1 takes the whole array, here and in UnZip.
        byte[] blob = ZLib.Zip(input, 0, -1);
        Assert.Equal(input, ZLib.UnZip(blob, 0, -1));
        Assert.NotNull(name);
    }

    [Fact]
    public void UnZip_OfEmbeddedBlob_UsesOffsetAndExactLength()
    {
        byte[] input = System.Text.Encoding.ASCII.GetBytes("abcabcabcabcabcabcabc-embedded");
        byte[] blob = ZLib.Zip(input, 0, input.Length);
        // Leaves 7 zero bytes before the blob and 13 after it, so reading outside the given range
        // would spoil the result.
        var outer = new byte[blob.Length + 20];
        blob.CopyTo(outer, 7);
        Assert.Equal(input, ZLib.UnZip(outer, 7, blob.Length));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void UnZip_WithLengthFieldChangedByOne_Fails(int delta)
    {
        byte[] input = System.Text.Encoding.ASCII.GetBytes("some bytes some bytes some bytes 12345");
        byte[] blob = ZLib.Zip(input, 0, input.Length);
        // The input has 38 bytes, so the lowest length byte becomes 39 or 37. The block still
        // yields 38, and the mismatch must be an error in both directions.
        blob[3] = (byte)(blob[3] + delta);
        Assert.ThrowsAny<ArgumentException>(() => ZLib.UnZip(blob, 0, blob.Length));
    }

    [Fact]
    public void UnZip_WithTrailingBytesOrTruncatedBlock_Fails()
    {
        byte[] input = new byte[300];
        new Random(3).NextBytes(input);
        byte[] blob = ZLib.Zip(input, 0, input.Length);
        // The three extra zero bytes lie inside the length passed below, so UnZip must reject them
        // and not stop quietly after the block.
        var longer = new byte[blob.Length + 3];
        blob.CopyTo(longer, 0);
        Assert.ThrowsAny<ArgumentException>(() => ZLib.UnZip(longer, 0, longer.Length));
        Assert.ThrowsAny<ArgumentException>(() => ZLib.UnZip(blob, 0, blob.Length - 1));
    }

    [Fact]
    public void UnZip_HugeClaimedLength_FailsWithoutAllocating()
    {
        // The prefix claims 2147483647 bytes, the largest int, with one byte of block behind it.
        byte[] blob = { 0x7F, 0xFF, 0xFF, 0xFF, 0x00 };
        Assert.ThrowsAny<ArgumentException>(() => ZLib.UnZip(blob, 0, blob.Length));
    }

    [Fact]
    public void NegativeLength_CountsFromIndexZero_SoAnOffsetRunsOutOfRange()
    {
        byte[] blob = ZLib.Zip(new byte[50], 0, 50);
        // The -1 is replaced by the full array length without subtracting the offset, so the range
        // would end 5 bytes past the array.
        Assert.Throws<ArgumentOutOfRangeException>(() => ZLib.UnZip(blob, 5, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ZLib.Zip(blob, 5, -1));
        Assert.Throws<ArgumentNullException>(() => ZLib.Zip(null!, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ZLib.UnZip(blob, -1, 3));
    }
}
