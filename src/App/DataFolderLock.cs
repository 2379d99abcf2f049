using System;
using System.Globalization;
using System.IO;

namespace App;

/// <summary>
/// One copy of the game per data folder: "instance.lock" there is held open exclusively for the whole run (an
/// advisory lock on Unix, a sharing lock on Windows, which the system lets go of when the process ends, however it
/// ends), and the process id is written beside it in "instance.pid" so a second copy can name the first. Two copies
/// on one folder would write the same preferences and player log over each other. The lock file is never deleted: a
/// copy that took the old file's lock while a new one was made would hold a lock nobody else sees.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "instance.lock";
    public const string PidFileName = "instance.pid";

    private FileStream? mStream;

    private DataFolderLock(FileStream stream) => mStream = stream;

    /// <summary>The held lock of <paramref name="folder"/>, or null with one line for the user saying why not.</summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        string lockPath = Path.Combine(folder, LockFileName), pidPath = Path.Combine(folder, PidFileName);
        FileStream stream;
        try
        {
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            string holder = ReadPid(pidPath) is int pid ? "process " + pid.ToString(CultureInfo.InvariantCulture) : "its process id is not known";
            problem = "The data folder '" + folder + "' is in use by another copy of the game (" + holder + "); only one copy can run on a data folder.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "The data folder '" + folder + "' cannot be used: its lock file '" + lockPath + "' cannot be opened: " + e.Message;
            return null;
        }
        try
        {
            File.WriteAllText(pidPath, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without it; a second copy then says it does not know the first one's id.
        }
        return new DataFolderLock(stream);
    }

    /// <summary>Lets go of the folder (before a restart starts the next copy on it).</summary>
    public void Dispose()
    {
        mStream?.Dispose();
        mStream = null;
    }

    // A sharing violation on Windows; EWOULDBLOCK from the lock on Linux (11) and macOS (35).
    private static bool HeldByAnother(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult is 11 or 35;

    private static int? ReadPid(string pidPath)
    {
        try
        {
            return int.TryParse(File.ReadAllText(pidPath).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
