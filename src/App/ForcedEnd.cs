using System;
using System.Diagnostics.CodeAnalysis;
using System.Threading;
using Engine;

namespace App;

/// <summary>
/// The end of a run whose main thread cannot shut it down (it does not answer, or a second signal cut the shutdown
/// short), from any thread: the closing line with how it ended (or that line alone when the closing line is out) and
/// the run's writers flushed (the SDK's log and request statistics; the player log is written as it goes, and every
/// state file is replaced whole), both within a bound, then the exit with the code the stop decided. The bound holds
/// even when writing blocks (a console nobody reads).
/// </summary>
internal static class ForcedEnd
{
    private static readonly TimeSpan LastWordsBound = TimeSpan.FromSeconds(1);

    [DoesNotReturn]
    public static void Now(string how, int exitCode)
    {
        var lastWords = new Thread(() =>
        {
            if (!RunReport.CloseNow(how)) Console.Error.WriteLine("The program ends now: " + how + ".");
            try
            {
                ORV.Utils.ORVLifeCycleDelegator.FlushWriters().Wait(LastWordsBound);
            }
            catch (AggregateException e)
            {
                Console.Error.WriteLine("The run's logs could not be written: " + e.InnerException?.Message);
            }
        })
        { IsBackground = true, Name = "last words" };
        lastWords.Start();
        lastWords.Join(LastWordsBound + LastWordsBound);
        ProcessEnd.Exit(RunReport.ExitCode ?? exitCode);
    }
}
