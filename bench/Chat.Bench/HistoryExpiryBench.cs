/*
 * Times one deletion per iteration on a fresh copy of a shared source file, since a deletion
 * leaves nothing for the next one to remove. Copying and opening happen in the iteration setup,
 * outside the measured time.
 */
using System.IO;
using BenchmarkDotNet.Attributes;
using ORV.Chat;

namespace Chat.Bench;

/// <summary>Deleting rows older than 90 days from a copy of the 1,000,000-row file.</summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class HistoryExpiryBench
{
    private string mSource = "";
    private LocalHistoryMessage? mStore;

    [GlobalSetup]
    public void Setup() => mSource = HistoryFile.Build(1_000_000, false);

    [IterationSetup]
    public void Copy()
    {
        string folder = mSource + "-expiry";
        Directory.CreateDirectory(folder);
        // The previous iteration's store must have closed the database before the copy overwrites
        // it.
        if (mStore != null)
        {
            mStore.Retire();
            mStore.Closed.Wait();
        }
        File.Copy(Path.Combine(mSource, "orv.db"), Path.Combine(folder, "orv.db"), true);
        LocalHistoryMessage.DatabaseFolder = folder;
        mStore = new LocalHistoryMessage(HistoryFile.User(0));
        mStore.Drain().Wait();
    }

    [Benchmark]
    public void Delete_older_than_90_days()
    {
        mStore!.DeleteMessageWithDaysAgo(90);
        // Waits for the queued deletion, so its work is inside the figure.
        mStore.Drain().Wait();
    }
}
