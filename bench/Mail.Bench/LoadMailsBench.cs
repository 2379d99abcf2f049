/*
 * Measures reading the same 100 records back from three stores, each starting cold. Setup writes
 * the records once to the cache files and both databases, then closes the databases. Before each
 * iteration the matching setup method returns its own store to a cold state, outside the measured
 * time: the cache forgets its records, or a database is opened anew. The job makes one call per
 * iteration because that reset happens only once per iteration.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using BenchmarkDotNet.Attributes;
using ORV;

namespace Mail.Bench;

/// <summary>
/// LoadMails of 100 ids none of which is held in memory: 100 files read, decrypted and decoded, against SQLite
/// and LiteDB reading and decoding the same records by id from a freshly opened database.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class LoadMailsBench
{
    private const int Mails = 100;
    private MailBenchHost mHost = null!;
    private List<long> mIds = null!;
    private string mSqlitePath = "";
    private string mLitePath = "";
    private SqliteMailStore? mSqlite;
    private LiteMailStore? mLite;

    [Params(1024, 10 * 1024)]
    public int BodyBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mHost = MailBenchHost.Offline();
        var records = MailRecords.Make(Mails, BodyBytes);
        // The ids run from 1 to 100, in the order the records were made; all three benchmarks ask
        // for this same list.
        mIds = records.Select(r => r.MailId).ToList();
        MailCacheManager.Init();
        foreach (var r in records) MailCacheManager.SaveMail(r);
        MailCacheManager.SaveBoxMailIDList();
        // The files must be complete here, because the cache is emptied before each measured read
        // and the records then have to come from disk.
        MailBenchHost.WaitForWrites();
        mSqlitePath = Path.Combine(mHost.Scratch, "mail.db");
        mLitePath = Path.Combine(mHost.Scratch, "mail.litedb");
        // Each store is disposed at once, so only the files remain and the iteration setups can
        // open them afresh.
        using (var s = new SqliteMailStore(mSqlitePath)) s.SaveMails(records, perRecord: false);
        using (var l = new LiteMailStore(mLitePath)) l.SaveMails(records, perRecord: false);
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [IterationSetup(Target = nameof(Cache))]
    public void ForgetCache()
    {
        // DeInit drops every record held in memory; the index is loaded again before the clock starts.
        MailCacheManager.DeInit();
        MailCacheManager.Init();
        MailCacheManager.LoadBoxMailIDList();
    }

    [IterationSetup(Target = nameof(Sqlite))]
    public void OpenSqlite() => mSqlite = new SqliteMailStore(mSqlitePath);

    [IterationCleanup(Target = nameof(Sqlite))]
    public void CloseSqlite() => mSqlite?.Dispose();

    [IterationSetup(Target = nameof(Lite))]
    public void OpenLite() => mLite = new LiteMailStore(mLitePath);

    [IterationCleanup(Target = nameof(Lite))]
    public void CloseLite() => mLite?.Dispose();

    [Benchmark(Baseline = true, Description = "cache files, 100 uncached ids")]
    public int Cache()
    {
        var mails = MailCacheManager.LoadMails(mIds, 1);
        // A read that skipped records would look faster than it is, so a short result fails the
        // run.
        if (mails.Count != Mails) throw new InvalidDataException("cache read a wrong count");
        return mails.Count;
    }

    [Benchmark(Description = "SQLite, a query per id")]
    public int Sqlite() => mSqlite!.LoadMails(mIds).Count;

    [Benchmark(Description = "LiteDB, a look-up per id")]
    public int Lite() => mLite!.LoadMails(mIds).Count;
}
