/*
 * Runs DevServer.dll in a child process and judges it by exit code, standard output and standard
 * error. Start launches the process, and RunAsync adds reading both outputs and waiting for the
 * end, for runs that stop by themselves. The SIGTERM test calls Start directly because it has to
 * act while the server is running. Waits are limited to 60 seconds, and EndIfRunning in a finally
 * block kills a child that is still alive.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace DevServer.Tests;

/// <summary>The DevServer's console entry in a child process: options, stopping, one-line refusals.</summary>
public sealed class CommandLineTests
{
    private static Process Start(params string[] args)
    {
        string? current = Environment.ProcessPath;
        // Reuses the dotnet program that hosts the tests, so the child runs on the same
        // installation. If the tests run under another executable, dotnet is looked up on the
        // PATH.
        string dotnet = current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
        // ArgumentList quotes each entry by itself, so a path with spaces stays one argument.
        foreach (string a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using Process process = Start(args);
        try
        {
            // Both reads start before the wait. A child that fills an unread pipe would block on
            // writing and never exit.
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> error = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(limit.Token);
            return (process.ExitCode, await output, await error);
        }
        finally
        {
            EndIfRunning(process);
        }
    }

    // A wait that failed leaves no server running.
    private static void EndIfRunning(Process process)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
    }

    /// <summary>
    /// Covers a port that is not a number, one above 65535, a missing value, an unknown option and
    /// a folder that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--port", "99999")]
    [InlineData("--port")]
    [InlineData("--bogus")]
    [InlineData("--content", "/no/such/folder")]
    public async Task Bad_options_end_with_one_line_and_exit_2(params string[] args)
    {
        var (code, _, error) = await RunAsync(args);
        Assert.Equal(2, code);
        // TrimEnd drops the final line break, so a single message splits into exactly one part.
        // The next check looks for the "   at " that begins a .NET stack trace line.
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public async Task A_port_in_use_ends_with_one_line_and_exit_2()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The socket keeps listening until the test ends,
        // so the port is still taken when the child tries it.
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen(1);
        var (code, _, error) = await RunAsync("--port", ((IPEndPoint)taken.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2, code);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Contains("cannot be used", error);
    }

    [Fact]
    public async Task Help_goes_to_standard_output_with_exit_0()
    {
        var (code, output, error) = await RunAsync("--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("--port", output);
        Assert.Contains("--content", output);
    }

    [SkippableFact]
    public async Task SIGTERM_stops_the_server_like_Ctrl_C()
    {
        Skip.If(!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS(), "sends SIGTERM, which only Linux and macOS have");
        using Process server = Start("--port", "0");
        try
        {
            // The first output line shows that the server is up; a signal sent earlier could hit
            // the process before it is ready to handle it. If the child ends without output, the
            // line is null and the next assertion fails.
            string? first = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("DevServer listening on http://127.0.0.1:", first);
            using (Process kill = Process.Start("kill", "-TERM " + server.Id)!)
                await kill.WaitForExitAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await server.WaitForExitAsync(limit.Token);
            // Exit code 0 together with the closing message shows an orderly stop; a process
            // simply ended by the signal would give neither.
            Assert.Equal(0, server.ExitCode);
            Assert.Contains("DevServer stopped.", await server.StandardOutput.ReadToEndAsync());
        }
        finally
        {
            EndIfRunning(server);
        }
    }
}
