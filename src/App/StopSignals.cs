using System;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Threading;
using Engine;

namespace App;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM and SIGHUP (the terminal closed) ask the run to stop through the normal shutdown: the host
/// leaves its loop, the engine quits and the services stop. The run then ends with 130, 143 or 129, as shells report a
/// process ended by those signals. SIGQUIT keeps its default (the process ends at once, with a core dump where those
/// are enabled).
/// <para>
/// A stop signal always ends the process. When the main thread has not begun the shutdown within
/// <see cref="EndLimits.StopAnswer"/> (it is held in a call that does not return, such as one to a display that
/// stopped answering), or has not finished it within <see cref="EndLimits.Shutdown"/>, the signal's watch abandons
/// the run (see <see cref="RunEnd"/>): "stopped by SIGTERM; the main thread did not answer". A second request (another signal, or the same one more than a second later) ends it at once.
/// Once the run is over (<see cref="RunEnded"/>, or disposed) a signal ends the process at once with the run's code,
/// rather than killing it while it finishes.
/// </para>
/// <para>
/// The same signal again within <see cref="RepeatWindow"/> of the first is the same request: one signal to the
/// process group (a service manager's stop, Ctrl+C in a terminal) also comes passed on by the parent that started the
/// program (`dotnet run`, the copy that waits for one restarted, see <see cref="Relaunch"/>). Another signal, or the
/// same one later (Ctrl+C pressed again), is a second request.
/// </para>
/// </summary>
internal sealed class StopSignals : IDisposable
{
    public const int HangUpExitCode = 129;
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    private static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    private readonly object mGate = new();
    private readonly ManualResetEventSlim mShutdownBegun = new();
    private readonly ManualResetEventSlim mRunEnded = new();
    private System.Diagnostics.Stopwatch? mFirstAt;
    private PosixSignal mFirst;
    private bool mOver;
    private int? mEndCode;
    private bool mHandedOver;

    // Kept to the end of the process (a registration let go of is removed): a signal that came between the removal
    // and the exit would kill the process instead of ending it with its code.
    private static readonly System.Collections.Generic.List<PosixSignalRegistration> sKept = new();

    public StopSignals()
    {
        lock (sKept)
            foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
                sKept.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    /// <summary>Cancelled by the first signal (the run end's stop request).</summary>
    public CancellationToken Token => RunEnd.Current.Stop;

    /// <summary>The main thread has begun the shutdown (the engine quits).</summary>
    public void ShutdownBegins() => mShutdownBegun.Set();

    /// <summary>The run is over and the process ends with <paramref name="exitCode"/>: a signal from now on ends it at once with that code.</summary>
    public void RunEnded(int exitCode)
    {
        lock (mGate)
        {
            mEndCode ??= exitCode;
            mOver = true;
        }
        mShutdownBegun.Set();
        mRunEnded.Set();
    }

    /// <summary>The signals are someone else's from now on (the copy that waits for a restarted one passes them on).</summary>
    public void HandOver()
    {
        lock (mGate) mHandedOver = true;
        mShutdownBegun.Set();
        mRunEnded.Set();
    }

    public static string Reason(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "stopped by SIGINT (Ctrl+C)",
        PosixSignal.SIGHUP => "stopped by SIGHUP (the terminal closed)",
        _ => "stopped by SIGTERM",
    };

    public static int ExitCodeOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => InterruptExitCode,
        PosixSignal.SIGHUP => HangUpExitCode,
        _ => TerminateExitCode,
    };

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        PosixSignal signal = context.Signal;
        bool first = false, over;
        int? endCode;
        lock (mGate)
        {
            if (mHandedOver) return;
            (over, endCode) = (mOver, mEndCode);
            if (!over)
            {
                if (mFirstAt == null)
                {
                    mFirstAt = System.Diagnostics.Stopwatch.StartNew();
                    mFirst = signal;
                    first = true;
                }
                else if (signal == mFirst && mFirstAt.Elapsed < RepeatWindow) return;
            }
        }
        if (over) ProcessEnd.Exit(endCode ?? RunEnd.Current.ExitCode ?? ExitCodeOf(signal));
        if (!first) RunEnd.Current.Abandon(null, Reason(signal), ExitCodeOf(signal), "a second signal ended it at once");

        RunEnd.Current.Decide(Reason(signal), ExitCodeOf(signal));
        // The watch runs on a thread of its own: the thread pool may be as busy as the main thread.
        var watch = new Thread(() => Watch(signal)) { IsBackground = true, Name = "stop signal watch" };
        watch.Start();
        RunEnd.Current.RequestStop();
    }

    private void Watch(PosixSignal signal)
    {
        if (TestHold.StopWatchOff()) return;
        EndLimits limits = RunEnd.Current.Limits;
        if (!mShutdownBegun.Wait(limits.StopAnswer)) RunEnd.Current.Abandon(null, Reason(signal), ExitCodeOf(signal), "the main thread did not answer");
        if (!mRunEnded.Wait(limits.Shutdown))
            RunEnd.Current.Abandon(null, Reason(signal), ExitCodeOf(signal), "the shutdown did not finish within " + limits.Shutdown.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>The run is over (an end before <see cref="RunEnded"/>: a signal then ends the process with the code a signal decided, else its own).</summary>
    public void Dispose()
    {
        lock (mGate) mOver = true;
        mShutdownBegun.Set();
        mRunEnded.Set();
    }
}
