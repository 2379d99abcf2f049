using System.IO;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using ORV.Chat;

namespace Chat.Bench;

/// <summary>
/// 25,000 received messages saved through the store (queued as they arrive, the figure is the time
/// until the last is stored) against a raw connection writing the same rows in one transaction.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class HistoryInsertBench
{
    private const int Count = 25_000;
    private string mFolder = "";
    private long mNext;
    private LocalHistoryMessage mStore = null!;

    [IterationSetup]
    public void Fresh()
    {
        mFolder = Path.Combine(Path.GetTempPath(), "chat-bench-insert-" + System.Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mFolder);
        LocalHistoryMessage.DatabaseFolder = mFolder;
        mStore = new LocalHistoryMessage(HistoryFile.User(0));
        mStore.Drain().Wait();
    }

    [IterationCleanup]
    public void Remove()
    {
        mStore.Retire();
        mStore.Closed.Wait();
        try { Directory.Delete(mFolder, true); }
        catch (IOException) { } // the closing handle may still hold the file; the temp folder is the system's to clear
    }

    [Benchmark]
    public void Store_25000_inserts()
    {
        var store = mStore;
        System.Threading.Tasks.Task? last = null;
        for (int i = 0; i < Count; i++)
            last = store.SaveMessageAsync(new WsChatMessageContent { ChatType = MsgType.PeerToPeer, Dbid = ++mNext, SenderJid = HistoryFile.User(0), ReceiveJid = HistoryFile.Peer(i % 100), Body = "{\"meta\":\"m\"}", MessagePublishTime = 1 });
        last!.Wait();
    }

    [Benchmark(Baseline = true)]
    public void Raw_25000_inserts_in_one_transaction()
    {
        using var db = new SqliteConnection("Data Source=" + Path.Combine(mFolder, "orv.db") + ";Pooling=False");
        db.Open();
        using var tx = db.BeginTransaction();
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "INSERT OR IGNORE INTO message(chat_type,dbid,publish_time,tid,sender_id,receiver_id,body) VALUES('PeerToPeer',$d,1,0,$s,$r,$b)";
        var d = c.Parameters.Add("$d", SqliteType.Integer);
        var s = c.Parameters.Add("$s", SqliteType.Text);
        var r = c.Parameters.Add("$r", SqliteType.Text);
        c.Parameters.AddWithValue("$b", "e21ldGE6bX0=");
        for (int i = 0; i < Count; i++)
        {
            d.Value = ++mNext;
            s.Value = HistoryFile.User(0);
            r.Value = HistoryFile.Peer(i % 100);
            c.ExecuteNonQuery();
        }
        tx.Commit();
    }
}
