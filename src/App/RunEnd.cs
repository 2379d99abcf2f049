using System;
using System.Diagnostics.CodeAnalysis;
using System.Threading;
using Engine;

namespace App;

/// <summary>
/// The one home of how the program's run ends: the stop request (a signal), the one decision of how the run ended
/// (the first end decided wins, and the closing line and the exit code both report it), the end's time limits, and
/// the one way to abandon a run whose main thread cannot shut it down (held, or its display broken), from any thread:
/// the closing line (or, when that is out already, a line saying the shutdown was cut short), the run's writers
/// flushed (the SDK's log and request statistics; the player log is written as it goes, and every state file is
/// replaced whole), both within <see cref="EndLimits.LastWords"/> even when writing blocks (a console nobody reads),
/// then the exit with the code decided.
/// </summary>
internal sealed class RunEnd : IRunEnd
{
    public static readonly RunEnd Current = new();

    private readonly object mGate = new();
    private readonly CancellationTokenSource mStop = new();
    private bool mDecided;
    private string? mReason;
    private int mExitCode;

    private RunEnd()
    {
    }

    /// <summary>Every time limit of the run's end.</summary>
    public EndLimits Limits { get; } = new();

    /// <summary>Cancelled when the run is asked to stop through its normal shutdown.</summary>
    public CancellationToken Stop => mStop.Token;

    /// <summary>Asks the run to stop through its normal shutdown (the host leaves its loop at the next frame).</summary>
    public void RequestStop() => mStop.Cancel();

    public bool Decide(string? reason, int exitCode)
    {
        lock (mGate)
        {
            if (mDecided) return false;
            (mDecided, mReason, mExitCode) = (true, reason, exitCode);
            return true;
        }
    }

    public int? ExitCode
    {
        get { lock (mGate) return mDecided ? mExitCode : null; }
    }

    /// <summary>Why the run ends when something decided it (a signal, a boot that gave up, the display); null when it ended by itself or nothing decided yet.</summary>
    public string? Reason
    {
        get { lock (mGate) return mReason; }
    }

    /// <summary>The run ended by itself (a limit, the window closed, the game quit or asked for a restart).</summary>
    public bool EndedByItself
    {
        get { lock (mGate) return mDecided && mReason == null; }
    }

    [DoesNotReturn]
    public void Abandon(string? line, string reason, int exitCode, string? how = null)
    {
        bool mine = Decide(reason, exitCode);
        // A display refused before the engine ran: its line says it all, as when the host returns with it.
        bool closingLine = !mine || how != null || EngineRuntime.IsInitialized;
        var lastWords = new Thread(() =>
        {
            if (mine && line != null) Console.Error.WriteLine(line);
            if (closingLine && !RunReport.CloseNow(how) && how != null) Console.Error.WriteLine("The shutdown was cut short: " + how + ".");
            try
            {
                ORV.Utils.ORVLifeCycleDelegator.FlushWriters().Wait(Limits.LastWords);
            }
            catch (AggregateException e)
            {
                Console.Error.WriteLine("The run's logs could not be written: " + e.InnerException?.Message);
            }
        })
        { IsBackground = true, Name = "last words" };
        lastWords.Start();
        lastWords.Join(Limits.LastWords + Limits.LastWords);
        ProcessEnd.Exit(ExitCode ?? exitCode);
    }
}
