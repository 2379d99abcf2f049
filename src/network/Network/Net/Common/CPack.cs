using System;
using System.IO;
using Crypto;
using Helper;

namespace Net.Common;

/// <summary>
/// The standard frame codec: length (4), flags (1: index in the low 5 bits, 0x20 CRC, 0x40 encrypted, 0x80 LZ4),
/// CRC field (4), payload. The sender compresses, then encrypts, then checksums; the receiver undoes it in reverse.
/// The flags byte given to Encode selects the transforms; compression is dropped for a frame it would not shrink.
/// </summary>
public class CPack : IPack
{
    public void Encode(byte[] arr, MemoryStream output, int offset, int size, AesEncryptor encryptor, int sidx, byte cccflag)
    {
        ArgumentNullException.ThrowIfNull(output);
        ReadOnlySpan<byte> payload = Prepare(arr, offset, size, encryptor, sidx, cccflag, out byte flags);
        int frameLength = NetHelper.FrameOverhead + payload.Length;
        long p = output.Position;
        output.SetLength(p + frameLength);
        Span<byte> frame = StorageOf(output, p, frameLength, out byte[]? temp);
        Span<byte> body = frame.Slice(NetHelper.FrameOverhead);
        if ((flags & NetHelper.CCC_Crypto) != 0)
        {
            encryptor.Transform(payload, body);
        }
        else
        {
            payload.CopyTo(body);
        }
        WriteHead(frame, flags, body);
        if (temp != null)
        {
            output.Position = p;
            output.Write(temp, 0, frameLength);
        }
        output.Position = p + frameLength;
    }

