using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// Runs the built program (App.dll beside the tests) in its own process, for as long as it writes: the limit is how
/// long it may stay silent. It is killed on every way out.
/// </summary>
public static class AppRun
{
    public static Task<(int ExitCode, string Output)> RunAsync(TimeSpan limit, params string[] args) => RunAsync(limit, withDisplay: true, args);

    public static async Task<(int ExitCode, string Output)> RunAsync(TimeSpan limit, bool withDisplay, params string[] args)
    {
        var (code, stdout, stderr) = await RunSplitAsync(limit, withDisplay ? null : new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, args);
        return (code, stdout + stderr);
    }

    /// <summary>Runs the program with changed environment variables (null removes one); standard output and error apart.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunSplitAsync(TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "App.dll");
        // The test host runs under the dotnet host; use the same one for the program.
        string? current = Environment.ProcessPath;
        string dotnet = current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(app);
        foreach (string a in args) start.ArgumentList.Add(a);
        // A Debug build would open its expression console on its fixed port; these runs do not test it.
        start.ArgumentList.Add("--no-dev-console");
        using var process = Process.Start(start)!;
        try
        {
            var stdout = new StringBuilder();
            var stderr = new StringBuilder();
            long[] written = { 0 };
            Task outRead = CollectAsync(process.StandardOutput, stdout, written);
            Task errRead = CollectAsync(process.StandardError, stderr, written);
            string Seen() { lock (written) return stdout + "" + stderr; }

            // The run goes on while it writes; it is stuck once it wrote nothing for the limit.
            Task exited = process.WaitForExitAsync();
            var quiet = Stopwatch.StartNew();
            var overall = Stopwatch.StartNew();
            long last = 0;
            while (!exited.IsCompleted)
            {
                await Task.WhenAny(exited, Task.Delay(100));
                long now = Interlocked.Read(ref written[0]);
                if (now != last)
                {
                    last = now;
                    quiet.Restart();
                }
                else if (quiet.Elapsed >= limit && !exited.IsCompleted)
                    throw new TimeoutException("The program wrote nothing for " + limit + " and did not end:\n" + Seen());
                if (overall.Elapsed.TotalSeconds >= Until.Ceiling && !exited.IsCompleted)
                    throw new TimeoutException("The program kept writing for " + overall.Elapsed + " and did not end:\n" + Seen());
            }
            await Task.WhenAll(outRead, errRead);
            return (process.ExitCode, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    private static async Task CollectAsync(StreamReader reader, StringBuilder into, long[] written)
    {
        var buffer = new char[4096];
        int read;
        while ((read = await reader.ReadAsync(buffer)) > 0)
        {
            lock (written) into.Append(buffer, 0, read);
            Interlocked.Add(ref written[0], read);
        }
    }
}
