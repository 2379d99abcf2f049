using System;
using System.IO;
using QEL.ResourceManagement.BundleDiff;

namespace QEL.ResourceManagement;

/// <summary>
/// The file a patch download is received into, as found before the download continues it. Only bytes that can be
/// the start of the patch are continued: anything else (longer than the patch, or not its header and records) is
/// removed and the download starts again at 0, rather than be completed and handed to the patcher. A folder in the
/// way is removed too, or the patch is not tried.
/// </summary>
internal static class PatchPartFile
{
    /// <summary>
    /// The bytes held that a ranged request may continue (0 when there is nothing to continue), or -1 when the path
    /// cannot be used (logged): no request should go out for it.
    /// </summary>
    public static long Held(string path, long patchSize)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
                ResLog.Warning($"Removed a folder in the way of a patch download: {path}");
            }
            if (!File.Exists(path))
                return 0;
            long length;
            bool possible;
            using (var file = ContentFiles.OpenRead(path))
            {
                length = file.Length;
                possible = length == 0 || PatchPrefix.IsPossible(file, patchSize);
            }
            if (possible)
                return length;
            Engine.FileOperations.Current.Delete(path);
            ResLog.Warning($"Discarded a patch part file that cannot be the start of its patch of {patchSize} bytes: {path} ({length} bytes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ResLog.Error($"Pull remote diff patch skipped: its part file cannot be used: {path} - {e.Message}");
            return -1;
        }
    }
}
