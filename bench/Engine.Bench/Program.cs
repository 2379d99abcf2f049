/*
 * Picks a run mode from the first argument: either PNG memory word goes straight to
 * PngMemoryBench, and other command lines reach BenchmarkDotNet's switcher unchanged.
 */
using BenchmarkDotNet.Running;

namespace Engine.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet switcher; "png-memory" runs the large-image memory bench (<see cref="PngMemoryBench"/>).</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "png-memory")
        {
            PngMemoryBench.Run(args[1..]);
            return;
        }
        // Needs exactly one argument after the word; any other count falls through to the
        // switcher.
        if (args.Length == 2 && args[0] == "png-memory-child")
        {
            PngMemoryBench.Child(args[1]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
