using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Diagnostics;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading;

namespace StartupProfile;

/// <summary>
/// One headless run of the program to its hand-over against a DevServer started here on a free port, on data and
/// cache folders of its own; the start-up profile the runtime wrote into that cache when the run ended is the profile
/// the program ships, and so is the list of the methods the run's start compiled, which the program wrote. The DevServer runs as a process of its own, as a player's game servers do: a profile recorded
/// with the server inside the program would list the server's methods, and a start without them would wait on those
/// before it compiled anything else.
/// </summary>
public sealed partial class ProfileRun
{
    public required string Program { get; init; }

    /// <summary>The dotnet host that runs a program or server given as a .dll.</summary>
    public required string Host { get; init; }

    public required string ServerProgram { get; init; }

    /// <summary>The content release the DevServer serves.</summary>
    public required string ServerContent { get; init; }

    /// <summary>A folder for the run's data and cache, emptied first.</summary>
    public required string WorkFolder { get; init; }

    /// <summary>The name the program gives its profile in its cache folder.</summary>
    public required string ProfileName { get; init; }

    public required string Destination { get; init; }

    /// <summary>Where the list of methods the run's start compiled goes (the program's --record-start-methods); null for none.</summary>
    public string? MethodsDestination { get; init; }

    public TimeSpan Limit { get; init; } = TimeSpan.FromSeconds(120);

    private readonly object mGate = new();
    private string mLastServerLine = "";
    private string mLastProgramLine = "";

    /// <summary>Records the profile into <see cref="Destination"/>; null when it did, else why not (one sentence).</summary>
    public string? Record()
    {
        try
        {
            if (Directory.Exists(WorkFolder)) Directory.Delete(WorkFolder, recursive: true);
            Directory.CreateDirectory(WorkFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "its work folder " + WorkFolder + " cannot be made (" + e.Message + ").";
        }
        Process? server = null;
        try
        {
            string? problem = StartServer(out server, out string url);
            if (problem != null) return problem;
            var args = new List<string>
            {
                "--server", url, "--headless", "--exit-after-handover", "--no-dev-console", "--record-start-profile",
                "--persistent-data", Path.Combine(WorkFolder, "data"), "--temporary-cache", Path.Combine(WorkFolder, "cache"),
            };
            if (MethodsDestination != null) args.AddRange(new[] { "--record-start-methods", Path.Combine(WorkFolder, MethodsName) });
            problem = RunProgram(args);
            if (problem != null) return problem;
        }
        finally
        {
            Stop(server);
        }
        string profile = Path.Combine(WorkFolder, "cache", ProfileName);
        if (!File.Exists(profile))
            return "the run handed over and ended, but the runtime wrote no profile to " + profile + ".";
        if (MethodsDestination == null) return CopyWhole(profile, Destination);
        string methods = Path.Combine(WorkFolder, MethodsName);
        if (!File.Exists(methods))
            return "the run handed over and ended, but wrote no list of the methods its start compiled to " + methods + ".";
        return CopyWhole(profile, Destination) ?? CopyWhole(methods, MethodsDestination);
    }

    private const string MethodsName = "start-methods";

    // Whole or not at all: the build may be stopped at any point.
    private static string? CopyWhole(string source, string destination)
    {
        try
        {
            string part = destination + ".part";
            File.Copy(source, part, overwrite: true);
            File.Move(part, destination, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be copied to " + destination + " (" + e.Message + ").";
        }
    }

    private ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        bool dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? Host : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(program)),
        };
        if (dll) start.ArgumentList.Add(program);
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    private string? StartServer(out Process? server, out string url)
    {
        url = "";
        server = null;
        if (!File.Exists(ServerProgram)) return "there is no DevServer at " + ServerProgram + " to boot against.";
        string? found = null;
        using var listening = new ManualResetEventSlim();
        server = new Process { StartInfo = StartInfo(ServerProgram, new[] { "--port", "0", "--content", ServerContent }), EnableRaisingEvents = true };
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Match m = Listening().Match(e.Data);
            if (m.Success && found == null)
            {
                found = m.Groups[1].Value;
                listening.Set();
            }
            Keep(ref mLastServerLine, e.Data);
        };
        server.ErrorDataReceived += (_, e) => Keep(ref mLastServerLine, e.Data);
        server.Exited += (_, _) => listening.Set();
        try
        {
            server.Start();
        }
        catch (Win32Exception e)
        {
            return "the DevServer " + ServerProgram + " cannot be started (" + e.Message + ").";
        }
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (!listening.Wait(Limit))
            return "the DevServer " + ServerProgram + " did not start within " + Limit.TotalSeconds + " s" + LastLine(mLastServerLine) + ".";
        if (found == null)
            return "the DevServer " + ServerProgram + " ended before it listened" + LastLine(mLastServerLine) + ".";
        url = found;
        return null;
    }

    private string? RunProgram(List<string> args)
    {
        using var run = new Process { StartInfo = StartInfo(Program, args) };
        run.OutputDataReceived += (_, e) => Keep(ref mLastProgramLine, e.Data);
        run.ErrorDataReceived += (_, e) => Keep(ref mLastProgramLine, e.Data);
        try
        {
            run.Start();
        }
        catch (Win32Exception e)
        {
            return "it cannot be started (" + e.Message + ").";
        }
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        if (!run.WaitForExit(Limit))
        {
            Stop(run);
            return "its headless run to the hand-over did not end within " + Limit.TotalSeconds + " s" + LastLine(mLastProgramLine) + ".";
        }
        // The wait with a limit does not wait for the output's end; this one does.
        run.WaitForExit();
        return run.ExitCode == 0 ? null
            : "its headless run to the hand-over ended with exit code " + run.ExitCode + LastLine(mLastProgramLine) + ".";
    }

    private void Keep(ref string last, string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (mGate) last = line.Trim();
    }

    // The last line a process wrote (the program's closing line says why it ended), as a clause of the reason.
    private string LastLine(string line)
    {
        lock (mGate) return line.Length == 0 ? "" : " (its last line: " + line.TrimEnd('.') + ")";
    }

    private static void Stop(Process? process)
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // never started, or already gone
        }
        process.Dispose();
    }
}
