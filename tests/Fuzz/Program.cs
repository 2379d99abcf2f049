using System;
using System.IO;
using System.Linq;
using SharpFuzz;

namespace Fuzz;

/// <summary>
/// "Fuzz &lt;target&gt;": runs the target under afl-fuzz (one input per execution from afl's fork server).
/// "Fuzz seeds &lt;folder&gt;": writes the seed corpus. "Fuzz replay &lt;target&gt; &lt;file&gt;...": prints each input's
/// outcome (how a crash found by a campaign is looked at). "Fuzz list": the target names.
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
            if (args.Length == 1 && FuzzTargets.Find(args[0]) is { } fuzzed)
            {
                // Instrumented code may only run inside the fork server's action, where afl's coverage map is mapped.
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    FuzzEnvironment.Start();
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    fuzzed.Run(buffer.ToArray());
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
        Console.Error.WriteLine("usage: Fuzz <target> | Fuzz seeds <folder> | Fuzz replay <target> <file>... | Fuzz list");
        Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTargets.All.Select(t => t.Name)));
        return 2;
    }
}
