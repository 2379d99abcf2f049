using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text;
using System.Threading.Tasks;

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
    /// kills it after <paramref name="killAfter"/> when given.
    /// </summary>
    public static async Task<AppRun> StartAsync(IEnumerable<string> args, TimeSpan limit, TimeSpan? killAfter = null, string? program = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program ?? Program);
        foreach (string a in args) start.ArgumentList.Add(a);
        // A Debug build would open its expression console on its fixed port; these runs do not test it.
        start.ArgumentList.Add("--no-dev-console");
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var run = new AppRun();
        TimeSpan wait = killAfter ?? limit;
        using (var timeout = new System.Threading.CancellationTokenSource(wait))
        {
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                run.Killed = true;
            }
        }
        run.ExitCode = process.ExitCode;
        lock (output) run.Output = output.ToString();
        return run;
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
