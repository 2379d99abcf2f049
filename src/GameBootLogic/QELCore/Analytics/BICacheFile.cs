using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace QEL;

/// <summary>
/// The BI cache file: records of (name length, UTF-8 name, message length, message bytes), lengths 32-bit
/// little-endian, no header. Lengths are checked against what remains and against caps before anything is allocated.
/// </summary>
public static class BICacheFile
{
    public const int MaxNameBytes = 256;
    public const int MaxMessageBytes = 1 << 20;

    /// <summary>
    /// Writes the records through a temporary file flushed before the rename, and flushes the folder after it, so
    /// a kill or a power cut mid-write keeps the old file and a save that returned survives a power cut. A save that
    /// fails removes its temporary file and throws. A record over the caps is left out: written, it would make
    /// <see cref="Load"/> refuse every record of the file.
    /// </summary>
    public static void Save(string path, IEnumerable<(string Name, byte[] Bytes)> records)
    {
        string temp = path + ".tmp";
        int dropped;
        try
        {
            dropped = WriteFlushed(temp, records);
            Engine.FileOperations.Current.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A write that failed (a full disk) leaves no temporary file behind; the older cache stays as it was.
            Engine.AtomicFile.TryDelete(temp);
            throw;
        }
        // The saved records replace what was uploaded from the older file: the rename must reach the disk too.
        Engine.FileOperations.FlushFolderOf(path);
        if (dropped > 0)
            Engine.Debug.LogWarning("BI cache: " + dropped + " record(s) over the size limits left out of " + path);
    }

    /// <summary>Writes the records to the file and flushes it to the disk; answers how many were left out.</summary>
    private static int WriteFlushed(string file, IEnumerable<(string Name, byte[] Bytes)> records)
    {
        int dropped = 0;
        using var stream = Engine.FileOperations.Create(file);
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var (name, bytes) in records)
            {
                byte[] nameBytes = Encoding.UTF8.GetBytes(name);
                // Load refuses the whole file for one such record, so it is left out rather than losing the rest.
                if (nameBytes.Length > MaxNameBytes || bytes.Length > MaxMessageBytes) { dropped++; continue; }
                writer.Write(nameBytes.Length);
                writer.Write(nameBytes);
                writer.Write(bytes.Length);
                writer.Write(bytes);
            }
        }
        // On the disk before the rename, so a power loss cannot leave a renamed empty cache.
        Engine.FileOperations.Current.FlushToDisk(stream);
        return dropped;
    }

    /// <summary>
    /// Reads every whole record; a record cut short at the end is dropped. A negative or over-cap length is an
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<(string Name, byte[] Bytes)> Load(string path)
    {
        var records = new List<(string, byte[])>();
        byte[] data = File.ReadAllBytes(path);
        int offset = 0;
        while (data.Length - offset >= 4)
        {
            int nameLength = BitConverter.ToInt32(data, offset);
            if (nameLength < 0 || nameLength > MaxNameBytes)
                throw new InvalidDataException("Bad event-name length " + nameLength + " at offset " + offset + ".");
            if (nameLength > data.Length - offset - 4) break;
            string name = Encoding.UTF8.GetString(data, offset + 4, nameLength);
            int at = offset + 4 + nameLength;
            if (data.Length - at < 4) break;
            int messageLength = BitConverter.ToInt32(data, at);
            if (messageLength < 0 || messageLength > MaxMessageBytes)
                throw new InvalidDataException("Bad message length " + messageLength + " at offset " + at + ".");
            if (messageLength > data.Length - at - 4) break;
            records.Add((name, data.AsSpan(at + 4, messageLength).ToArray()));
            offset = at + 4 + messageLength;
        }
        return records;
    }
}
