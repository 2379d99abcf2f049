/*
 * Computes digests of a whole file by streaming it, so file size does not drive memory use. Each
 * public method first checks that the file exists, logs an error and returns an empty value if
 * not, and otherwise reads through the shared OpenRead. Other I/O failures are thrown to the
 * caller.
 */
using System;
using System.IO;
using System.Security.Cryptography;

namespace QEL.ResourceManagement;

/// <summary>MD5, SHA-1 and CRC-32 of files on disk.</summary>
public static class HashHelper
{
    private const int BufferSize = 1 << 16;

    public static string GetMD5(string fileName)
    {
        if (!File.Exists(fileName))
        {
            ResLog.Error($"Failed to calculate md5, file not found: {fileName}");
            return string.Empty;
        }
        using var stream = OpenRead(fileName);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static string GetSHA1(string fileName)
    {
        if (!File.Exists(fileName))
        {
            ResLog.Error($"Failed to calculate SHA1, file not found: {fileName}");
            return string.Empty;
        }
        using var stream = OpenRead(fileName);
        return Convert.ToHexStringLower(SHA1.HashData(stream));
    }

    public static uint GetCRC32(string fileName)
    {
        if (!File.Exists(fileName))
        {
            ResLog.Error($"Failed to calculate crc32, file not found: {fileName}");
            // Zero is also a possible checksum, so a caller cannot tell a missing file from the
            // number alone.
            return 0;
        }
        using var stream = OpenRead(fileName);
        using var crc = new Crc32();
        // Rent may hand out a larger array with old contents, so only the n bytes just read are
        // hashed.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) crc.TransformBlock(buffer, 0, n, null, 0);
            crc.TransformFinalBlock(buffer, 0, 0);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        byte[] digest = crc.Hash!;
        // The first digest byte becomes the highest: 12 34 56 78 (hex) gives 0x12345678.
        return (uint)(digest[0] << 24 | digest[1] << 16 | digest[2] << 8 | digest[3]);
    }

    private static FileStream OpenRead(string fileName) =>
        new(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);
}
