using System;
using BenchmarkDotNet.Running;

namespace GameBootLogic.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet by default; "launches PROGRAM N ARGS..." times whole program runs (p50 and p95).</summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "launches") return Launches.Run(args);
        if (args.Length >= 1 && args[0] == "bi-idle") return BiIdleCpu.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
