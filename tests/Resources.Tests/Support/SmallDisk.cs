/*
 * Gives a test a file system of limited size by running the mount and umount commands on a new
 * temp folder. WhyNot tells beforehand whether that works here: its first read makes Probe mount
 * and release a real disk, and later reads reuse that answer. Commands go through Run, which
 * returns null for success and an error text for failure. The caller of Mount owns the disk and
 * must dispose it to release the mount.
 */
using System;
using System.Diagnostics;
using System.IO;

namespace Resources.Tests.Support;

/// <summary>A small tmpfs mounted on a fresh folder (needs the right to mount); unmounted and removed on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> sWhyNot = new(Probe);

    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why a small disk cannot be had here, or null when it can.</summary>
    public static string? WhyNot => sWhyNot.Value;

    public static SmallDisk Mount(int kilobytes)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "res-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        string? error = Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", path);
        if (error != null)
        {
            // Nothing was mounted, so the folder is still empty and a plain delete is enough.
            Directory.Delete(path);
            throw new InvalidOperationException("Mounting a tmpfs failed: " + error);
        }
        return new SmallDisk(path);
    }

    public void Dispose()
    {
        // Unmounting comes before the delete, since a mount point cannot be removed. The -l flag
        // detaches the disk even while files on it are open.
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "small-disk tests mount a tmpfs, which needs Linux";
        try
        {
            // Disposed as the method returns, so a successful probe leaves no mount behind.
            using var disk = Mount(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return e.Message;
        }
    }

    private static string? Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            return file + " did not finish";
        }
        // A failing command that prints nothing gives an empty string, which still counts as
        // failure because callers test for null only.
        return process.ExitCode == 0 ? null : error.Trim();
    }
}
