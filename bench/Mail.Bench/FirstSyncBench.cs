/*
 * Measures a first sync from an in-process server into the cache and into two peer databases. One
 * setup fills the server with the mails; then each iteration gets a character and database folder
 * of its own, so every measured run starts from empty stores. The cache runs go through the SDK's
 * own Init, while the database runs share Peer, which drives a PeerSync with a different store
 * action. Nothing advances unless the calling thread steps frames, so each benchmark starts its
 * requests and then pumps until its end condition holds.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using ORV;

namespace Mail.Bench;

/// <summary>
/// A first sync of 1,000 mails (10 brief pages of 100) from the DevServer's mail service into an empty cache,
/// until every file is on disk, against the same requests storing each page's records in SQLite and LiteDB
/// (one row/document per record, one transaction per page); and how long the game waits for the sync callback.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 9, invocationCount: 1)]
[MemoryDiagnoser]
public class FirstSyncBench
{
    private const int Mails = 1_000;
    private MailBenchHost mHost = null!;
    private int mRun;
    private string mCharacter = "";
    private SqliteMailStore? mSqlite;
    private LiteMailStore? mLite;

    [GlobalSetup]
    public void Setup()
    {
        mHost = MailBenchHost.Online();
        mHost.Mail.Reset();
        for (int i = 1; i <= Mails; i++) mHost.Mail.Add("subject " + i);
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [IterationSetup]
    public void Fresh()
    {
        mHost.Mail.Received.Clear();
        // The counter goes up before use, so the first iteration is "sync1" and the next "sync2";
        // no iteration meets a folder that an earlier one filled.
        mCharacter = "sync" + ++mRun;
        MailBenchHost.UseCharacter(mCharacter);
        string folder = Path.Combine(mHost.Scratch, mCharacter);
        Directory.CreateDirectory(folder);
        mSqlite = new SqliteMailStore(Path.Combine(folder, "mail.db"));
        mLite = new LiteMailStore(Path.Combine(folder, "mail.litedb"));
    }

    [IterationCleanup]
    public void Remove()
    {
        // The order matters: the sync is stopped first, then the writer gets up to 30 seconds to
        // finish, because CacheCallback returns with writes still queued. The databases are closed
        // before their folder is deleted, since an open file can block that.
        SDKMailImplement.SharedManager.DeInit();
        MailCacheManager.WaitForWriter(TimeSpan.FromSeconds(30));
        mSqlite?.Dispose();
        mLite?.Dispose();
        Directory.Delete(Path.Combine(mHost.Scratch, mCharacter), true);
        string cache = mHost.CharacterFolder(mCharacter);
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
    }

    [Benchmark(Baseline = true, Description = "cache, until every file is on disk")]
    public void Cache()
    {
        int synced = 0;
        SDKMailImplement.SharedManager.Init(null, () => synced++, null, null);
        // Both conditions are needed: the callback can come while writes are still queued, and the
        // queue is also empty before the first page has arrived.
        if (!mHost.PumpUntil(() => synced > 0 && MailCacheManager.PendingWrites == 0)) throw new TimeoutException("sync did not end");
        if (MailCacheManager.LoadAllBoxMailIDList().Count != Mails) throw new InvalidOperationException("sync stored a wrong count");
    }

    [Benchmark(Description = "cache, until the sync callback (writes still queued)")]
    public void CacheCallback()
    {
        int synced = 0;
        SDKMailImplement.SharedManager.Init(null, () => synced++, null, null);
        if (!mHost.PumpUntil(() => synced > 0)) throw new TimeoutException("sync did not end");
    }

    [Benchmark(Description = "SQLite, a transaction per page")]
    public void Sqlite() => Peer(page => mSqlite!.SaveMails(page, perRecord: false));

    [Benchmark(Description = "LiteDB, a transaction per page")]
    public void Lite() => Peer(page => mLite!.SaveMails(page, perRecord: false));

    private void Peer(Action<System.Collections.Generic.List<MailData>> store)
    {
        var sync = new PeerSync(store);
        sync.Start();
        // Pages of 100 follow one another from response callbacks, so 1,000 ids take ten pages
        // before Done is set.
        if (!mHost.PumpUntil(() => sync.Done)) throw new TimeoutException("peer sync did not end");
        if (sync.Stored != Mails) throw new InvalidOperationException("peer sync stored a wrong count");
    }
}
