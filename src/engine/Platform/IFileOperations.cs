using System;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>
/// The file operations through which the client's state writers write, flush, rename and delete their files and
/// flush the folders that hold them. <see cref="FileOperations.Current"/> is the disk itself; a test puts a
/// recording layer in its place to replay what a power cut at any point would leave on the disk.
/// </summary>
public interface IFileOperations
{
    /// <summary>Opens a file as the options say (a FileStream on the disk).</summary>
    Stream Open(string path, FileStreamOptions options);

    /// <summary>
    /// Opens a file for writing, unbuffered: made or emptied, or with <paramref name="append"/> kept and written at its
    /// end. It is for files this process alone writes (a download's partial file, a temporary file before its rename):
    /// on Linux the disk takes no share lock for it, so the open is one system call and so is the close, where a
    /// FileStream also asks for the file system, locks, truncates and unlocks.
    /// </summary>
    Stream OpenForWrite(string path, bool append) => Open(path, FileOperations.WriteOptions(append));

    /// <summary>
    /// Writes <paramref name="data"/> as the whole content of a file made or emptied for it, as <see cref="OpenForWrite"/>
    /// and one write would, and closes it without a flush.
    /// </summary>
    void WriteNewFile(string path, ReadOnlySpan<byte> data)
    {
        using var stream = OpenForWrite(path, append: false);
        stream.Write(data);
    }

    /// <summary>
    /// Writes <paramref name="data"/> as the whole content of a file made for it, only when no file of that name
    /// exists (false then, and nothing is written), and closes it without a flush.
    /// </summary>
    bool WriteFileIfAbsent(string path, ReadOnlySpan<byte> data) => FileOperations.WriteIfAbsent(this, path, data);

    /// <summary>
    /// <see cref="WriteNewFile"/> of the file <paramref name="name"/> in <paramref name="folder"/> ("folder/name"): a
    /// writer of many small files need not make each path as a string.
    /// </summary>
    void WriteNewFileIn(string folder, string name, ReadOnlySpan<byte> data) => WriteNewFile(folder + "/" + name, data);

    /// <summary>A replacing <see cref="Move"/> of the file <paramref name="source"/> to <paramref name="destination"/>, both in <paramref name="folder"/>.</summary>
    void RenameIn(string folder, string source, string destination) => Move(folder + "/" + source, folder + "/" + destination, overwrite: true);

    /// <summary>Forces what was written through the stream onto the disk (fsync).</summary>
    void FlushToDisk(Stream stream);

    /// <summary>
    /// Forces the written bytes of several closed files onto the disk, each as <see cref="FlushToDisk"/> would;
    /// the files lie on one file system. Where the system can, it does so with one flush for all of them.
    /// </summary>
    void FlushFilesToDisk(IReadOnlyList<string> paths);

    /// <summary>
    /// <see cref="FlushFilesToDisk"/>; true when the flush also put on the disk every name made, renamed or removed on
    /// that file system so far (Linux: one syncfs of it), so those names' folders need no flush of their own; false
    /// when only the files' data is sure to be there.
    /// </summary>
    bool FlushFilesAndNamesToDisk(IReadOnlyList<string> paths)
    {
        FlushFilesToDisk(paths);
        return false;
    }

    void Move(string source, string destination, bool overwrite);

    void Delete(string path);

    /// <summary>
    /// Forces a folder's entries onto the disk, so that creations, renames and deletions done in it survive a
    /// power cut; a folder that cannot be flushed here (Windows, a missing folder) is left alone.
    /// </summary>
    void FlushFolder(string folder);
}
