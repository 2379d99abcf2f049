using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine;

/// <summary>
/// The content-bundle file: "QEB1", uint16 format version 1, uint16 flags (bit 0: streamed-scene
/// bundle), int32 entry count, the entries, then the data area. An entry is its name (UTF-8 with a
/// 7-bit-encoded byte count), a type tag byte, an int32 parent index (-1 for a main object, else the
/// main object it is a sub-object of), then int64 offset (from the start of the data area) and int64
/// length of its payload. All numbers little-endian.
/// </summary>
public static class ContentBundleFormat
{
    public static ReadOnlySpan<byte> Magic => "QEB1"u8;
    public const ushort Version = 1;
    public const ushort FlagStreamedScenes = 1;
    private const int MaxEntries = 1 << 20;

    /// <summary>One entry of a bundle's table.</summary>
    public readonly record struct Entry(string Name, BundleObjectType Type, int Parent, long Offset, long Length);

    /// <summary>Reads the table; throws <see cref="InvalidDataException"/> for anything that is not a well-formed bundle.</summary>
    public static (ushort Flags, Entry[] Entries, long DataStart) ReadTable(Stream stream)
    {
        long fileLength = stream.Length;
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        Span<byte> magic = stackalloc byte[4];
        if (stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4 || !magic.SequenceEqual(Magic))
            throw new InvalidDataException("not a content bundle");
        try
        {
            ushort version = reader.ReadUInt16();
            if (version != Version) throw new InvalidDataException("unsupported content bundle version " + version);
            ushort flags = reader.ReadUInt16();
            int count = reader.ReadInt32();
            if (count < 0 || count > MaxEntries) throw new InvalidDataException("bad entry count " + count);
            var entries = new Entry[count];
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                var type = (BundleObjectType)reader.ReadByte();
                int parent = reader.ReadInt32();
                long offset = reader.ReadInt64();
                long length = reader.ReadInt64();
                if (!Enum.IsDefined(type)) throw new InvalidDataException($"entry {name}: unknown type {(byte)type}");
                if (parent < -1 || parent >= count || parent == i) throw new InvalidDataException($"entry {name}: bad parent {parent}");
                if (offset < 0 || length < 0) throw new InvalidDataException($"entry {name}: bad range");
                entries[i] = new Entry(name, type, parent, offset, length);
            }
            long dataStart = stream.Position;
            // Each term is checked on its own so hostile values near 2^63 cannot overflow the sum.
            long dataLength = fileLength - dataStart;
            foreach (var e in entries)
                if (e.Offset > dataLength || e.Length > dataLength - e.Offset || e.Length > Array.MaxLength)
                    throw new InvalidDataException($"entry {e.Name} reaches past the end of the file");
            return (flags, entries, dataStart);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("content bundle is truncated");
        }
        catch (FormatException)
        {
            throw new InvalidDataException("content bundle has a malformed entry name length");
        }
    }

    /// <summary>Writes a bundle from entries with their payloads, through a temporary file and a rename.</summary>
    public static void Write(string path, ushort flags, IReadOnlyList<(string Name, BundleObjectType Type, int Parent, byte[] Payload)> entries)
    {
        string tmp = path + ".tmp";
        using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new BinaryWriter(file, Encoding.UTF8))
        {
            writer.Write(Magic);
            writer.Write(Version);
            writer.Write(flags);
            writer.Write(entries.Count);
            long offset = 0;
            foreach (var e in entries)
            {
                writer.Write(e.Name);
                writer.Write((byte)e.Type);
                writer.Write(e.Parent);
                writer.Write(offset);
                writer.Write((long)e.Payload.Length);
                offset += e.Payload.Length;
            }
            foreach (var e in entries) writer.Write(e.Payload);
            writer.Flush();
            file.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static byte[] TexturePayload(int width, int height, byte[] encoded)
    {
        var payload = new byte[8 + encoded.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, width);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), height);
        encoded.CopyTo(payload, 8);
        return payload;
    }

    public static byte[] SpritePayload(int textureIndex, float x, float y, float width, float height, float pivotX, float pivotY)
    {
        var payload = new byte[28];
        BinaryPrimitives.WriteInt32LittleEndian(payload, textureIndex);
        float[] values = [x, y, width, height, pivotX, pivotY];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(payload.AsSpan(4 + 4 * i), values[i]);
        return payload;
    }
}
