using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using ORV;

namespace Mail.Bench;

/// <summary>
/// What saving 200 mail records costs the calling (main) thread: the cache queues 200 record writes and an index
/// save, and the writer is let finish after every iteration; SQLite and LiteDB do their whole write on the caller.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class EnqueueBench
{
    private const int Mails = 200;
    private MailBenchHost mHost = null!;
    private List<MailData> mRecords = null!;
    private SqliteMailStore mSqlite = null!;
    private LiteMailStore mLite = null!;

    [Params(1024, 10 * 1024)]
    public int BodyBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mHost = MailBenchHost.Offline();
        mRecords = MailRecords.Make(Mails, BodyBytes);
        MailCacheManager.Init();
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

    [IterationCleanup(Target = nameof(Queue))]
    public void Drain() => MailBenchHost.WaitForWrites();

    [Benchmark(Baseline = true, Description = "cache, queueing 200 writes and the index (caller only)")]
    public void Queue()
    {
        foreach (var r in mRecords) MailCacheManager.SaveMail(r);
        MailCacheManager.SaveBoxMailIDList();
    }

    [Benchmark(Description = "SQLite, one transaction (all on the caller)")]
    public void Sqlite() => mSqlite.SaveMails(mRecords, perRecord: false);

    [Benchmark(Description = "LiteDB, one transaction (all on the caller)")]
    public void Lite() => mLite.SaveMails(mRecords, perRecord: false);
}
