using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Threading;

namespace App;

/// <summary>
/// "Restart Game" on the desktop: once this run has shut down, the program starts again with the same arguments
/// on the same terminal, and this process waits for it and ends with its exit code, so a script waiting for the
/// first process follows the whole game. SIGINT and SIGTERM sent to this process while it waits are passed on.
/// </summary>
internal static partial class Relaunch
{
    /// <summary>Runs the program again and returns its exit code; 1 with a line when it cannot be started.</summary>
    public static int RunAgain()
    {
        string? exe = Environment.ProcessPath;
        if (exe == null)
        {
            Console.Error.WriteLine("The game asked for a restart, but the program's file is not known: start it again by hand.");
            return 1;
        }
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        string[] args = Environment.GetCommandLineArgs();
        // A framework-dependent launch ("dotnet App.dll ...") passes the program's dll first.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(args[0]);
        foreach (string a in args.Skip(1)) start.ArgumentList.Add(a);
        Process child;
        try
        {
            child = Process.Start(start) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("The game asked for a restart, but the program could not be started again: " + e.Message);
            return 1;
        }
        using (child)
        using (PassOn(child, PosixSignal.SIGINT))
        using (PassOn(child, PosixSignal.SIGTERM))
        {
            // The run is over: this process only waits for the one that replaced it.
            child.WaitForExit();
            return child.ExitCode;
        }
    }

    // A terminal's Ctrl+C reaches both processes already; passing it on once more only repeats the child's stop request.
    private static PosixSignalRegistration PassOn(Process child, PosixSignal signal) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            if (!OperatingSystem.IsWindows()) _ = Kill(child.Id, signal == PosixSignal.SIGINT ? 2 : 15);
        });

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
