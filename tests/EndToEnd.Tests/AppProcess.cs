using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>The program running as a child process that a test watches and signals while it runs.</summary>
public sealed partial class AppProcess : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private readonly Process mProcess;
    private readonly StringBuilder mOutput = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Seen)> mWaits = new();

    private AppProcess(Process process) => mProcess = process;

    public int Id => mProcess.Id;

    public bool HasExited => mProcess.HasExited;

    public string Output
    {
        get { lock (mOutput) return mOutput.ToString(); }
    }

    /// <summary>
    /// A program keeps the signals it was started with ignored (so does the App: its Ctrl+C stop only replaces a
    /// default); a suite started in the background (<c>cmd &amp;</c>, nohup) has SIGINT ignored and hands that on. The
    /// program starts through coreutils' env with SIGINT and SIGTERM at their defaults, as from a terminal, where env
    /// can do that.
    /// </summary>
    private static readonly bool sEnvResetsSignals = EnvResetsSignals();

    private static bool EnvResetsSignals()
    {
        try
        {
            using var env = Process.Start(new ProcessStartInfo("env", "--default-signal=INT true") { RedirectStandardError = true, UseShellExecute = false })!;
            env.StandardError.ReadToEnd();
            env.WaitForExit();
            return env.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Why a child would not get SIGINT here (this process ignores it and env cannot reset it), or null.</summary>
    public static string? SigintUnavailable =>
        sEnvResetsSignals || !SigintIgnoredHere() ? null
        : "SIGINT is ignored in this test run (started in the background or with nohup?) and this system's env has no --default-signal to give the program its default back";

    private static bool SigintIgnoredHere()
    {
        const string status = "/proc/self/status";
        if (!System.IO.File.Exists(status)) return false;
        foreach (string line in System.IO.File.ReadLines(status))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
        return false;
    }

    /// <summary>Starts the program; <paramref name="environment"/> changes variables (null removes one); <paramref name="devConsole"/> leaves a development build's console on.</summary>
    public static AppProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool devConsole = false)
    {
        var start = new ProcessStartInfo(sEnvResetsSignals ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (sEnvResetsSignals)
        {
            // env runs the program in its own process: the id and the signals sent to it are the program's.
            start.ArgumentList.Add("--default-signal=INT,TERM");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(AppRun.Program);
        foreach (string a in args) start.ArgumentList.Add(a);
        // A Debug build would open its expression console on its fixed port; these runs do not test it.
        if (!devConsole) start.ArgumentList.Add("--no-dev-console");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var app = new AppProcess(new Process { StartInfo = start });
        app.mProcess.OutputDataReceived += (_, e) => app.OnLine(e.Data);
        app.mProcess.ErrorDataReceived += (_, e) => app.OnLine(e.Data);
        app.mProcess.Start();
        app.mProcess.BeginOutputReadLine();
        app.mProcess.BeginErrorReadLine();
        return app;
    }

    private void OnLine(string? line)
    {
        if (line == null) return;
        lock (mOutput)
        {
            mOutput.AppendLine(line);
            foreach (var wait in mWaits)
                if (wait.Match(line)) wait.Seen.TrySetResult(line);
        }
    }

    /// <summary>The first line (already printed or still to come) that <paramref name="match"/> accepts.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan limit)
    {
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (mOutput)
        {
            foreach (string line in mOutput.ToString().Split(Environment.NewLine))
                if (match(line))
                {
                    seen.TrySetResult(line);
                    break;
                }
            mWaits.Add((match, seen));
        }
        Task ended = mProcess.WaitForExitAsync();
        Task first = await Task.WhenAny(seen.Task, ended, Task.Delay(limit));
        if (first != seen.Task)
            throw new TimeoutException((first == ended ? "The program ended" : "Still running after " + limit) + " without the awaited line:\n" + Output);
        return await seen.Task;
    }

    public void Signal(int signal)
    {
        if (Kill(mProcess.Id, signal) != 0) throw new InvalidOperationException("kill(" + mProcess.Id + ", " + signal + ") failed: " + Marshal.GetLastPInvokeError());
    }

    /// <summary>The exit code once the program has ended; kills it and throws when it is still running after <paramref name="limit"/>.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await mProcess.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            mProcess.Kill(entireProcessTree: true);
            throw new TimeoutException("Still running after " + limit + ":\n" + Output);
        }
        // The output's last lines are read after the exit is seen.
        mProcess.WaitForExit();
        return mProcess.ExitCode;
    }

    public void Dispose()
    {
        if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
        mProcess.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
