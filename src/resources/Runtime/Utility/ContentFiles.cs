using System;
using System.IO;
using System.IO.Compression;

namespace QEL.ResourceManagement;

/// <summary>File helpers shared by the content files: bounded reads of a ZIP's first entry, writes via a temporary file.</summary>
internal static class ContentFiles
{
    /// <summary>The bytes of the archive's first entry; refused when it declares more than <paramref name="limit"/> bytes.</summary>
    public static byte[] ReadFirstEntry(Stream stream, long limit)
    {
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        if (archive.Entries.Count == 0) throw new InvalidDataException("The archive has no entry.");
        var entry = archive.Entries[0];
        long length = entry.Length;
        if (length < 0 || length > limit || length > Array.MaxLength)
            throw new InvalidDataException($"Entry of {length} bytes exceeds the limit of {limit} bytes.");
        var data = new byte[length];
        using var input = entry.Open();
        int read = 0;
        while (read < data.Length)
        {
            int n = input.Read(data, read, data.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == data.Length ? data : data.AsSpan(0, read).ToArray();
    }

    /// <summary>
    /// Adds the one entry of a content archive. Its time stamp is fixed, so the same content always
    /// gives the same bytes (releases and cached copies compare equal, CDN files do not churn).
    /// </summary>
    public static ZipArchiveEntry CreateEntry(ZipArchive archive, string name)
    {
        var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedEntryTime;
        return entry;
    }

    private static readonly DateTimeOffset FixedEntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Opens an existing file for reading while others may read it too.</summary>
    public static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);

    /// <summary>Writes through "&lt;path&gt;.tmp" and a rename, so a reader never sees half a file.</summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        try
        {
            var files = Engine.FileOperations.Current;
            using (var output = files.Open(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None }))
            {
                write(output);
                files.FlushToDisk(output);
            }
            files.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAtomic(string path, ReadOnlyMemory<byte> bytes) => WriteAtomic(path, s => s.Write(bytes.Span));

    /// <summary>Whether <paramref name="name"/> may be one component of a cache path.</summary>
    public static bool IsSafeComponent(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || c < 32 || c == '<' || c == '>' || c == '"' || c == '|' || c == '?' || c == '*')
                return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try { Engine.FileOperations.Current.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
