using System;
using System.Text;
using Engine;

namespace Engine.Tests.Web;

public sealed class RunningCrc32Tests
{
    [Fact]
    public void The_check_value_of_the_standard_crc32_and_of_nothing()
    {
        var crc = new RunningCrc32();
        Assert.Equal(0u, crc.Current);
        crc.Append(Encoding.ASCII.GetBytes("123456789"));
        Assert.Equal(0xCBF43926u, crc.Current);
    }

    // Lengths around the folding's blocks (16 bytes, four lanes of 64, the bytes left after them) and a bundle's body,
    // appended whole or in pieces, so a piece can end inside a block and the next start the folding from a register
    // left mid-way.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(15, 0)]
    [InlineData(63, 0)]
    [InlineData(64, 0)]
    [InlineData(65, 0)]
    [InlineData(79, 0)]
    [InlineData(80, 0)]
    [InlineData(127, 0)]
    [InlineData(128, 0)]
    [InlineData(143, 0)]
    [InlineData(65_586, 0)]
    [InlineData(262_147, 0)]
    [InlineData(65_586, 7)]
    [InlineData(65_586, 64)]
    [InlineData(65_586, 100)]
    [InlineData(4_099, 1_000)]
    [InlineData(200, 63)]
    public void Matches_the_library_for_every_length_and_split(int length, int piece)
    {
        var data = new byte[length];
        new System.Random(length * 31 + piece).NextBytes(data);
        var crc = new RunningCrc32();
        if (piece == 0) crc.Append(data);
        else
            for (int at = 0; at < length; at += piece) crc.Append(data.AsSpan(at, Math.Min(piece, length - at)));
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(data), crc.Current);
    }
}
