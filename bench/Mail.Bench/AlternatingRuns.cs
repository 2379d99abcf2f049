using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;

namespace Mail.Bench;

/// <summary>
/// The cache and SQLite taking turns in one process (the side that goes first alternates), for the figures that
/// compare them: the first sync of 1,000 mails until every file is on disk, and LoadMails of 100 uncached ids.
/// Prints the median, lowest and highest of each side, the ratio of the medians and the median (and range) of the
/// turns' own ratios.
/// </summary>
public static class AlternatingRuns
{
    public static void Run(int iterations)
    {
        var sync = new FirstSyncBench();
        sync.Setup();
        try
        {
            Turns("first sync of 1,000 mails, until on disk", iterations,
                () => Time(sync.Fresh, sync.Cache, sync.Remove),
                () => Time(sync.Fresh, sync.Sqlite, sync.Remove));
            var callback = new List<double>();
            for (int i = 0; i < iterations; i++) callback.Add(Time(sync.Fresh, sync.CacheCallback, sync.Remove));
            Console.WriteLine(FormattableString.Invariant($"first sync of 1,000 mails, until the sync callback: cache {Median(callback):F2} ms ({callback.Min():F2}-{callback.Max():F2})"));
        }
        finally
        {
            sync.Cleanup();
        }
        foreach (int body in new[] { 1024, 10 * 1024 })
        {
            var load = new LoadMailsBench { BodyBytes = body };
            load.Setup();
            try
            {
                Turns("LoadMails of 100 uncached ids, " + body / 1024 + " KB bodies", iterations,
                    () => Time(load.ForgetCache, () => load.Cache(), () => { }),
                    () => Time(load.OpenSqlite, () => load.Sqlite(), load.CloseSqlite));
            }
            finally
            {
                load.Cleanup();
            }
        }
    }

    private static double Time(Action before, Action measured, Action after)
    {
        before();
        var clock = Stopwatch.StartNew();
        measured();
        double ms = clock.Elapsed.TotalMilliseconds;
        after();
        return ms;
    }

    private static void Turns(string what, int iterations, Func<double> cache, Func<double> sqlite)
    {
        // Two warm-up turns each, not counted.
        for (int i = 0; i < 2; i++) { cache(); sqlite(); }
        var ours = new List<double>();
        var peer = new List<double>();
        for (int i = 0; i < iterations; i++)
        {
            if (i % 2 == 0) { ours.Add(cache()); peer.Add(sqlite()); }
            else { peer.Add(sqlite()); ours.Add(cache()); }
        }
        double a = Median(ours), b = Median(peer);
        // Each turn's two sides ran next to each other: the median of their ratios follows the machine's load less.
        var perTurn = ours.Zip(peer, (x, y) => x / y).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: cache {a:F2} ms ({ours.Min():F2}-{ours.Max():F2}), SQLite {b:F2} ms ({peer.Min():F2}-{peer.Max():F2}), ratio {a / b:F2} ({iterations} turns each; per turn {Median(perTurn):F2}, {perTurn.Min():F2}-{perTurn.Max():F2})"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
