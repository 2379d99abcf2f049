/*
 * Runs the interleaved echo comparison when the first argument is "interleave", and otherwise
 * passes all arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Network.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "interleave")
        {
            EchoInterleave.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
