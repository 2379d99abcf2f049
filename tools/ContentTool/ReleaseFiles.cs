using System;
using System.IO;

namespace ContentTool;

/// <summary>
/// Writes a release's files so that a program reading the previous ones (a game running from the build output holds its
/// packaged bundles open) is never in the way: a file that already holds the bytes is left as it is, any other is
/// written to a temporary file beside it and renamed over it; an open reader keeps the file it opened.
/// </summary>
public static class ReleaseFiles
{
    private const int ChunkSize = 1 << 16;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> unless it holds them already; true when written.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (Holds(path, bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // A name of its own: two builds releasing into one folder at once do not write into each other's file.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>What <paramref name="write"/> writes, written as <see cref="Write(string, ReadOnlySpan{byte})"/> does.</summary>
    public static bool Write(string path, Action<Stream> write)
    {
        using var buffer = new MemoryStream();
        write(buffer);
        return Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    private static bool Holds(string path, ReadOnlySpan<byte> bytes)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        using (file)
        {
            if (file.Length != bytes.Length) return false;
            var chunk = new byte[Math.Min(ChunkSize, Math.Max(bytes.Length, 1))];
            for (int at = 0; at < bytes.Length;)
            {
                int read = file.Read(chunk, 0, Math.Min(chunk.Length, bytes.Length - at));
                if (read == 0 || !bytes.Slice(at, read).SequenceEqual(chunk.AsSpan(0, read))) return false;
                at += read;
            }
            return true;
        }
    }
}
