using System;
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

    /// <summary>Creates (or truncates) a file for writing.</summary>
    public static Stream Create(string path, FileShare share = FileShare.None, int bufferSize = 4096) =>
        Current.Open(path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = share, BufferSize = bufferSize });

    /// <summary>An unbuffered write from the start (made or emptied) or at the end of a file, readers allowed.</summary>
    public static FileStreamOptions WriteOptions(bool append) =>
        new() { Mode = append ? FileMode.Append : FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };

    /// <summary>Flushes the folder that holds a file.</summary>
    public static void FlushFolderOf(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Current.FlushFolder(folder);
    }
}
