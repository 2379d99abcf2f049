using System;
using System.Globalization;
using System.IO;
using System.Text;

namespace QEL;

/// <summary>
/// The highest BI record id that may have left the queue (sent, or written to the cache file), as decimal text
/// beside the cache. The preference that carries the record id reaches the disk only with the next preference save;
/// this file is on the disk before such a record leaves, so a start after a power cut never gives its id again.
/// </summary>
public static class BIRecordIdFile
{
    /// <summary>Writes the id through a flushed temporary file and a rename, then flushes the folder.</summary>
    public static void Save(string path, long id)
    {
        Engine.AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id.ToString(CultureInfo.InvariantCulture)));
        Engine.FileOperations.FlushFolderOf(path);
    }

    /// <summary>The id in the file; 0 when there is none or it does not read as one.</summary>
    public static long Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return 0;
            return long.TryParse(File.ReadAllText(path, Encoding.ASCII), NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
