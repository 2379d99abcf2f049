/*
 * Runs a program under dotnet n times, one after another, and prints the median and 95th
 * percentile of the wall times. The caller must pass at least three arguments: the mode word, the
 * program and the count; the rest go to the program.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.Linq;

namespace GameBootLogic.Bench;

/// <summary>Starts a program N times and reports the wall time from start to exit: p50 and p95.</summary>
public static class Launches
{
    public static int Run(string[] args)
    {
        string program = args[1];
        int n = int.Parse(args[2], CultureInfo.InvariantCulture);
        var times = new double[n];
        for (int i = 0; i < n; i++)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(program);
            // Numbers the runs from 0, so an argument "out{i}" becomes "out0", then "out1", and
            // runs can use separate files.
            foreach (string a in args.Skip(3)) start.ArgumentList.Add(a.Replace("{i}", i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            times[i] = watch.Elapsed.TotalMilliseconds;
            // A failed run is reported, but its time still counts in the percentiles.
            if (process.ExitCode != 0) Console.Error.WriteLine("run " + i + " exited with " + process.ExitCode);
        }
        Array.Sort(times);
        // Nearest rank on the sorted times: with n = 10, q = 0.5 gives index 4 and q = 0.95 gives
        // Ceiling(9.5) - 1 = 9, the slowest run.
        double P(double q) => times[Math.Min(n - 1, (int)Math.Ceiling(q * n) - 1)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: n={1} p50={2:F0} ms p95={3:F0} ms", program, n, P(0.5), P(0.95)));
        return 0;
    }
}
