using System;
using BenchmarkDotNet.Running;

namespace PathFinding.Bench;

public static class Program
{
    // "frames": batching percentiles over 1000 frames; "stats": search figures; "grids <folder>": peer grid files;
    // anything else goes to BenchmarkDotNet (use --job short).
    public static void Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        switch (command)
        {
            case "frames":
                FrameStats.RunFrames();
                break;
            case "stats":
                FrameStats.RunSearchStats();
                break;
            case "grids":
                FrameStats.WriteGrids(args.Length > 1 ? args[1] : "grids");
                break;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                break;
        }

        Console.Out.Flush();
    }
}
