/*
 * Builds and reads the byte layout shared by the service and its tool. Pack puts the id before a
 * finished body; the Encode and Write overloads make bodies, with a length before each text or
 * block so a reader knows where it ends.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace HotCode.QuickRun;

/// <summary>
/// The quick-run packets: one byte of message id, then the body. Integers are 32-bit little-endian, texts UTF-8, a
/// name list is the names joined by ';'.
/// </summary>
public static class Protocol
{
    public enum ID : byte
    {
        RunAssemblyReq = 0,
        RunAssemblyAck = 1,
        ListAssembliesReq = 2,
        ListAssembliesAck = 3,
        PullAssembliesReq = 4,
        PullAssembliesAck = 5,
    }

    /// <summary>
    /// A null body gives a packet of the id alone: ListAssembliesReq with null is the single byte
    /// 2.
    /// </summary>
    public static byte[] Pack(ID id, byte[]? bytes)
    {
        var packet = new byte[1 + (bytes?.Length ?? 0)];
        packet[0] = (byte)id;
        bytes?.CopyTo(packet, 1);
        return packet;
    }

    public static byte[] Encode(IEnumerable<string> names) => Encoding.UTF8.GetBytes(string.Join(";", names));

    /// <summary>
    /// Writes the count, then each block after its length: blocks of 3 and 5 bytes take 4 + 4 + 3 +
    /// 4 + 5 = 20 bytes.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<byte[]> blocks)
    {
        using var stream = new MemoryStream();
        Write(stream, blocks.Count);
        foreach (byte[] block in blocks) Write(stream, block);
        return stream.ToArray();
    }

    /// <summary>
    /// An empty body decodes to one empty name, not to an empty array.
    /// </summary>
    public static string[] Decode(byte[] bytes) => Encoding.UTF8.GetString(bytes).Split(';');

    public static void Write(Stream stream, int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    /// <summary>
    /// The length written is the count of UTF-8 bytes, not of characters.
    /// </summary>
    public static void Write(Stream stream, string text) => Write(stream, Encoding.UTF8.GetBytes(text));

    public static void Write(Stream stream, byte[] block)
    {
        Write(stream, block.Length);
        stream.Write(block, 0, block.Length);
    }

    public static void Write(Stream stream, byte value) => stream.WriteByte(value);
}
