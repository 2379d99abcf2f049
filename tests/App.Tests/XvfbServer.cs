using System;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>
/// A real Xvfb of the test's own, on a display number it picks itself (resetting when its last client leaves, as by
/// default), started with the given arguments (screens, extensions); it can be stopped (SIGSTOP), let go on, or
/// killed while a program uses it.
/// </summary>
public sealed partial class XvfbServer : IDisposable
{
    private readonly Process mProcess;

    /// <param name="arguments">Xvfb's arguments besides the display number (given by Xvfb) and -nolisten tcp.</param>
    public XvfbServer(params string[] arguments)
        : this(null, arguments)
    {
    }

    /// <summary>A server that asks for the cookie written to <paramref name="authority"/> (needs xauth).</summary>
    public static XvfbServer WithAuthority(string authority, params string[] arguments) => new(authority, arguments);

    private XvfbServer(string? authority, string[] arguments)
    {
        string cookie = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        foreach (string a in arguments) start.ArgumentList.Add(a);
        if (authority != null)
        {
            start.ArgumentList.Add("-auth");
            start.ArgumentList.Add(authority);
            // The cookie is in the file before the server reads it.
            RunTool("xauth", "-f", authority, "add", ":0", ".", cookie);
        }
        mProcess = Process.Start(start)!;
        string? number = mProcess.StandardOutput.ReadLine();
        if (number == null) throw new InvalidOperationException("Xvfb did not start: " + mProcess.StandardError.ReadToEnd());
        Display = ":" + number.Trim();
        if (authority != null) RunTool("xauth", "-f", authority, "add", Display, ".", cookie);
        // Its messages are not read: drained so that the server never blocks on a full pipe.
        _ = mProcess.StandardError.ReadToEndAsync();
    }

    private static void RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(tool + " failed: " + process.StandardError.ReadToEnd());
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Display { get; }

    /// <summary>The server's Unix socket.</summary>
    public string Socket => "/tmp/.X11-unix/X" + Display[1..];

    /// <summary>Stops the server where it is (SIGSTOP): it keeps its connections and answers nothing.</summary>
    public void Stop() => Send(19);

    /// <summary>Lets a stopped server go on (SIGCONT).</summary>
    public void Continue() => Send(18);

    /// <summary>Kills the server (SIGKILL): every connection to it breaks.</summary>
    public void Kill()
    {
        if (mProcess.HasExited) return;
        mProcess.Kill();
        mProcess.WaitForExit();
    }

    private void Send(int signal)
    {
        if (Signal(mProcess.Id, signal) != 0) throw new InvalidOperationException("kill(" + mProcess.Id + ", " + signal + ") failed");
    }

    public void Dispose()
    {
        // A stopped server would not die of SIGTERM; SIGKILL ends it either way.
        Kill();
        mProcess.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);
}
