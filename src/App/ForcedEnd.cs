using System;
using System.Diagnostics.CodeAnalysis;
using System.Threading.Tasks;
using Engine;

namespace App;

/// <summary>
/// The end of a run whose main thread cannot shut it down (it does not answer, or a second signal cut the shutdown
/// short), from any thread: the closing line with how it ended (or that line alone when the closing line is out), the
/// run's writers flushed within a bound (the SDK's log and request statistics; the player log is written as it goes,
/// and every state file is replaced whole), then the exit with the code the stop decided.
/// </summary>
internal static class ForcedEnd
{
    private static readonly TimeSpan FlushBound = TimeSpan.FromSeconds(1);

    [DoesNotReturn]
    public static void Now(string how, int exitCode)
    {
        if (!RunReport.CloseNow(how)) Console.Error.WriteLine("The shutdown was cut short: " + how + ".");
        try
        {
            Task.Run(ORV.Utils.ORVLifeCycleDelegator.FlushWriters).Wait(FlushBound);
        }
        catch (AggregateException e)
        {
            Console.Error.WriteLine("The run's logs could not be written: " + e.InnerException?.Message);
        }
        ProcessEnd.Exit(RunReport.ExitCode ?? exitCode);
    }
}
