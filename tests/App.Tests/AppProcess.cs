using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// The built program running as a child process that a test watches line by line and signals (the program and end-to-end
/// tests share this file). It starts with SIGINT, SIGTERM and SIGHUP at their defaults where coreutils' env can do that
/// (a suite run in the background has SIGINT ignored, and a program keeps an ignored signal ignored). Started to report
/// how it ended, it runs under a small perl reaper that tells an exit code from a death by a signal (the runtime's
/// process class reports both as one number). Started with a full console, its standard output and error are one pipe
/// that is full before it starts and that nobody reads: every write to it blocks.
/// </summary>
public sealed partial class AppProcess : IDisposable
{
    public const int SIGHUP = 1;
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private const string ReaperMark = "reaper: ";

    // Runs the program, says its pid, waits for it and says how it ended.
    private const string Reaper =
        "my $pid = fork // die \"fork: $!\"; if ($pid == 0) { exec { $ARGV[0] } @ARGV or die \"exec: $!\"; } " +
        "print STDERR \"" + ReaperMark + "pid $pid\\n\"; waitpid($pid, 0); my $s = $?; " +
        "print STDERR \"" + ReaperMark + "\" . (($s & 127) ? \"signal \" . ($s & 127) : \"exit \" . ($s >> 8)) . \"\\n\";";

    // Fills a pipe to the last byte, then runs the reaper with the pipe as the program's output and error; the read
    // end stays open here and is never read.
    private const string FullConsole =
        "use Fcntl; pipe(my $r, my $w) or die \"pipe: $!\"; my $flags = fcntl($w, F_GETFL, 0); " +
        "fcntl($w, F_SETFL, $flags | O_NONBLOCK); my $n = 0; " +
        "for my $size (4096, 1) { while (1) { my $k = syswrite($w, \"x\" x $size); last unless $k; $n += $k; } } " +
        "fcntl($w, F_SETFL, $flags); print STDERR \"" + ReaperMark + "console full after $n bytes\\n\"; " +
        "my $pid = fork // die \"fork: $!\"; if ($pid == 0) { open(STDOUT, \">&\", $w); open(STDERR, \">&\", $w); " +
        "exec { $ARGV[0] } @ARGV or die \"exec: $!\"; } close $w; " +
        "print STDERR \"" + ReaperMark + "pid $pid\\n\"; waitpid($pid, 0); my $s = $?; " +
        "print STDERR \"" + ReaperMark + "\" . (($s & 127) ? \"signal \" . ($s & 127) : \"exit \" . ($s >> 8)) . \"\\n\";";

    private static readonly bool sEnvResetsSignals = EnvResetsSignals();

