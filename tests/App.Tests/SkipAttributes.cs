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

/// <summary>A fact that runs on Linux only; elsewhere it is skipped with the reason.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() => Skip = Needs.Linux();
}

/// <summary>A theory that runs on Linux only; elsewhere it is skipped with the reason.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute() => Skip = Needs.Linux();
}

/// <summary>A fact that needs Linux and the named programs (Xvfb, xauth): skipped with the reason when one is missing.</summary>
public sealed class FactWithToolsAttribute : FactAttribute
{
    public FactWithToolsAttribute(params string[] tools) => Skip = Needs.Tools(tools);
}
