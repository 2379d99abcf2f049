using System.Diagnostics;
using System.IO;

namespace Resources.Tests.Support;

/// <summary>
/// A file whose every write fails with "no space left on device". Opening a file takes an advisory lock on it,
/// so sharing "/dev/full" with other processes makes such writes fail now and then with "in use" instead; a
/// private node of the same device (made where the machine lets us) has locks of its own.
/// </summary>
public static class FullDevice
{
    public const string Shared = "/dev/full";

    /// <summary>A private full device in the folder, or "/dev/full" where device nodes cannot be made.</summary>
    public static string Make(string folder)
    {
        string path = Path.Combine(folder, "full");
        var start = new ProcessStartInfo("mknod") { ArgumentList = { path, "c", "1", "7" }, RedirectStandardError = true, UseShellExecute = false };
        try
        {
            using var process = Process.Start(start)!;
            process.StandardError.ReadToEnd();
            if (process.WaitForExit(10_000) && process.ExitCode == 0)
                return path;
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        return Shared;
    }
}