    /// <summary>
    /// Encodes one frame for a gather write, the same bytes as <see cref="Encode"/>: the 9-byte head goes to
    /// frame[0..9), and the payload as carried is returned where it lies: the caller's range for a plain
    /// frame (never copied), the packed bytes for a frame only compressed, or frame[9..] where an encrypted
    /// payload was written. frame must hold 9 + size bytes when the flags ask for encryption.
    /// </summary>
    internal static ArraySegment<byte> EncodeParts(byte[] arr, int offset, int size, byte[] frame, AesEncryptor? encryptor, int sidx, byte cccflag)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ReadOnlySpan<byte> payload = Prepare(arr, offset, size, encryptor, sidx, cccflag, out byte flags, out byte[]? packed);
        ArraySegment<byte> carried;
        if ((flags & NetHelper.CCC_Crypto) != 0)
        {
            carried = new ArraySegment<byte>(frame, NetHelper.FrameOverhead, payload.Length);
            encryptor!.Transform(payload, carried);
        }
        else
        {
            carried = packed != null ? new ArraySegment<byte>(packed) : new ArraySegment<byte>(arr, offset, size);
        }
        WriteHead(frame, flags, carried);
        return carried;
    }

    private static ReadOnlySpan<byte> Prepare(byte[] arr, int offset, int size, AesEncryptor? encryptor, int sidx, byte cccflag, out byte flags)
        => Prepare(arr, offset, size, encryptor, sidx, cccflag, out flags, out _);

    /// <summary>Checks the range, compresses when asked and it pays, and works out the frame's flags byte.</summary>
    private static ReadOnlySpan<byte> Prepare(byte[] arr, int offset, int size, AesEncryptor? encryptor, int sidx, byte cccflag, out byte flags, out byte[]? packed)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (offset < 0 || size < 0 || (long)offset + size > arr.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "range outside the array");
        }
        flags = (byte)(sidx & 0x1F);
        packed = null;
        ReadOnlySpan<byte> payload = arr.AsSpan(offset, size);
        if ((cccflag & NetHelper.CCC_Compress) != 0 && size > 0)
        {
            byte[] zipped = ZLib.Zip(arr, offset, size);
            if (zipped.Length < size)
            {
                packed = zipped;
                payload = zipped;
                flags |= NetHelper.CCC_Compress;
            }
        }
        if ((cccflag & NetHelper.CCC_Crypto) != 0)
        {
            ArgumentNullException.ThrowIfNull(encryptor);
            flags |= NetHelper.CCC_Crypto;
        }
        if ((cccflag & NetHelper.CCC_Crc) != 0)
        {
            flags |= NetHelper.CCC_Crc;
        }
        return payload;
    }

    /// <summary>Length field, flags byte and CRC field (the CRC-32 of the payload as carried, or 0).</summary>
    private static void WriteHead(Span<byte> frame, byte flags, ReadOnlySpan<byte> carried)
    {
        int checksum = (flags & NetHelper.CCC_Crc) != 0 ? Crc.Crc32(carried) : 0;
        NetHelper.WriteInt32(frame, 0, carried.Length + 5);
        frame[4] = flags;
        NetHelper.WriteInt32(frame, 5, checksum);
    }

    public void Decode(byte[] buffer, MemoryStream output, int offset, int size, AesDecryptor decryptor, int ridx)
    {
        ArgumentNullException.ThrowIfNull(output);
        byte f = CheckFrame(buffer, offset, size, decryptor, ridx);
        ReadOnlySpan<byte> payload = buffer.AsSpan(offset + 5, size - 5);
        bool encrypted = (f & NetHelper.CCC_Crypto) != 0;
        bool compressed = (f & NetHelper.CCC_Compress) != 0;
        if (encrypted && compressed)
        {
            PooledMemoryStream plain = MemoryStreamPool.Get();
            try
            {
                decryptor!.Decrypt(payload, plain);
                byte[] unpacked = ZLib.UnZip(plain.GetBuffer().AsSpan(0, (int)plain.Length));
                output.Write(unpacked, 0, unpacked.Length);
            }
            finally
            {
                MemoryStreamPool.Release(plain);
            }
        }
        else if (encrypted)
        {
            decryptor!.Decrypt(payload, output);
        }
        else if (compressed)
        {
            byte[] unpacked = ZLib.UnZip(payload);
            output.Write(unpacked, 0, unpacked.Length);
        }
        else
        {
            output.Write(payload);
        }
    }

    /// <summary>
    /// Decodes one frame as <see cref="Decode"/> does, but returns the payload where it lies instead of appending it:
    /// the frame's own bytes in buffer (an encrypted payload is decrypted there, in place), or a new array for an
    /// unpacked one. The frame's bytes in buffer are spent afterwards.
    /// </summary>
    internal static ArraySegment<byte> DecodeInPlace(byte[] buffer, int offset, int size, AesDecryptor decryptor, int ridx)
    {
        byte f = CheckFrame(buffer, offset, size, decryptor, ridx);
        var payload = new ArraySegment<byte>(buffer, offset + 5, size - 5);
        if ((f & NetHelper.CCC_Crypto) != 0)
        {
            decryptor.Transform(payload, payload);
        }
        return (f & NetHelper.CCC_Compress) != 0 ? ZLib.UnZip(payload) : payload;
    }

    /// <summary>Checks the range, the sequence index and the CRC field, and that an encrypted frame can be decrypted; returns the flags byte.</summary>
    private static byte CheckFrame(byte[] buffer, int offset, int size, AesDecryptor decryptor, int ridx)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (size < 5 || offset < 0 || (long)offset + size > buffer.Length)
        {
            throw new InvalidDataException("Invalid frame length: " + size);
        }
        byte f = buffer[offset];
        int idx = f & 0x1F;
        if (idx != ridx)
        {
            throw new InvalidDataException("Recv error idx " + idx + "   lidx" + ridx);
        }
        int field = NetHelper.ToInt32(buffer, offset + 1);
        int expected = (f & NetHelper.CCC_Crc) != 0 ? Crc.Crc32(buffer.AsSpan(offset + 5, size - 5)) : 0;
        if (field != expected)
        {
            throw new InvalidDataException("Recv error crc32 " + field + "   ncrc32" + expected);
        }
        if ((f & NetHelper.CCC_Crypto) != 0 && decryptor == null)
        {
            throw new InvalidDataException("Encrypted frame without a decryptor");
        }
        return f;
    }

    private static Span<byte> StorageOf(MemoryStream output, long p, int length, out byte[]? temp)
    {
        if (output.TryGetBuffer(out ArraySegment<byte> storage))
        {
            temp = null;
            return storage.AsSpan((int)p, length);
        }
        temp = new byte[length];
        return temp;
    }
}
