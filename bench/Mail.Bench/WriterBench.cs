using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using ORV;

namespace Mail.Bench;

/// <summary>
/// 200 mail records into the disk cache until every file is on disk, against SQLite and LiteDB storing the same
/// encoded records one row (document) each: in one transaction, and with a commit per record (the cache makes
/// each record durable on its own).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WriterBench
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
        MailBenchHost.WaitForWrites();
        mSqlite.Dispose();
        mLite.Dispose();
        mHost.Dispose();
    }

    [Benchmark(Baseline = true, Description = "cache files, until on disk")]
    public void CacheFiles()
    {
        foreach (var r in mRecords) MailCacheManager.SaveMail(r);
        MailCacheManager.SaveBoxMailIDList();
        MailBenchHost.WaitForWrites();
    }

    [Benchmark(Description = "SQLite, one transaction")]
    public void Sqlite() => mSqlite.SaveMails(mRecords, perRecord: false);

    [Benchmark(Description = "SQLite, a commit per record")]
    public void SqlitePerRecord() => mSqlite.SaveMails(mRecords, perRecord: true);

    [Benchmark(Description = "LiteDB, one transaction")]
    public void Lite() => mLite.SaveMails(mRecords, perRecord: false);

    [Benchmark(Description = "LiteDB, a commit per record")]
    public void LitePerRecord() => mLite.SaveMails(mRecords, perRecord: true);
}
