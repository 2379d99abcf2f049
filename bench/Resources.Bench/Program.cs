using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Resources.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet by default; "fetch", "fetch-many", "hash" and "make-pair" are the commands the
    /// peer script (peers.sh) times against curl, md5sum, xdelta3 and bsdiff.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && PeerCommands.TryRun(args, out int code)) return code;
#if PEER_COMMANDS_ONLY
        System.Console.Error.WriteLine("This build carries only the peer commands (fetch, fetch-many, update, hash, make-pair).");
        return 2;
#else
        return RunBenchmarks(args);
#endif
    }

#if !PEER_COMMANDS_ONLY
    // Apart from Main, so the peer commands (timed as whole processes) do not load the benchmark library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
#endif
}
