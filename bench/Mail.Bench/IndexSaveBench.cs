using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using ORV;

namespace Mail.Bench;

/// <summary>
/// Saving the box index of 1,000 / 10,000 entries out of order: the cache's one file (sort, snapshot, encode,
/// encrypt, write, flush, rename) until on disk, its share on the caller, against SQLite and LiteDB writing every
/// entry again as a row (document) in one transaction; and the caller's share when the index is already in order
/// (a save after flag changes).
/// </summary>
// One call per iteration: enough warm-up calls that the sort has reached its optimised code.
[SimpleJob(launchCount: 1, warmupCount: 30, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class IndexSaveBench
{
    private MailBenchHost mHost = null!;
    private SqliteMailStore mSqlite = null!;
    private LiteMailStore mLite = null!;

    [Params(1_000, 10_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mHost = MailBenchHost.Offline();
        MailCacheManager.Init();
        // Three boxes, in the order a sync adds them (oldest first), so the save has to sort.
        for (int i = 1; i <= Entries; i++) MailCacheManager.AddBoxMailID(i, 1 + i % 3, 1_700_000_000 + i, i % 2 == 0 ? 1 : 0, 1);
        MailCacheManager.SaveBoxMailIDList();
        MailBenchHost.WaitForWrites();
        mSqlite = new SqliteMailStore(Path.Combine(mHost.Scratch, "mail.db"));
        mLite = new LiteMailStore(Path.Combine(mHost.Scratch, "mail.litedb"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mSqlite.Dispose();
        mLite.Dispose();
        mHost.Dispose();
    }

    /// <summary>Puts every box out of order again (the same permutation each time), so each save has to sort.</summary>
    [IterationSetup(Targets = new[] { nameof(CacheIndex), nameof(CallerOnly), nameof(Sqlite), nameof(Lite) })]
    public void Shuffle()
    {
        var random = new Random(42);
        foreach (var list in MailCacheManager.LoadBoxMailIDList().Values)
        {
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = random.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }

    [IterationCleanup(Targets = new[] { nameof(CallerOnly), nameof(CallerOnlyInOrder) })]
    public void Drain() => MailBenchHost.WaitForWrites();

    [Benchmark(Baseline = true, Description = "cache index file, until on disk")]
    public void CacheIndex()
    {
        MailCacheManager.SaveBoxMailIDList();
        MailBenchHost.WaitForWrites();
    }

    [Benchmark(Description = "cache index, caller only")]
    public void CallerOnly() => MailCacheManager.SaveBoxMailIDList();

    [Benchmark(Description = "cache index already in order, caller only")]
    public void CallerOnlyInOrder() => MailCacheManager.SaveBoxMailIDList();

    [Benchmark(Description = "SQLite, a row per entry")]
    public void Sqlite() => mSqlite.SaveIndex(MailCacheManager.LoadBoxMailIDList());

    [Benchmark(Description = "LiteDB, a document per entry")]
    public void Lite() => mLite.SaveIndex(MailCacheManager.LoadBoxMailIDList());
}
