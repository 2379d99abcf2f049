using System;
using System.Diagnostics;
using System.Text;
using System.Threading;

namespace Tests.Shared;

/// <summary>
/// A process a test starts. Disposing it kills the process with its children if it still runs, so a test that
/// fails or throws on the way leaves nothing running; its output (both streams, when redirected) is kept, and a
/// wait for its end counts the silence of that output, not the whole run.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process mProcess;
    private readonly StringBuilder mOutput = new();
    private readonly StringBuilder mError = new();
    private int mLines;

    private ChildProcess(Process process) => mProcess = process;

    /// <summary>Starts the program; redirected streams are read as they come.</summary>
    public static ChildProcess Start(ProcessStartInfo info)
    {
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        var child = new ChildProcess(process);
        if (info.RedirectStandardOutput)
        {
            process.OutputDataReceived += (_, e) => child.Take(child.mOutput, e.Data);
            process.BeginOutputReadLine();
        }
        if (info.RedirectStandardError)
        {
            process.ErrorDataReceived += (_, e) => child.Take(child.mError, e.Data);
            process.BeginErrorReadLine();
        }
        return child;
    }

    private void Take(StringBuilder into, string? line)
    {
        if (line == null) return;
        lock (mOutput) into.AppendLine(line);
        Interlocked.Increment(ref mLines);
    }

    public Process Process => mProcess;

    public bool HasExited => mProcess.HasExited;

    public int ExitCode => mProcess.ExitCode;

    /// <summary>Lines read from its redirected streams so far: what a wait watches move.</summary>
    public int Lines => Volatile.Read(ref mLines);

    /// <summary>What it wrote to its standard output so far.</summary>
    public string Output { get { lock (mOutput) return mOutput.ToString(); } }

    /// <summary>What it wrote to its standard error so far.</summary>
    public string Error { get { lock (mOutput) return mError.ToString(); } }

    /// <summary>
    /// Waits for the process to end while it keeps writing (or <paramref name="progress"/>, when given, keeps moving);
    /// fails with <paramref name="what"/> once both stood still for <paramref name="silentSeconds"/>. Its streams are
    /// read to their end before this returns.
    /// </summary>
    public void WaitForExit(string what, Func<long>? progress = null, double silentSeconds = Until.Silence)
    {
        Until.Progress(what, () => mProcess.HasExited, () => (Lines, progress?.Invoke() ?? 0), silentSeconds);
        mProcess.WaitForExit(); // the redirected streams' last lines
    }

    /// <summary>Kills it with its children; waits until it has gone.</summary>
    public void Kill()
    {
        try { if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it ended meanwhile
        catch (System.ComponentModel.Win32Exception) { } // it is ending already
        mProcess.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        mProcess.Dispose();
    }
}
