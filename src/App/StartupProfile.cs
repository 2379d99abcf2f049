using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace App;

/// <summary>
/// The runtime's start-up profile (which methods a start compiles; background threads compile them ahead on the next
/// start). The build ships one beside the program, recorded by a headless run of those very binaries; a start plays a
/// copy of it in the cache folder, which the runtime rewrites at the exit only where it was not recorded by these
/// binaries (see <see cref="QuickExit"/>). Its file name (<c>FileName</c>) is the build's
/// StartupProfileName (build/StartupProfile.targets), written into the program by the build.
/// </summary>
public static partial class StartupProfile
{
    /// <summary>
    /// Beside the cache's profile: the fingerprint of the shipped profile it was copied from (<see cref="Fingerprint"/>).
    /// </summary>
    public const string SeededFromName = FileName + ".shipped";

    private const string PartSuffix = ".part";

    /// <summary>
    /// Copies the shipped profile into the cache folder unless the cache's profile started from this very one (its
    /// bytes, noted beside it at the copy; the runtime has rewritten it since with what these binaries compiled), so
    /// that a first launch of a build starts from the build's profile whatever the files' times say. A profile of other
    /// binaries costs nothing but its head start: the runtime ignores it. The copy is made under a name of this process
    /// and renamed, whole or not at all; a copy that fails is removed, and so are those left by runs that ended. Nothing
    /// to copy, or a copy that fails, leaves the cache's profile as it is and the start without a head start; it reports
    /// nothing.
    /// </summary>
    public static void Seed(string programFolder, string cacheFolder)
    {
        string shipped = Path.Combine(programFolder, FileName);
        string cached = Path.Combine(cacheFolder, FileName);
        string? part = null;
        try
        {
            RemoveEndedCopies(cacheFolder);
            if (!File.Exists(shipped)) return;
            byte[] profile = File.ReadAllBytes(shipped);
            string digest = Fingerprint(profile);
            string seededFrom = Path.Combine(cacheFolder, SeededFromName);
            if (File.Exists(cached) && File.Exists(seededFrom) && File.ReadAllText(seededFrom).Trim() == digest) return;
            // Whole or not at all: the runtime reads what the name holds at the start.
            part = cached + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + PartSuffix;
            File.WriteAllBytes(part, profile);
            File.Move(part, cached, overwrite: true);
            part = null;
            // Noted after the rename: a note that is lost or torn only means one more copy at the next start.
            File.WriteAllText(seededFrom, digest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (part != null) TryDelete(part);
        }
    }

    /// <summary>
    /// Whether the cache's profile was recorded by a run of the assemblies whose module version ids are
    /// <paramref name="modules"/> (the build's run of these binaries, or a launch of them since): the runtime lists the
    /// id of every assembly it names. A missing or unreadable profile is nobody's.
    /// </summary>
    public static bool RecordedBy(string cacheFolder, params Guid[] modules)
    {
        try
        {
            byte[] profile = File.ReadAllBytes(Path.Combine(cacheFolder, FileName));
            foreach (Guid module in modules)
                if (profile.AsSpan().IndexOf(module.ToByteArray()) < 0) return false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The 64-bit FNV-1a hash of <paramref name="bytes"/> in hexadecimal: it tells one build's profile from another's,
    /// nothing more (the first use of a cryptographic hash, or of the hashing library, costs a start 4–9 ms).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static string Fingerprint(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 14695981039346656037UL;
        foreach (byte b in bytes) hash = (hash ^ b) * 1099511628211UL;
        return hash.ToString("X16", CultureInfo.InvariantCulture);
    }

    // Copies named after a process that no longer runs (this process's number is such a run's too: it has not copied yet).
    private static void RemoveEndedCopies(string cacheFolder)
    {
        if (!Directory.Exists(cacheFolder)) return;
        foreach (string file in Directory.EnumerateFiles(cacheFolder, FileName + ".*" + PartSuffix))
        {
            string middle = Path.GetFileName(file)[(FileName.Length + 1)..^PartSuffix.Length];
            if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || !IsRunning(pid)) TryDelete(file);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
