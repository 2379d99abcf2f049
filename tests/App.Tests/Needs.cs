using System;
using System.IO;
using System.Linq;

namespace App.Tests;

/// <summary>Why a test of the X11 display check cannot run here, or null when it can.</summary>
internal static class Needs
{
    public static string? Linux() => OperatingSystem.IsLinux() ? null : "The display check is the Linux window host's (X11); this is " + Environment.OSVersion.Platform + ".";

    /// <summary>Linux and each tool on PATH.</summary>
    public static string? Tools(params string[] tools)
    {
        if (Linux() is string notLinux) return notLinux;
        string[] missing = tools.Where(t => !OnPath(t)).ToArray();
        return missing.Length == 0 ? null : "Not on PATH: " + string.Join(", ", missing) + " (Debian: apt-get install xvfb xauth).";
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
