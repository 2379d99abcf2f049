using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Threading;

namespace App;

/// <summary>
/// "Restart Game" on the desktop: once this run has shut down, the program starts again with the same arguments
/// on the same terminal, and this process waits for it and ends with its exit code, so a script waiting for the
/// first process follows the whole game. SIGINT, SIGTERM and SIGHUP sent to this process while it waits are passed on.
/// </summary>
internal static partial class Relaunch
{
    // Kept to the end of the process, as the stop signals' are.
    private static readonly List<PosixSignalRegistration> sKept = new();

    /// <summary>Runs the program again and returns its exit code; 1 with a line when it cannot be started.</summary>
    public static int RunAgain(StopSignals signals)
    {
        string? exe = Environment.ProcessPath;
        if (exe == null)
        {
            signals.RunEnded(1);
            Console.Error.WriteLine("The game asked for a restart, but the program's file is not known: start it again by hand.");
            return 1;
        }
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        string[] args = Environment.GetCommandLineArgs();
        // A framework-dependent launch ("dotnet App.dll ...") passes the program's dll first.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(args[0]);
        foreach (string a in args.Skip(1)) start.ArgumentList.Add(a);

        // The signals are passed on from before the start: one that comes meanwhile reaches the new copy once it runs.
        var passOn = new PassOn();
        lock (sKept)
            foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
                sKept.Add(PosixSignalRegistration.Create(signal, passOn.OnSignal));
        signals.HandOver();
        Process child;
        try
        {
            child = Process.Start(start) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            passOn.Ended(1);
            Console.Error.WriteLine("The game asked for a restart, but the program could not be started again: " + e.Message);
            return 1;
        }
        using (child)
        {
            passOn.Started(child.Id);
            // The run is over: this process only waits for the one that replaced it.
            child.WaitForExit();
            passOn.Ended(child.ExitCode);
            return child.ExitCode;
        }
    }

    /// <summary>
    /// Passes this process's signals on to the copy started again. A terminal's Ctrl+C reaches both processes already;
    /// passing it on once more only repeats the copy's stop request, which it takes as the same one. Once the copy has
    /// ended, a signal ends this process at once with the copy's code.
    /// </summary>
    private sealed class PassOn
    {
        private readonly object mGate = new();
        private int mChild;
        private int? mPending;
        private int? mEnded;

        public void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            int number = context.Signal switch { PosixSignal.SIGINT => 2, PosixSignal.SIGHUP => 1, _ => 15 };
            int child;
            lock (mGate)
            {
                if (mEnded is int code) Engine.ProcessEnd.Exit(code);
                child = mChild;
                if (child == 0) mPending ??= number;
            }
            if (child != 0 && !OperatingSystem.IsWindows()) _ = Kill(child, number);
        }

        public void Started(int child)
        {
            int? pending;
            lock (mGate)
            {
                mChild = child;
                pending = mPending;
            }
            if (pending is int number && !OperatingSystem.IsWindows()) _ = Kill(child, number);
        }

        public void Ended(int exitCode)
        {
            lock (mGate) mEnded = exitCode;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
