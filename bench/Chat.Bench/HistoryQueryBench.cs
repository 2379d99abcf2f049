/*
 * Measures reading one conversation, user 0 with peer 0, near the newest rows and around the
 * middle of the file. Setup opens the store and a raw connection on the same database and keeps
 * both for all invocations, so opening costs stay out of the figures. Each benchmark returns its
 * row count, which keeps the reads from being optimised away.
 */
using System;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using ORV.Chat;

namespace Chat.Bench;

/// <summary>
/// Conversation pages (20 rows) through the store's worker queue against the same statement on a
/// raw Microsoft.Data.Sqlite connection, with and without an index on (sender, receiver, dbid).
/// </summary>
[MemoryDiagnoser]
public class HistoryQueryBench
{
    /// <summary>
    /// The pair owns one row in 1000, so 10,000 rows hold only 10 of its messages and a page of 20
    /// comes back short; 1,000,000 rows hold 1000.
    /// </summary>
    [Params(10_000, 100_000, 1_000_000)] public int Rows;
    [Params(false, true)] public bool ExtraIndex;

    private LocalHistoryMessage mStore = null!;
    private SqliteConnection mRaw = null!;
    private SqliteCommand mRawQuery = null!;
    private long mMid;

    [GlobalSetup]
    public void Setup()
    {
        string folder = HistoryFile.Build(Rows, ExtraIndex);
        LocalHistoryMessage.DatabaseFolder = folder;
        mStore = new LocalHistoryMessage(HistoryFile.User(0));
        mStore.Drain().Wait();
        // Row ids run from 1 to Rows, so this bound splits the conversation in half.
        mMid = Rows / 2;
        mRaw = new SqliteConnection("Data Source=" + mStore.DatabasePath + ";Pooling=False");
        mRaw.Open();
        mRawQuery = mRaw.CreateCommand();
        // The OR covers both directions of the conversation, since sender and receiver swap
        // between messages.
        mRawQuery.CommandText = "SELECT id,chat_type,dbid,publish_time,tid,sender_id,receiver_id,sub_type,body,refer_message,refer_cid,userdata,subject,like_num,unlike_num,ext FROM message WHERE ((sender_id=$me AND receiver_id=$jid) OR (sender_id=$jid AND receiver_id=$me)) AND dbid < $dbid ORDER BY dbid DESC LIMIT $count;";
        mRawQuery.Parameters.AddWithValue("$me", HistoryFile.User(0));
        mRawQuery.Parameters.AddWithValue("$jid", HistoryFile.Peer(0));
        mRawQuery.Parameters.AddWithValue("$dbid", long.MaxValue);
        mRawQuery.Parameters.AddWithValue("$count", 20);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mRaw.Dispose();
        mStore.Retire();
        mStore.Closed.Wait();
    }

    [Benchmark]
    public int Store_newest_20() => mStore.QueryMessagesAsync(HistoryFile.Peer(0), 0, 20, false).Result.Data!.Count;

    [Benchmark]
    public int Store_before_mid_20() => mStore.QueryMessagesAsync(HistoryFile.Peer(0), mMid, 20, true).Result.Data!.Count;

    [Benchmark]
    public int Store_after_mid_20() => mStore.QueryMessagesAsync(HistoryFile.Peer(0), mMid, 20, false).Result.Data!.Count;

    [Benchmark(Baseline = true)]
    public int Raw_newest_20()
    {
        // No id reaches this bound, so the same statement returns the newest page. It is set on
        // each call because the other raw benchmark changes the shared parameter.
        mRawQuery.Parameters["$dbid"].Value = long.MaxValue;
        return Read();
    }

    [Benchmark]
    public int Raw_before_mid_20()
    {
        mRawQuery.Parameters["$dbid"].Value = mMid;
        return Read();
    }

    private int Read()
    {
        int n = 0;
        using var reader = mRawQuery.ExecuteReader();
        // Column 8 is the body; reading it makes the raw side build that string too.
        while (reader.Read()) { _ = reader.GetString(8); n++; }
        return n;
    }
}
