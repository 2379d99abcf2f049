using System;
using System.IO;

namespace App;

/// <summary>
/// The runtime's start-up profile (which methods a start compiles; background threads compile them ahead on the next
/// start). The build ships one beside the program, recorded by a headless run of those very binaries; the runtime keeps
/// its own in the cache folder and rewrites it at every exit. Its file name (<c>FileName</c>) is the build's
/// StartupProfileName (build/StartupProfile.targets), written into the program by the build.
/// </summary>
public static partial class StartupProfile
{
    /// <summary>
    /// Copies the shipped profile into the cache folder when the cache has none, or only one older than the shipped
    /// one (written before this build was installed or built), so that a first launch starts from it. A profile of
    /// other binaries costs nothing but its head start: the runtime ignores it. Nothing to copy, or a copy that fails,
    /// leaves the cache as it is and the start without a head start; it reports nothing.
    /// </summary>
    public static void Seed(string programFolder, string cacheFolder)
    {
        string shipped = Path.Combine(programFolder, FileName);
        string cached = Path.Combine(cacheFolder, FileName);
        try
        {
            if (!File.Exists(shipped)) return;
            if (File.Exists(cached) && File.GetLastWriteTimeUtc(cached) >= File.GetLastWriteTimeUtc(shipped)) return;
            // Whole or not at all: the runtime reads what the name holds at the start.
            string part = cached + "." + Environment.ProcessId + ".part";
            File.Copy(shipped, part, overwrite: true);
            File.Move(part, cached, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
