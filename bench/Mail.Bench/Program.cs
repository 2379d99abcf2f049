using BenchmarkDotNet.Running;

namespace Mail.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher, or with "--alternate [N]" the cache and SQLite taking turns (<see cref="AlternatingRuns"/>).</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alternate")
        {
            AlternatingRuns.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 11);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
