using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>Runs the built program (App.dll beside the tests) in its own process with a time limit.</summary>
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
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new System.Threading.CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not end within " + limit + ":\n" + await stdout + await stderr);
        }
        return (process.ExitCode, await stdout, await stderr);
    }
}
