/*
 * Pins the frame format of CPack: a four-byte little-endian length that counts what follows it,
 * one byte with flags in the top three bits and an index in the low five, a four-byte CRC field,
 * then the body. Encode and Decode run one frame through a shared CPack and memory streams, while
 * Frame and EncryptAll build frames by hand so that the decoder is also tested without the
 * encoder. Ciphers keep a key stream position, so encrypted frames have to be decoded in the order
 * they were encrypted, with the pair from one Ciphers call.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Crypto;
using Net.Common;

namespace Network.Tests.Common;

public class FrameCodecTests
{
    private static readonly CPack s_Pack = new CPack();

    /// <summary>
    /// Both ciphers start from the same 16 random bytes, so their key streams line up from the
    /// first byte; a pair from another call would not match.
    /// </summary>
    private static (AesEncryptor enc, AesDecryptor dec) Ciphers()
    {
        byte[] kiv = RandomNumberGenerator.GetBytes(16);
        return (new AesEncryptor(kiv, kiv), new AesDecryptor(kiv, kiv));
    }

    /// <summary>
    /// A negative size stands for the full payload length and ignores the offset, so a caller with
    /// a non-zero offset must pass the size too.
    /// </summary>
    private static byte[] Encode(byte[] payload, int sidx, byte flags, AesEncryptor enc, int offset = 0, int size = -1)
    {
        var output = new MemoryStream();
        s_Pack.Encode(payload, output, offset, size < 0 ? payload.Length : size, enc, sidx, flags);
        return output.ToArray();
    }

    /// <summary>
    /// Decoding starts at 4, behind the length field, and takes the value of that field as its
    /// size; ridx is the index the receiver expects.
    /// </summary>
    private static byte[] Decode(byte[] frame, int ridx, AesDecryptor dec)
    {
        var output = new MemoryStream();
        s_Pack.Decode(frame, output, 4, BitConverter.ToInt32(frame, 0), dec, ridx);
        return output.ToArray();
    }

    [Fact]
    public void PlainFrame_HasTheDocumentedBytes()
    {
        (AesEncryptor enc, _) = Ciphers();
        byte[] frame = Encode(Encoding.ASCII.GetBytes("abc"), 5, 0, enc);
        // Length 8 is 5 header bytes plus 3 of text; index 5 follows with no flags, and the CRC
        // field is zero because flag 0x20 is not set.
        Assert.Equal(Convert.FromHexString("080000000500000000616263"), frame);
    }

    [Fact]
    public void EmptyPayload_IsNineBytes_AndDecodesToNothing()
    {
        (AesEncryptor enc, AesDecryptor dec) = Ciphers();
        byte[] frame = Encode(Array.Empty<byte>(), 0, 0xE0, enc);
        // All three flags are requested, yet an empty payload adds no compressed length prefix: 4
        // + 1 + 4 = 9.
        Assert.Equal(9, frame.Length);
        Assert.Empty(Decode(frame, 0, dec));
    }

    [Fact]
    public void UnexpectedIndex_FailsWithTheIndexMessage()
    {
        (AesEncryptor enc, AesDecryptor dec) = Ciphers();
        byte[] frame = Encode(new byte[] { 1 }, 7, 0, enc);
        var e = Assert.Throws<InvalidDataException>(() => Decode(frame, 6, dec));
        Assert.Equal("Recv error idx 7   lidx6", e.Message);
        // The flags are zero here, so this replaces just the index with 31, the largest value five
        // bits can hold.
        frame[4] = 31;
        Assert.Throws<InvalidDataException>(() => Decode(frame, 30, dec));
    }

    [Fact]
    public void CrcField_MustMatchTheFlag()
    {
        (AesEncryptor enc, AesDecryptor dec) = Ciphers();
        byte[] plain = Encode(Encoding.ASCII.GetBytes("abc"), 0, 0, enc);
        // Byte 5 is the lowest byte of the CRC field. Without flag 0x20 the field must be zero, so
        // the 1 has to be refused.
        plain[5] = 1;
        var e = Assert.Throws<InvalidDataException>(() => Decode(plain, 0, dec));
        Assert.Equal("Recv error crc32 1   ncrc320", e.Message);

        byte[] checkedFrame = Encode(Encoding.ASCII.GetBytes("abc"), 0, 0x20, enc);
        Assert.Equal(0x20, checkedFrame[4]);
        Assert.Equal(0x352441C2, BitConverter.ToInt32(checkedFrame, 5));
        Assert.Equal("abc", Encoding.ASCII.GetString(Decode(checkedFrame, 0, dec)));
        // The body starts at byte 9, so this flips a bit in the "b" and the stored checksum no
        // longer fits.
        checkedFrame[10] ^= 1;
        Assert.StartsWith("Recv error crc32 ", Assert.Throws<InvalidDataException>(() => Decode(checkedFrame, 0, dec)).Message);
    }

    public static TheoryData<byte> AllFlagCombinations()
    {
        var data = new TheoryData<byte>();
        for (int bits = 0; bits < 8; bits++)
        {
            // Shifting 0 to 7 left by five gives 0x00, 0x20 and so on up to 0xE0, and leaves the
            // index bits clear.
            data.Add((byte)(bits << 5));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllFlagCombinations))]
    public void EveryFlagCombination_RoundTrips_OverAContinuousKeyStream(byte flags)
    {
        (AesEncryptor enc, AesDecryptor dec) = Ciphers();
        var random = new Random(flags);
        for (int i = 0; i < 40; i++)
        {
            // Even rounds use 50 to 1190 equal letters, which must shrink. Odd rounds use 17 to
            // 663 random bytes, which may not, so the compression flag is not required there.
            byte[] payload = i % 2 == 0 ? Encoding.ASCII.GetBytes(new string('z', 50 + i * 30)) : RandomBytes(random, i * 17);
            // The remainder keeps the index within 0 to 30. With flag 0x40 the 40 frames share one
            // key stream, so an error in its position would spoil the frames after it.
            byte[] frame = Encode(payload, i % 31, flags, enc);
            Assert.Equal(i % 31, frame[4] & 0x1F);
            // The encoder honours the flags: crypto and CRC always, compression when it shrinks.
            Assert.Equal(flags & 0x60, frame[4] & 0x60);
            if ((flags & 0x80) != 0 && i % 2 == 0)
            {
                Assert.Equal(0x80, frame[4] & 0x80);
            }
            if ((flags & 0x80) == 0)
            {
                Assert.Equal(0, frame[4] & 0x80);
            }
            Assert.Equal(payload, Decode(frame, i % 31, dec));
        }
    }

    [Fact]
    public void FramesOfAnyConformingPeer_Decode()
    {
        // Built by hand in the transform order: compress, encrypt, checksum.
        byte[] kiv = RandomNumberGenerator.GetBytes(16);
        var peer = new AesEncryptor(kiv, kiv);
        var dec = new AesDecryptor(kiv, kiv);
        byte[] payload = Encoding.ASCII.GetBytes("hello hello hello hello hello");
        // The initializer runs from top to bottom, so the key stream covers frame 0 and then frame
        // 2. The unencrypted frames between them must not advance the decryptor.
        var frames = new List<byte[]>
        {
            Frame(0xC0, 0, peer.EncryptAll(ZLib.Zip(payload, 0, payload.Length))),
            Frame(0x80, 1, ZLib.Zip(payload, 0, payload.Length)),
            Frame(0x40, 2, peer.EncryptAll(payload)),
            Frame(0x80, 3, ZLib.Zip(payload, 0, payload.Length)),
        };
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.Equal(payload, Decode(frames[i], i, dec));
        }
    }

    /// <summary>
    /// Leaves the CRC field at zero, which is valid as long as flags lacks 0x20; idx must stay
    /// below 32 or it would spill into the flag bits.
    /// </summary>
    private static byte[] Frame(byte flags, int idx, byte[] body)
    {
        var frame = new byte[9 + body.Length];
        BitConverter.GetBytes(5 + body.Length).CopyTo(frame, 0);
        frame[4] = (byte)(flags | idx);
        body.CopyTo(frame, 9);
        return frame;
    }

    [Theory]
    [InlineData(0x00)]
    [InlineData(0x40)]
    public void EncodingARangeWithAnOffset_CarriesExactlyThatRange(byte flags)
    {
        (AesEncryptor enc, AesDecryptor dec) = Ciphers();
        byte[] arr = Encoding.ASCII.GetBytes("0123456789");
        byte[] frame = Encode(arr, 0, flags, enc, 3, 4);
        // Nine header bytes plus the four of the range; encryption does not change the length.
        Assert.Equal(13, frame.Length);
        Assert.Equal("3456", Encoding.ASCII.GetString(Decode(frame, 0, dec)));
    }

    [Fact]
    public void DamagedCompressedPayload_FailsTheFrame()
    {
        (AesEncryptor enc, AesDecryptor dec) = Ciphers();
        // The prefix claims 50 uncompressed bytes, but the two bytes behind it cannot produce
        // them.
        byte[] frame = Frame(0x80, 0, new byte[] { 0, 0, 0, 50, 0xFF, 0xFF });
        Assert.ThrowsAny<ArgumentException>(() => Decode(frame, 0, dec));
        Assert.NotNull(enc);
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }
}

internal static class EncryptorExtensions
{
    /// <summary>
    /// Each call moves the key stream of enc forward by data.Length, so the order of calls is part
    /// of the result.
    /// </summary>
    public static byte[] EncryptAll(this AesEncryptor enc, byte[] data)
    {
        var s = new MemoryStream();
        enc.Encrypt(data, 0, data.Length, s);
        return s.ToArray();
    }
}
