using System;
using System.Globalization;
using System.IO;

namespace Engine;

/// <summary>The file operations in use (the disk unless a test replaced them) and the shapes the writers need.</summary>
public static class FileOperations
{
    private static IFileOperations sCurrent = DiskFileOperations.Instance;

    public static IFileOperations Current
    {
        get => sCurrent;
        set => sCurrent = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary><see cref="IFileOperations.WriteFileIfAbsent"/> through a stream the file layer opens as a new file.</summary>
    public static bool WriteIfAbsent(IFileOperations files, string path, ReadOnlySpan<byte> data)
    {
        Stream stream;
        try
        {
            stream = files.Open(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 });
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        try
        {
            using (stream) stream.Write(data);
        }
        catch (IOException)
        {
            // The file is this call's own: a part of it is not left under the name.
            files.Delete(path);
            throw;
        }
        return true;
    }

    /// <summary>Creates (or truncates) a file for writing.</summary>
    public static Stream Create(string path, FileShare share = FileShare.None, int bufferSize = 4096) =>
        Current.Open(path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = share, BufferSize = bufferSize });

    /// <summary>An unbuffered write from the start (made or emptied) or at the end of a file, readers allowed.</summary>
    public static FileStreamOptions WriteOptions(bool append) =>
        new() { Mode = append ? FileMode.Append : FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };

    /// <summary>
    /// Moves a damaged file out of the way, as "&lt;name&gt;.damaged-&lt;utc&gt;" in its folder (with "-1", "-2", … where
    /// that name is taken, so an earlier file set aside is never replaced), and flushes the folder so the move
    /// outlives a power cut. Companions (a database's journal: the file's name with a suffix) move first, under the
    /// new name with the same suffix, so none is left to be played into a new file. Returns the new path; throws what
    /// the rename throws.
    /// </summary>
    public static string MoveAside(string path, params string[] companionSuffixes)
    {
        for (int attempt = 0; ; attempt++)
        {
            string aside = FreeAsideName(path, companionSuffixes);
            try
            {
                foreach (string suffix in companionSuffixes)
                    if (File.Exists(path + suffix)) Current.Move(path + suffix, aside + suffix, overwrite: false);
                Current.Move(path, aside, overwrite: false);
            }
            catch (IOException) when (attempt < 10 && IsTaken(aside, companionSuffixes))
            {
                // Another writer took the name between the look and the rename: the next free one.
                continue;
            }
            FlushFolderOf(aside);
            return aside;
        }
    }

    /// <summary>
    /// Keeps bytes that cannot be used in this run beside a file, under the name <see cref="MoveAside"/> would give
    /// it (never over another), flushed with its folder; returns the new path. Throws what the write throws.
    /// </summary>
    public static string WriteAside(string path, ReadOnlySpan<byte> bytes)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        for (int attempt = 0; ; attempt++)
        {
            string aside = FreeAsideName(path, Array.Empty<string>());
            Stream stream;
            try
            {
                stream = Current.Open(aside, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None });
            }
            catch (IOException) when (attempt < 10 && File.Exists(aside))
            {
                continue;
            }
            using (stream)
            {
                stream.Write(bytes);
                Current.FlushToDisk(stream);
            }
            FlushFolderOf(aside);
            return aside;
        }
    }

    private static string FreeAsideName(string path, string[] companionSuffixes)
    {
        string stamp = path + ".damaged-" + Time.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string aside = stamp;
        for (int n = 1; IsTaken(aside, companionSuffixes); n++)
            aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    private static bool IsTaken(string aside, string[] companionSuffixes)
    {
        if (File.Exists(aside) || Directory.Exists(aside)) return true;
        foreach (string suffix in companionSuffixes)
            if (File.Exists(aside + suffix)) return true;
        return false;
    }

    /// <summary>Flushes the folder that holds a file.</summary>
    public static void FlushFolderOf(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Current.FlushFolder(folder);
    }
}
