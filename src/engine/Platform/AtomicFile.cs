using System;
using System.IO;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a whole file through a temporary file beside it, flushed to the disk before the rename, so a
/// crash or power loss leaves either the old file or the new one, never a renamed empty file. A write that
/// fails (a full disk) removes its temporary file and rethrows; the target is untouched.
/// </summary>
public static class AtomicFile
{
    public const string DefaultTempSuffix = ".tmp";

    public static void WriteAllText(string path, string text, string tempSuffix = DefaultTempSuffix) =>
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), tempSuffix);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string tempSuffix = DefaultTempSuffix)
    {
        string temp = path + tempSuffix;
        try
        {
            var files = FileOperations.Current;
            using (var stream = FileOperations.Create(temp))
            {
                stream.Write(bytes);
                files.FlushToDisk(stream);
            }
            files.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes a file if it is there; a failure to delete is not reported.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            FileOperations.Current.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