    // The program the test project names (one that builds it apart), else the App.dll copied beside the tests.
    private static readonly string sProgram =
        typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "AppProgram")?.Value
        ?? Path.Combine(AppContext.BaseDirectory, "App.dll");

    private readonly Process mProcess;
    private readonly StringBuilder mOutput = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Seen)> mWaits = new();
    private readonly TaskCompletionSource<int> mPid = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool mReaped;

    private AppProcess(Process process, bool reaped)
    {
        mProcess = process;
        mReaped = reaped;
    }

    /// <summary>Why SIGINT would not reach the program here (this process ignores it and env cannot reset it), or null.</summary>
    public static string? SigintUnavailable =>
        sEnvResetsSignals || !SigintIgnoredHere() ? null
        : "SIGINT is ignored in this test run (started in the background or with nohup?) and this system's env has no --default-signal to give the program its default back";

    /// <summary>The program's process id (not known here for one started to report how it ends: see <see cref="SignalAsync"/>).</summary>
    public int Id => mReaped ? throw new InvalidOperationException("A program started under the reaper has the reaper's process; its own id comes with its first line.") : mProcess.Id;

    public bool HasExited => mProcess.HasExited;

    /// <summary>Everything the program printed so far, standard output and error as they came.</summary>
    public string Output
    {
        get { lock (mOutput) return mOutput.ToString(); }
    }

    /// <summary>
    /// Starts the program with changed environment variables (null removes one); <paramref name="devConsole"/> leaves a
    /// development build's expression console on; <paramref name="fullConsole"/> gives it a console that takes nothing
    /// (its output is then not seen here, and it reports how it ends).
    /// </summary>
    public static AppProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool reportHowItEnds = false, bool devConsole = false, bool fullConsole = false)
    {
        reportHowItEnds |= fullConsole;
        var start = new ProcessStartInfo(reportHowItEnds ? "perl" : sEnvResetsSignals ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (reportHowItEnds)
        {
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add(fullConsole ? FullConsole : Reaper);
            start.ArgumentList.Add(sEnvResetsSignals ? "env" : "dotnet");
        }
        if (sEnvResetsSignals)
        {
            // env runs the program in its own process: the id and the signals sent to it are the program's.
            start.ArgumentList.Add("--default-signal=INT,TERM,HUP");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(sProgram);
        foreach (string a in args) start.ArgumentList.Add(a);
        // A Debug build would open its expression console on its fixed port; most runs do not test it.
        if (!devConsole) start.ArgumentList.Add("--no-dev-console");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var app = new AppProcess(new Process { StartInfo = start }, reportHowItEnds);
        app.mProcess.OutputDataReceived += (_, e) => app.OnLine(e.Data);
        app.mProcess.ErrorDataReceived += (_, e) => app.OnLine(e.Data);
        app.mProcess.Start();
        if (!reportHowItEnds) app.mPid.SetResult(app.mProcess.Id);
        app.mProcess.BeginOutputReadLine();
        app.mProcess.BeginErrorReadLine();
        return app;
    }

    /// <summary>
    /// Starts the program through `dotnet run --no-build` of <paramref name="project"/> in a process group of its own
    /// (as a service manager or a terminal starts it), so that <see cref="SignalGroupAsync"/> reaches both `dotnet run`,
    /// which passes a signal on to the program, and the program.
    /// </summary>
    public static AppProcess StartThroughDotnetRun(string project, string configuration, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("setsid")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // setsid runs the rest in its own process, which leads the new group.
        if (sEnvResetsSignals) start.ArgumentList.Add("env");
        if (sEnvResetsSignals) start.ArgumentList.Add("--default-signal=INT,TERM,HUP");
        foreach (string a in new[] { "dotnet", "run", "--no-build", "--project", project, "-c", configuration, "--" }) start.ArgumentList.Add(a);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--no-dev-console");
        var app = new AppProcess(new Process { StartInfo = start }, reaped: false);
        app.mProcess.OutputDataReceived += (_, e) => app.OnLine(e.Data);
        app.mProcess.ErrorDataReceived += (_, e) => app.OnLine(e.Data);
        app.mProcess.Start();
        app.mPid.SetResult(app.mProcess.Id);
        app.mProcess.BeginOutputReadLine();
        app.mProcess.BeginErrorReadLine();
        return app;
    }

    /// <summary>Sends <paramref name="signal"/> to the process group that the started process leads (see <see cref="StartThroughDotnetRun"/>).</summary>
    public async Task SignalGroupAsync(int signal)
    {
        int pid = await mPid.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // The group's id is the fifth field of the process's stat, after its name in parentheses.
        string stat = File.ReadAllText("/proc/" + pid.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/stat");
        int group = int.Parse(stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[2], System.Globalization.CultureInfo.InvariantCulture);
        if (group != pid) throw new InvalidOperationException("Process " + pid + " does not lead its group (" + group + ").");
        if (Kill(-group, signal) != 0) throw new InvalidOperationException("kill(-" + group + ", " + signal + ") failed: " + Marshal.GetLastPInvokeError());
    }

    private void OnLine(string? line)
    {
        if (line == null) return;
        if (mReaped && line.StartsWith(ReaperMark + "pid ", StringComparison.Ordinal))
        {
            mPid.TrySetResult(int.Parse(line[(ReaperMark.Length + 4)..], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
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

    /// <summary>Sends <paramref name="signal"/> to the program.</summary>
    public async Task SignalAsync(int signal)
    {
        int pid = await mPid.Task.WaitAsync(TimeSpan.FromSeconds(60));
        if (Kill(pid, signal) != 0) throw new InvalidOperationException("kill(" + pid + ", " + signal + ") failed: " + Marshal.GetLastPInvokeError());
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

    /// <summary>How a program started to report it ended: "exit N" or "signal N" (after <see cref="WaitForExitAsync"/>).</summary>
    public string HowItEnded
    {
        get
        {
            Match m = Regex.Match(Output, "^" + ReaperMark + "((?:exit|signal) \\d+)$", RegexOptions.Multiline);
            return m.Success ? m.Groups[1].Value : "not reported:\n" + Output;
        }
    }

    public void Dispose()
    {
        if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
        mProcess.Dispose();
    }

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

    private static bool SigintIgnoredHere()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return false;
        foreach (string line in File.ReadLines(status))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
        return false;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
