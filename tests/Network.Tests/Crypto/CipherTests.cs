/*
 * Checks AES counter mode, the encryptor and decryptor, and CRC-32 against published values and
 * against a slow reference. Counter mode encrypts a 16-byte counter and XORs the result with the
 * data, so the same operation encrypts and decrypts, and a transform remembers its place in the
 * key stream between calls. Comparing two runs over the same data therefore takes a new transform
 * or a Save and Restore. OneBlockAtATime computes the expected bytes with the platform's ECB mode,
 * independently of the class under test.
 */
using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Crypto;

namespace Network.Tests.Crypto;

public class CipherTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex);

    [Fact]
    public void CounterMode_MatchesTheStandardAes128Vectors()
    {
        // NIST SP 800-38A, F.5.1 CTR-AES128.Encrypt
        byte[] key = Hex("2b7e151628aed2a6abf7158809cf4f3c");
        // The last two bytes are feff, so the second of the four blocks already needs a carry, to
        // ff00.
        byte[] counter = Hex("f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff");
        byte[] plain = Hex("6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710");
        byte[] expected = Hex("874d6191b620e3261bef6864990db6ce9806f66b7970fdff8617187bb9fffdff5ae4df3edbd5d35e5b4f09020db03eab1e031dda2fbe03d1792170a0f3009cee");
        using var aes = Aes.Create();
        var ctr = new CounterModeCryptoTransform(aes, key, counter);
        Assert.Equal(expected, ctr.TransformFinalBlock(plain, 0, plain.Length));
    }

    [Fact]
    public void SplittingAMessage_GivesTheSameBytesAsOneCall()
    {
        byte[] key = RandomNumberGenerator.GetBytes(16);
        byte[] data = RandomNumberGenerator.GetBytes(5000);
        using var aes1 = Aes.Create();
        using var aes2 = Aes.Create();
        var whole = new CounterModeCryptoTransform(aes1, key, key).TransformFinalBlock(data, 0, data.Length);
        var split = new CounterModeCryptoTransform(aes2, key, key);
        var output = new byte[data.Length];
        // The cuts add up to 5000 and mostly end inside a 16-byte block: after 7 and 13 the
        // position is 20, four bytes into the second block. The unused rest of a key stream block
        // must carry over to the next call.
        int[] cuts = { 7, 13, 1, 16, 15, 17, 4000, 931 };
        int at = 0;
        foreach (int n in cuts)
        {
            Assert.Equal(n, split.TransformBlock(data, at, n, output, at));
            at += n;
        }
        Assert.Equal(data.Length, at);
        Assert.Equal(whole, output);
    }

    [Fact]
    public void AllOnesCounter_WrapsToZero()
    {
        byte[] key = RandomNumberGenerator.GetBytes(16);
        byte[] ones = new byte[16];
        Array.Fill(ones, (byte)0xFF);
        using var aes = Aes.Create();
        // Encrypting zeros returns the bare key stream, because 0 XOR k is k. The first block must
        // be the encrypted all-ones counter and the second the encrypted zero counter, with the
        // carry lost beyond 16 bytes.
        byte[] stream = new CounterModeCryptoTransform(aes, key, ones).TransformFinalBlock(new byte[32], 0, 32);
        using var ecb = Aes.Create();
        ecb.Key = key;
        Assert.Equal(ecb.EncryptEcb(ones, PaddingMode.None), stream[..16]);
        Assert.Equal(ecb.EncryptEcb(new byte[16], PaddingMode.None), stream[16..]);
    }

    [Fact]
    public void Constructor_ChecksItsArguments()
    {
        using var aes = Aes.Create();
        var e = Assert.Throws<ArgumentException>(() => new CounterModeCryptoTransform(aes, new byte[16], new byte[15]));
        Assert.Equal("Counter size must be same as block size (actual: 15, expected: 16)", e.Message);
        // With several null arguments the first in parameter order is reported: the algorithm,
        // then the key, then the counter.
        Assert.Equal("symmetricAlgorithm", Assert.Throws<ArgumentNullException>(() => new CounterModeCryptoTransform(null!, null!, null!)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => new CounterModeCryptoTransform(aes, null!, null!)).ParamName);
        Assert.Equal("counter", Assert.Throws<ArgumentNullException>(() => new CounterModeCryptoTransform(aes, new byte[16], null!)).ParamName);
    }

    [Fact]
    public void EncryptorIntoStream_AndDecryptor_RoundTripAcrossMessages()
    {
        byte[] kiv = RandomNumberGenerator.GetBytes(16);
        // One pair serves all five messages. The encrypted parts are 7, 44, 81, 118 and 155 bytes
        // long, so each ends inside a block and the next message must go on from there on both
        // sides.
        var enc = new AesEncryptor(kiv, kiv);
        var dec = new AesDecryptor(kiv, kiv);
        for (int i = 0; i < 5; i++)
        {
            byte[] msg = RandomNumberGenerator.GetBytes(10 + i * 37);
            var cipher = new MemoryStream();
            // A marker byte moves the stream position to 1, which shows that Encrypt writes at the
            // current position and not from the start.
            cipher.WriteByte(9);
            Assert.Equal(msg.Length - 3, enc.Encrypt(msg, 3, msg.Length - 3, cipher));
            // One marker byte plus msg.Length - 3 encrypted bytes.
            Assert.Equal(msg.Length - 2, cipher.Position);
            byte[] c = cipher.ToArray();
            var plain = new MemoryStream();
            dec.Decrypt(c, plain, 1, c.Length - 1);
            Assert.Equal(msg[3..], plain.ToArray());
        }
    }

    /// <summary>The key stream one block at a time: the counter through one ECB call, XOR, counter plus one.</summary>
    private static byte[] OneBlockAtATime(byte[] key, byte[] counter, byte[] data)
    {
        using var ecb = Aes.Create();
        ecb.Key = key;
        // The counter is incremented below, and callers use the same array again for the transform
        // under test, so a copy is needed.
        byte[] c = (byte[])counter.Clone();
        byte[] output = new byte[data.Length];
        for (int at = 0; at < data.Length; at += 16)
        {
            byte[] mask = ecb.EncryptEcb(c, PaddingMode.None);
            // The last block may be shorter than 16 bytes; the rest of its mask is unused.
            for (int i = at; i < Math.Min(at + 16, data.Length); i++)
            {
                output[i] = (byte)(data[i] ^ mask[i - at]);
            }
            // Adds one to the counter as a 128-bit big-endian number. It moves to the next byte on
            // the left only when the current one wrapped to 0: an ending of 0009 becomes 000a in
            // one step, 00ff becomes 0100 in two, and all ones end as all zeros.
            for (int i = 15; i >= 0 && ++c[i] == 0; i--)
            {
            }
        }
        return output;
    }

    // Counters whose low half, or whole value, wraps inside the first few strides.
    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0f", true)]
    [InlineData("000102030405060708090a0b0c0d0e0f", false)]
    [InlineData("0001020304050607fffffffffffffffa", true)]
    [InlineData("0001020304050607fffffffffffffffa", false)]
    [InlineData("fffffffffffffffffffffffffffffff9", true)]
    [InlineData("fffffffffffffffffffffffffffffff9", false)]
    public void KeyStream_OverRandomCutsAndOffsets_MatchesOneBlockAtATime(string counterHex, bool useCpuInstructions)
    {
        // String hash codes differ from process to process in modern .NET, so each test run draws
        // other keys, lengths and cuts.
        var random = new Random(counterHex.GetHashCode() ^ (useCpuInstructions ? 1 : 2));
        for (int round = 0; round < 20; round++)
        {
            byte[] key = new byte[16];
            random.NextBytes(key);
            // A low half ending in fa serves six blocks, fa to ff, and the seventh needs a carry
            // into the high half. The counter ending in f9 reaches zero at the eighth block.
            byte[] counter = Hex(counterHex);
            byte[] data = new byte[random.Next(0, 70_000)];
            random.NextBytes(data);
            byte[] expected = OneBlockAtATime(key, counter, data);

            using var aes = Aes.Create();
            // Both values of useCpuInstructions must give the bytes of the reference.
            var ctr = new CounterModeCryptoTransform(aes, key, counter, useCpuInstructions);
            // Odd offsets in both buffers, pieces from 0 bytes to several strides.
            int inOffset = random.Next(0, 17);
            int outOffset = random.Next(0, 17);
            byte[] input = new byte[inOffset + data.Length];
            byte[] output = new byte[outOffset + data.Length];
            data.CopyTo(input, inOffset);
            int at = 0;
            while (at < data.Length)
            {
                // About one piece in four may reach 19,999 bytes, the others 299 at most. A length
                // of 0 leaves the loop where it is, and the call must then leave the key stream in
                // place too.
                int n = Math.Min(data.Length - at, random.Next(4) == 0 ? random.Next(0, 20_000) : random.Next(0, 300));
                ctr.TransformBlock(input, inOffset + at, n, output, outOffset + at);
                at += n;
            }
            Assert.Equal(expected, output[outOffset..]);

            // In place gives the same bytes.
            var again = new CounterModeCryptoTransform(aes, key, counter, useCpuInstructions);
            byte[] inPlace = (byte[])data.Clone();
            // Source and target are the same memory, so input must be read before its place is
            // overwritten.
            again.Transform(inPlace, inPlace);
            Assert.Equal(expected, inPlace);
        }
    }

    [Fact]
    public void SavedPosition_RestoredAfterALongMessage_RepeatsTheKeyStream()
    {
        byte[] key = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        var ctr = new CounterModeCryptoTransform(aes, key, key);
        byte[] data = RandomNumberGenerator.GetBytes(5000);
        byte[] first = new byte[data.Length];
        byte[] second = new byte[data.Length];
        // 37 bytes are two blocks and five bytes, so the saved state has to include a position
        // inside a block.
        ctr.Transform(data.AsSpan(0, 37), first.AsSpan(0, 37));
        var saved = ctr.Save();
        ctr.Transform(data.AsSpan(37), first.AsSpan(37));
        ctr.Restore(saved);
        second.AsSpan(0, 37).Clear();
        ctr.Transform(data.AsSpan(37), second.AsSpan(37));
        // The second run starts at the saved position, so only the bytes from 37 on can be
        // compared.
        Assert.Equal(first[37..], second[37..]);
        // Shows in addition that calling Save did not disturb the first run.
        Assert.Equal(OneBlockAtATime(key, key, data), first);
    }

    [Theory]
    [InlineData("abc", 0x352441C2u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_GivesTheStandardValues(string text, uint expected)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        // A length of -1 covers the whole array. Crc32 returns a signed int, so a value such as
        // 0xCBF43926 comes back negative and the expected value needs the unchecked cast.
        Assert.Equal(unchecked((int)expected), Crc.Crc32(bytes, 0, -1));
    }

    [Fact]
    public void Crc32_OfEmptyRangeIsZero_AndOfAbcIsTheSignedValue()
    {
        Assert.Equal(0, Crc.Crc32(new byte[5], 2, 0));
        // Offset 1 and length 3 select "abc"; 891568578 is 0x352441C2 in decimal.
        Assert.Equal(891568578, Crc.Crc32(Encoding.ASCII.GetBytes("xabcx"), 1, 3));
    }
}
