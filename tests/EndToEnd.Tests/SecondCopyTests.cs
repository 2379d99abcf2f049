using System;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>A second copy of the program on a data folder in use ends at start; one whose first copy died takes the folder.</summary>
[Collection("program runs")]
public class SecondCopyTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private const int SIGKILL = 9;

    private static string[] Lines(string output) => output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray();

    [Fact]
    public async Task A_second_copy_on_the_data_folder_ends_with_one_line_naming_the_first_and_the_folder_is_free_once_the_first_dies()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        using (var first = AppProcess.Start(world.Args("--headless")))
        {
            await first.WaitForLineAsync(l => l.Contains("; server http", StringComparison.Ordinal), Limit);

            AppRun second = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit);

            Assert.True(second.ExitCode == 2, "exit code " + second.ExitCode + ":\n" + second.Output);
            string line = Assert.Single(Lines(second.Output));
            Assert.Contains("'" + world.Persistent + "'", line);
            Assert.Contains("process " + first.Id, line);

            // A crash: nothing of the program runs its shutdown, and the system lets go of the folder.
            await first.SignalAsync(SIGKILL);
            await first.WaitForExitAsync(Limit);
        }

        AppRun third = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit);
        Assert.True(third.ExitCode == 0, "exit code " + third.ExitCode + ":\n" + third.Output);
    }

#if DEBUG
    [Fact]
#else
    [Fact(Skip = "Only a development (Debug) build has the expression console; bash .ci/run runs this test from one.")]
#endif
    public async Task A_taken_console_port_is_one_warning_and_the_boot_goes_on()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        using var holder = await HoldConsolePortAsync();
        using var app = AppProcess.Start(world.Args("--headless", "--exit-after-handover"), devConsole: true);
        int code = await app.WaitForExitAsync(Limit);

        Assert.True(code == 0, "exit code " + code + ":\n" + app.Output);
        string[] lines = Lines(app.Output);
        Assert.Single(lines, l => l.StartsWith("Warning: Evaluation console not started: 127.0.0.1:9999 is taken", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("could not listen", StringComparison.Ordinal));
    }

    /// <summary>
    /// The console's fixed port, held here. Another program may hold it for a while (the program as a test run beside
    /// this one starts it): the hold waits for it, so the port cannot come free between this check and the start; a
    /// program that keeps it past the wait keeps it taken as well.
    /// </summary>
    private static async Task<Socket> HoldConsolePortAsync()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                holder.Bind(new IPEndPoint(IPAddress.Loopback, 9999));
                holder.Listen();
                return holder;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                holder.Dispose();
                await Task.Delay(100);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                return holder;
            }
        }
    }
}
