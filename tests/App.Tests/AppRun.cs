using System;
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
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(app);
        foreach (string a in args) start.ArgumentList.Add(a);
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
        return (process.ExitCode, await stdout + await stderr);
    }
}
