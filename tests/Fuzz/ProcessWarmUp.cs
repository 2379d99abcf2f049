using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;

namespace Fuzz;

/// <summary>
/// A fork-server process runs many inputs, and the first input to reach a path pays for its one-time set-up (the
/// engine's start, static fields, the log masker's patterns, first-use branches): afl++ would count those entries as
/// varying, above all in a process it starts anew after a time-out. Before its first recorded input, each process
/// runs the empty input, the target's seeds, its regression inputs and that first input into a map afl never sees,
/// and masks a line holding every pattern the log masker looks for (each pattern is made on its first use, and a
/// refusal that quotes the input reaches them one by one).
/// </summary>
internal static unsafe class ProcessWarmUp
{
    private const int MapSize = 1 << 16;

    private const string MaskedPatterns =
        "{\"token\": \"a\", \"n\": 1} \"{\\\"secret\\\": \\\"b\\\"}\" key=c authorization: bearer abcdefghij eyJabcd.efgh.ij";

    private static bool sDone;

    public static void Run(FuzzTarget target, byte[] first)
    {
        if (sDone)
            return;
        sDone = true;
        byte* recorded = SharpFuzz.Common.Trace.SharedMem;
        // Never freed: a thread a warm-up run started may still write to it.
        SharpFuzz.Common.Trace.SharedMem = (byte*)NativeMemory.AllocZeroed(MapSize);
        try
        {
            FuzzEnvironment.Start();
            Engine.SecretMasker.Text(MaskedPatterns);
            // Made on first use, which only some inputs reach: the SDK's state of the run (its log switches, read by a
            // refusal that would log) and its settings (read to check a service address). Made here, no input pays.
            _ = ORV.Utils.LogUtil.I;
            _ = ORV.Utils.SdkSettings.AllowLoopbackHttp;
            foreach (byte[] input in Inputs(target, first))
            {
                try
                {
                    target.Run(input);
                }
                catch (Exception)
                {
                    // A fault shows in the recorded run of that input, or in the replay of the corpus.
                }
            }
        }
        finally
        {
            SharpFuzz.Common.Trace.SharedMem = recorded;
        }
    }

    private static IEnumerable<byte[]> Inputs(FuzzTarget target, byte[] first)
    {
        yield return Array.Empty<byte>();
        foreach (var (_, bytes) in SeedCorpus.For(target.Name))
            yield return bytes;
        string corpus = Path.Combine(AppContext.BaseDirectory, "regression", target.Name);
        if (Directory.Exists(corpus))
            foreach (string file in Directory.EnumerateFiles(corpus).Order(StringComparer.Ordinal))
                yield return File.ReadAllBytes(file);
        yield return first;
    }
}
