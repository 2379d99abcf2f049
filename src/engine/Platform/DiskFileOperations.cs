using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// The file operations on the disk: FileStream, File.Move and File.Delete, fsync of a folder, and on Linux one
/// syncfs for a group of files, an open without the share lock for files only this process writes and a replacing
/// move as one rename.
/// </summary>
public sealed partial class DiskFileOperations : IFileOperations
{
    public static readonly DiskFileOperations Instance = new();

    private DiskFileOperations() { }

    public Stream Open(string path, FileStreamOptions options) => new FileStream(path, options);

    public Stream OpenForWrite(string path, bool append)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileOperations.WriteOptions(append));
        int fd = open(path, O_WRONLY | O_CREAT | O_CLOEXEC | (append ? 0 : O_TRUNC), CreatedFileMode);
        if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        if (append) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    public void WriteNewFile(string path, ReadOnlySpan<byte> data)
    {
        if (!OperatingSystem.IsLinux())
        {
            using var stream = OpenForWrite(path, append: false);
            stream.Write(data);
            return;
        }
        // Three calls (open, write, close) and no stream or handle object: a small file of every bundle of an update.
        int fd = open(path, O_WRONLY | O_CREAT | O_CLOEXEC | O_TRUNC, CreatedFileMode);
        if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
        WriteAllAndClose(fd, data, path, null);
    }

    public bool WriteFileIfAbsent(string path, ReadOnlySpan<byte> data)
    {
        if (!OperatingSystem.IsLinux()) return FileOperations.WriteIfAbsent(this, path, data);
        int fd = open(path, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, CreatedFileMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EEXIST) return false;
            throw Failure(path, errno);
        }
        try
        {
            WriteAllAndClose(fd, data, path, null);
        }
        catch (IOException)
        {
            // The file is this call's own: a part of it is not left under the name.
            _ = unlink(path);
            throw;
        }
        return true;
    }

    public void WriteNewFileIn(string folder, string name, ReadOnlySpan<byte> data)
    {
        Span<byte> path = stackalloc byte[MaxStackPath + 1];
        if (!OperatingSystem.IsLinux() || !TryEncodeIn(folder, name, path))
        {
            WriteNewFile(folder + "/" + name, data);
            return;
        }
        // The path encoded on the stack: no string for it unless the write fails.
        int fd = open(ref path[0], O_WRONLY | O_CREAT | O_CLOEXEC | O_TRUNC, CreatedFileMode);
        if (fd < 0) throw Failure(folder + "/" + name, Marshal.GetLastPInvokeError());
        WriteAllAndClose(fd, data, folder, name);
    }

    public void RenameIn(string folder, string source, string destination)
    {
        Span<byte> from = stackalloc byte[MaxStackPath + 1];
        Span<byte> to = stackalloc byte[MaxStackPath + 1];
        if (OperatingSystem.IsLinux() && TryEncodeIn(folder, source, from) && TryEncodeIn(folder, destination, to) && rename(ref from[0], ref to[0]) == 0) return;
        // Anything but a plain success goes the way of Move, which reports or works around it as it always has.
        Move(folder + "/" + source, folder + "/" + destination, overwrite: true);
    }

    // "folder/name" in UTF-8 with its ending zero, when it fits the buffer.
    private static bool TryEncodeIn(string folder, string name, Span<byte> path)
    {
        if (folder.Length + 1 + name.Length > MaxStackPath / 3 || folder.Contains('\0') || name.Contains('\0')) return false;
        int length = System.Text.Encoding.UTF8.GetBytes(folder, path);
        path[length++] = (byte)'/';
        length += System.Text.Encoding.UTF8.GetBytes(name, path[length..]);
        path[length] = 0;
        return true;
    }

    // The error names the path "folder/name" (or "folder" alone when name is null), made only when a write fails.
    private static void WriteAllAndClose(int fd, ReadOnlySpan<byte> data, string folder, string? name)
    {
        try
        {
            while (!data.IsEmpty)
            {
                nint written = write(fd, ref MemoryMarshal.GetReference(data), data.Length);
                if (written < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno) + " : '" + (name == null ? folder : folder + "/" + name) + "'", errno);
                }
                data = data[(int)written..];
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    // The open flags of Linux (the same on every architecture .NET runs Linux on) and rw-rw-rw- before the umask.
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
    private const int CreatedFileMode = 0x1b6;

    private const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EEXIST = 17, EXDEV = 18, EISDIR = 21, ENAMETOOLONG = 36;

    // The exceptions the runtime's file calls give for the same failures, so callers catch what they caught before.
    private static Exception Failure(string path, int errno) => errno switch
    {
        ENOENT => new DirectoryNotFoundException("Could not find a part of the path '" + path + "'."),
        EPERM or EACCES or EISDIR => new UnauthorizedAccessException("Access to the path '" + path + "' is denied."),
        ENAMETOOLONG => new PathTooLongException("The path '" + path + "' is too long."),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(errno) + " : '" + path + "'", errno),
    };

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    // A file or two are flushed on their own: a syncfs would wait for the whole file system for them.
    private const int SyncfsFrom = 4;

    public void FlushFilesToDisk(IReadOnlyList<string> paths) => FlushFilesAndNamesToDisk(paths);

    public bool FlushFilesAndNamesToDisk(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return false;
        // On Linux (ext4 with delayed allocation) every fsync of a new file is a journal commit of its own, about
        // the cost of the file's whole write; one syncfs writes all of them and commits once. It also writes what
        // other programs left unwritten on the same file system, so its cost varies with them. It writes the
        // folders' entries as well: every name change made before it is on the disk when it returns.
        if (OperatingSystem.IsLinux() && paths.Count >= SyncfsFrom)
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(paths[0]));
            int fd = folder == null ? -1 : open(folder, 0);
            if (fd >= 0)
            {
                try
                {
                    if (syncfs(fd) == 0) return true;
                }
                finally
                {
                    _ = close(fd);
                }
            }
        }
        foreach (string path in paths)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            file.Flush(flushToDisk: true);
        }
        return false;
    }

    public void Move(string source, string destination, bool overwrite)
    {
        // One rename call on Linux: File.Move first makes both paths full and checks the source with a stat of its own.
        if (!overwrite || !OperatingSystem.IsLinux())
        {
            File.Move(source, destination, overwrite);
            return;
        }
        if (rename(source, destination) == 0) return;
        int errno = Marshal.GetLastPInvokeError();
        // Another file system: File.Move copies and deletes.
        if (errno == EXDEV)
        {
            File.Move(source, destination, overwrite);
            return;
        }
        throw errno == ENOENT && !File.Exists(source) ? new FileNotFoundException("Could not find file '" + source + "'.", source) : Failure(destination, errno);
    }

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

    /// <summary>
    /// Makes a folder, and first its parent when <paramref name="withParent"/> is set, as Directory.CreateDirectory
    /// would. On Linux each is one mkdir of a path encoded on the stack (Directory.CreateDirectory makes the path full
    /// and returns an object for it, a few hundred bytes per folder of a content update); anything but a plain success
    /// is left to Directory.CreateDirectory, which makes what is missing or reports the failure as it always has.
    /// </summary>
    public static void CreateFolder(string folder, bool withParent)
    {
        if (!OperatingSystem.IsLinux() || folder.Length == 0 || folder.Length > MaxStackPath / 3 || folder.Contains('\0'))
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Span<byte> path = stackalloc byte[MaxStackPath + 1];
        int length = System.Text.Encoding.UTF8.GetBytes(folder, path);
        path[length] = 0;
        if (withParent)
        {
            int slash = path[..length].LastIndexOf((byte)'/');
            if (slash > 0)
            {
                path[slash] = 0;
                // A parent that exists already, or cannot be made, is the folder's own mkdir's to report.
                _ = mkdir(ref path[0], FolderMode);
                path[slash] = (byte)'/';
            }
        }
        if (mkdir(ref path[0], FolderMode) != 0) Directory.CreateDirectory(folder);
    }

    private const int MaxStackPath = 1024;
    // rwxrwxrwx before the umask, as the runtime makes folders.
    private const int FolderMode = 0x1ff;

    [LibraryImport("libc", EntryPoint = "mkdir", SetLastError = true)]
    private static partial int mkdir(ref byte path, int mode);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int open(ref byte path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string source, string destination);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int rename(ref byte source, ref byte destination);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unlink(string path);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint write(int fd, ref byte data, nint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int syncfs(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
