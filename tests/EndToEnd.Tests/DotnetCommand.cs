using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>One `dotnet` command (a build, a run of the program's project) as a child process, with its output collected.</summary>
public static class DotnetCommand
{
    /// <summary>
    /// Runs `dotnet` with <paramref name="args"/> and gives its exit code and output; kills it (and what it started)
    /// when it still runs after <paramref name="limit"/>. Builds are asked to leave no build server behind.
    /// </summary>
    public static async Task<(int Code, string Output)> RunAsync(IEnumerable<string> args, TimeSpan limit)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var timeout = new CancellationTokenSource(limit);
            await process.WaitForExitAsync(timeout.Token);
            // The output's last lines are read after the exit is seen.
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        lock (output) return (process.ExitCode, output.ToString());
    }
}
