using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Data.Sqlite;
using ORV;

namespace Mail.Bench;

/// <summary>
/// 200 mail records into the disk cache until every file is on disk, against SQLite holding the same
/// encoded records one row each (one transaction); and the caller's cost of queueing one write.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WriterBench
{
    private const int Mails = 200;
    private HeadlessHost mHost = null!;
    private List<MailData> mRecords = null!;
    private string mSqlitePath = "";

    [Params(1024, 10 * 1024)]
    public int BodyBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mHost = HeadlessHost.Start(new EngineOptions { Clock = new RealClock(), LogToStandardOutput = false });
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = "bench" };
        mRecords = new List<MailData>();
        for (int i = 1; i <= Mails; i++)
        {
            mRecords.Add(new MailData(new InnerBriefInfo())
            {
                Brief = "brief " + i,
                Body = new string('x', BodyBytes),
                Base = new MailData.MailBase { MailId = i, BoxId = 1, CreateTime = i, Head = new MailData.MailBase.MailHead { Subject = "s" + i } },
            });
        }
        MailCacheManager.Init();
        mSqlitePath = Path.Combine(Path.GetTempPath(), "mail-bench-" + Guid.NewGuid().ToString("N") + ".db");
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE TABLE mail (id INTEGER PRIMARY KEY, data BLOB NOT NULL)";
        cmd.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MailCacheManager.DeInit();
        MailCacheManager.WaitForWriter(TimeSpan.FromSeconds(30));
        mHost.Dispose();
        SqliteConnection.ClearAllPools();
        File.Delete(mSqlitePath);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection("Data Source=" + mSqlitePath);
        c.Open();
        return c;
    }

    [Benchmark(Baseline = true, Description = "cache files, until on disk")]
    public void CacheFiles()
    {
        foreach (var r in mRecords) MailCacheManager.SaveMail(r);
        MailCacheManager.SaveBoxMailIDList();
        SpinWait.SpinUntil(() => MailCacheManager.PendingWrites == 0);
    }

    [Benchmark(Description = "SQLite, one row per record")]
    public void Sqlite()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO mail (id, data) VALUES ($id, $data)";
        var id = cmd.Parameters.Add("$id", SqliteType.Integer);
        var data = cmd.Parameters.Add("$data", SqliteType.Blob);
        foreach (var r in mRecords)
        {
            id.Value = r.MailId;
            data.Value = MailCacheCodec.Encode(r.Snapshot());
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    [Benchmark(Description = "queueing 200 writes (caller only)")]
    public void Enqueue()
    {
        foreach (var r in mRecords) MailCacheManager.UpdateMail(r);
    }
}
