using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>One run of the program as a child process, with its output collected.</summary>
public sealed class AppRun
{
    public static string Program => Meta("AppProgram");

    public static string Meta(string key) => typeof(AppRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public int ExitCode { get; private set; }

    public string Output { get; private set; } = "";

    public bool Killed { get; private set; }

    /// <summary>
    /// Runs the program (the built one unless <paramref name="program"/> names another App.dll) with these arguments;
    /// kills it after <paramref name="killAfter"/> when given, else once it wrote nothing for <paramref name="limit"/>.
    /// </summary>
    public static async Task<AppRun> StartAsync(IEnumerable<string> args, TimeSpan limit, TimeSpan? killAfter = null, string? program = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program ?? Program);
        foreach (string a in args) start.ArgumentList.Add(a);
        // A Debug build would open its expression console on its fixed port; these runs do not test it.
        start.ArgumentList.Add("--no-dev-console");
        var output = new StringBuilder();
        long[] lines = { 0 };
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); Interlocked.Increment(ref lines[0]); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); Interlocked.Increment(ref lines[0]); };
        process.Start();
        var run = new AppRun();
        try
        {
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            bool ended;
            if (killAfter is TimeSpan after)
            {
                await Task.WhenAny(process.WaitForExitAsync(), Task.Delay(after));
                ended = process.HasExited;
            }
            else
                ended = await EndsWhileMovingAsync(process, () => Interlocked.Read(ref lines[0]), limit);
            if (!ended)
            {
                process.Kill(entireProcessTree: true);
                run.Killed = true;
            }
            await process.WaitForExitAsync();
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        run.ExitCode = process.ExitCode;
        lock (output) run.Output = output.ToString();
        return run;
    }

    /// <summary>
    /// Waits for the process to end while <paramref name="progress"/> keeps changing (lines written, bytes made); false
    /// once it stood still for <paramref name="silence"/>, or kept moving past the suite's ceiling, without an end.
    /// </summary>
    public static async Task<bool> EndsWhileMovingAsync(Process process, Func<long> progress, TimeSpan silence)
    {
        Task exited = process.WaitForExitAsync();
        var quiet = Stopwatch.StartNew();
        var overall = Stopwatch.StartNew();
        long last = progress();
        while (!exited.IsCompleted)
        {
            await Task.WhenAny(exited, Task.Delay(100));
            long now = progress();
            if (now != last)
            {
                last = now;
                quiet.Restart();
            }
            else if (quiet.Elapsed >= silence || overall.Elapsed.TotalSeconds >= Until.Ceiling)
                return exited.IsCompleted;
        }
        return true;
    }

    /// <summary>The application-log events the program printed after the hand-over.</summary>
    public string[] BootEvents
    {
        get
        {
            string? line = Output.Split('\n').FirstOrDefault(l => l.StartsWith("Boot events: ", StringComparison.Ordinal));
            return line == null ? Array.Empty<string>() : line["Boot events: ".Length..].Trim().Split(' ');
        }
    }
}
