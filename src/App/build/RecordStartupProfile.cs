using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Runs the program once headless to its hand-over against a DevServer started here on a free port, on data and cache
/// folders of its own, and keeps the start-up profile the runtime wrote into that cache when the run ended: the
/// profile the program ships. Whatever keeps the run from handing over (no server, a boot that gives up, a run over its
/// time) is one warning and no profile; the build goes on.
/// </summary>
public sealed class RecordStartupProfile : Task
{
    /// <summary>The program: its App.dll (run by <see cref="Host"/>) or its own executable.</summary>
    [Required]
    public string Program { get; set; } = "";

    /// <summary>The dotnet host that runs a program or server given as a .dll.</summary>
    public string Host { get; set; } = "";

    /// <summary>A folder for the run's data and cache, emptied first.</summary>
    [Required]
    public string WorkFolder { get; set; } = "";

    /// <summary>The name the program gives its profile in the cache folder.</summary>
    [Required]
    public string ProfileName { get; set; } = "";

    /// <summary>Where the profile goes.</summary>
    [Required]
    public string Destination { get; set; } = "";

    /// <summary>The DevServer's .dll.</summary>
    [Required]
    public string ServerProgram { get; set; } = "";

    /// <summary>The content release the DevServer serves.</summary>
    [Required]
    public string ServerContent { get; set; } = "";

    public int TimeoutSeconds { get; set; } = 120;

    private readonly object mGate = new object();
    private string mLastServerLine = "";
    private string mLastProgramLine = "";

    public override bool Execute()
    {
        var clock = Stopwatch.StartNew();
        string problem = Record();
        if (problem != null)
            Log.LogWarning("No start-up profile for " + Program + ": " + problem + " Its first launch starts without one.");
        else
            Log.LogMessage(MessageImportance.High, "  start-up profile " + Destination + " (" + new FileInfo(Destination).Length / 1024 + " KiB, recorded in "
                + clock.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s)");
        return true;
    }

    private string Record()
    {
        try
        {
            if (Directory.Exists(WorkFolder)) Directory.Delete(WorkFolder, true);
            Directory.CreateDirectory(WorkFolder);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return "its work folder " + WorkFolder + " cannot be made (" + e.Message + ").";
        }
        Process server = null;
        try
        {
            string serverUrl;
            string serverProblem = StartServer(out server, out serverUrl);
            if (serverProblem != null) return serverProblem;
            string runProblem = RunProgram(new List<string>
            {
                "--server", serverUrl, "--headless", "--exit-after-handover", "--no-dev-console",
                "--persistent-data", Path.Combine(WorkFolder, "data"), "--temporary-cache", Path.Combine(WorkFolder, "cache"),
            });
            if (runProblem != null) return runProblem;
        }
        finally
        {
            Stop(server);
        }
        string profile = Path.Combine(WorkFolder, "cache", ProfileName);
        if (!File.Exists(profile))
            return "the run handed over and ended, but the runtime wrote no profile to " + profile + ".";
        try
        {
            File.Copy(profile, Destination, true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return "it cannot be copied to " + Destination + " (" + e.Message + ").";
        }
        return null;
    }

    private ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        bool dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? (Host.Length > 0 ? Host : "dotnet") : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(program)),
            Arguments = Quote(dll ? Prepend(program, args) : args),
        };
        return start;
    }

    private static IEnumerable<string> Prepend(string first, IEnumerable<string> rest)
    {
        yield return first;
        foreach (string a in rest) yield return a;
    }

    private static string Quote(IEnumerable<string> args)
    {
        var parts = new List<string>();
        foreach (string a in args) parts.Add("\"" + a.Replace("\"", "\\\"") + "\"");
        return string.Join(" ", parts);
    }

    private string StartServer(out Process server, out string url)
    {
        url = null;
        string found = null;
        var listening = new ManualResetEventSlim();
        server = null;
        if (!File.Exists(ServerProgram)) return "there is no DevServer at " + ServerProgram + " to boot against.";
        server = new Process { StartInfo = StartInfo(ServerProgram, new[] { "--port", "0", "--content", ServerContent }) };
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Match m = Regex.Match(e.Data, @"listening on (http://127\.0\.0\.1:\d+)");
            if (m.Success && found == null)
            {
                found = m.Groups[1].Value;
                listening.Set();
            }
            KeepServerLine(e.Data);
        };
        server.ErrorDataReceived += (_, e) => KeepServerLine(e.Data);
        server.Exited += (_, _) => listening.Set();
        server.EnableRaisingEvents = true;
        try
        {
            server.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception || e is InvalidOperationException)
        {
            return "the DevServer " + ServerProgram + " cannot be started (" + e.Message + ").";
        }
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (!listening.Wait(TimeSpan.FromSeconds(TimeoutSeconds)))
            return "the DevServer " + ServerProgram + " did not start within " + TimeoutSeconds + " s" + LastLine(mLastServerLine) + ".";
        if (found == null)
            return "the DevServer " + ServerProgram + " ended before it listened" + LastLine(mLastServerLine) + ".";
        url = found;
        return null;
    }

    private string RunProgram(List<string> args)
    {
        var run = new Process { StartInfo = StartInfo(Program, args) };
        run.OutputDataReceived += (_, e) => KeepProgramLine(e.Data);
        run.ErrorDataReceived += (_, e) => KeepProgramLine(e.Data);
        try
        {
            run.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception || e is InvalidOperationException)
        {
            return "it cannot be started (" + e.Message + ").";
        }
        using (run)
        {
            run.BeginOutputReadLine();
            run.BeginErrorReadLine();
            if (!run.WaitForExit(TimeoutSeconds * 1000))
            {
                Stop(run);
                return "its headless run to the hand-over did not end within " + TimeoutSeconds + " s" + LastLine(mLastProgramLine) + ".";
            }
            // The wait with a time-out does not wait for the output's end; this one does.
            run.WaitForExit();
            if (run.ExitCode != 0)
                return "its headless run to the hand-over ended with exit code " + run.ExitCode + LastLine(mLastProgramLine) + ".";
        }
        return null;
    }

    private void KeepServerLine(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        Log.LogMessage(MessageImportance.Low, "DevServer: " + line);
        lock (mGate) mLastServerLine = line.Trim();
    }

    private void KeepProgramLine(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        Log.LogMessage(MessageImportance.Low, line);
        lock (mGate) mLastProgramLine = line.Trim();
    }

    // The last line a process wrote (a program's closing line says why it ended), as a clause of the warning.
    private string LastLine(string line)
    {
        lock (mGate) return line.Length == 0 ? "" : " (its last line: " + line.TrimEnd('.') + ")";
    }

    private static void Stop(Process process)
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10000);
        }
        catch (InvalidOperationException)
        {
            // never started, or already gone
        }
        process.Dispose();
    }
}
