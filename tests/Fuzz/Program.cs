using System;
using System.IO;
using System.Linq;
using SharpFuzz;

namespace Fuzz;

/// <summary>
/// "Fuzz &lt;target&gt;": runs the target under afl-fuzz (one input per execution from afl's fork server).
/// "Fuzz seeds &lt;folder&gt;": writes the seed corpus. "Fuzz replay &lt;target&gt; &lt;file&gt;...": prints each input's
/// outcome (how a crash found by a campaign is looked at). "Fuzz list": the target names. "Fuzz instrument &lt;dll&gt;": the
/// types of a library a campaign instruments. "Fuzz stability &lt;target&gt; &lt;rounds&gt; &lt;file&gt;...": on the instrumented build,
/// the coverage entries that vary between runs of each input.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
            return Usage();
        if (args[0] == "list")
        {
            foreach (FuzzTarget t in FuzzTargets.All)
                Console.WriteLine(t.Name + (t.Dictionary == null ? "" : "\t" + t.Dictionary));
            return 0;
        }
        try
        {
            if (args[0] == "seeds" && args.Length == 2)
            {
                SeedCorpus.WriteAll(args[1]);
                return 0;
            }
            if (args[0] == "replay" && args.Length >= 3)
            {
                FuzzTarget target = FuzzTargets.Find(args[1]) ?? throw new ArgumentException("unknown target " + args[1]);
                foreach (string file in args.Skip(2))
                    Console.WriteLine(file + ": " + target.Run(File.ReadAllBytes(file)));
                return 0;
            }
            if (args[0] == "instrument" && args.Length == 2)
            {
                foreach (string type in InstrumentedTypes.Of(args[1]))
                    Console.WriteLine(type);
                return 0;
            }
            if (args[0] == "stability" && args.Length >= 4)
            {
                FuzzTarget target = FuzzTargets.Find(args[1]) ?? throw new ArgumentException("unknown target " + args[1]);
                return StabilityProbe.Run(target, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Skip(3));
            }
            if (args.Length == 1 && FuzzTargets.Find(args[0]) is { } fuzzed)
            {
                // Instrumented code may only run inside the fork server's action, where afl's coverage map is mapped.
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    byte[] input = buffer.ToArray();
                    ProcessWarmUp.Run(fuzzed, input);
                    // Each execution's edges start afresh, not from where the previous input's ended.
                    SharpFuzz.Common.Trace.PrevLocation = 0;
                    fuzzed.Run(input);
                });
                return 0;
            }
            return Usage();
        }
        finally
        {
            FuzzEnvironment.Stop();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Fuzz <target> | Fuzz seeds <folder> | Fuzz replay <target> <file>... | Fuzz list | Fuzz instrument <dll> | Fuzz stability <target> <rounds> <file>...");
        Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTargets.All.Select(t => t.Name)));
        return 2;
    }
}
