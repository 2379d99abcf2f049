using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using ORV.Chat;

namespace Chat.Bench;

/// <summary>
/// Opening a player's store on a history file (the check for damage included: SQLite's quick check and the count of
/// the message table against its unique index) against a raw connection that opens the same file and reads its
/// schema.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HistoryOpenBench
{
    [Params(100_000, 1_000_000)] public int Rows;

    private string mFolder = "";

    [GlobalSetup]
    public void Setup() => mFolder = HistoryFile.Build(Rows, false);

    [Benchmark]
    public void Store_open_and_check()
    {
        LocalHistoryMessage.DatabaseFolder = mFolder;
        var store = new LocalHistoryMessage(HistoryFile.User(0));
        store.Drain().Wait();
        store.Retire();
        store.Closed.Wait();
    }

    [Benchmark(Baseline = true)]
    public long Raw_open()
    {
        using var db = new SqliteConnection("Data Source=" + System.IO.Path.Combine(mFolder, "orv.db") + ";Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master";
        return (long)command.ExecuteScalar()!;
    }
}
