using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The file operations on the disk: FileStream, File.Move and File.Delete, and fsync of a folder.</summary>
public sealed partial class DiskFileOperations : IFileOperations
{
    public static readonly DiskFileOperations Instance = new();

    private DiskFileOperations() { }

    public Stream Open(string path, FileStreamOptions options) => new FileStream(path, options);

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    public void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);

    public void Delete(string path) => File.Delete(path);

    public void FlushFolder(string folder)
    {
        // .NET opens no folder as a file; on Unix a read-only descriptor of the folder takes an fsync. Windows
        // has no such flush for a folder: NTFS journals its entries itself.
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0);
        if (fd < 0) return;
        try
        {
            if (fsync(fd) != 0) throw new IOException("Flushing the folder '" + folder + "' failed (errno " + Marshal.GetLastPInvokeError() + ").");
        }
        finally
        {
            _ = close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
