using System;
using System.IO;
using System.Linq;
using System.Threading;
using Engine;
using PowerCut;
using QEL.ResourceManagement;

namespace Resources.Tests.Bundle;

/// <summary>
/// The one flush of a batch's downloaded files: who flushes, when the members go on, and what a late member, a member
/// that leaves and a failed flush do. Each order is made on purpose: members are held until they wait in the batch.
/// </summary>
public sealed class BatchFlushTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "batchflush-" + Guid.NewGuid().ToString("N"));

    public BatchFlushTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        if (Directory.Exists(mRoot)) Directory.Delete(mRoot, recursive: true);
    }

    private string Written(string name)
    {
        string path = Path.Combine(mRoot, name);
        using (var file = FileOperations.Current.OpenForWrite(path, append: false)) file.Write(new byte[5000]);
        return path;
    }

    /// <summary>A member arriving on a thread of its own, as a transfer does.</summary>
    private sealed class Member
    {
        private readonly Thread mThread;

        public Member(BatchFlush batch, string file)
        {
            mThread = new Thread(() =>
            {
                try { batch.Arrive(file); }
                catch (Exception e) { Error = e; }
            }) { IsBackground = true };
            mThread.Start();
        }

        public Exception? Error { get; private set; }

        public bool IsDone => !mThread.IsAlive;

        public bool Ends() => mThread.Join(Limit);
    }

    private static Member ArriveOnAThread(BatchFlush batch, string file) => new(batch, file);

    private static void WaitUntilWaiting(BatchFlush batch, int members) =>
        Assert.True(SpinWait.SpinUntil(() => batch.Waiting == members, Limit), "members waiting: " + batch.Waiting);

    private static string[] Synced(RecordingFileOperations recording) =>
        recording.Ops.OfType<FileOp.Sync>().Select(s => s.Inode.ToString()).ToArray();

    [Fact]
    public void TheLastMemberFlushesEveryFileAndOnlyThenDoTheOthersGoOn()
    {
        using var recording = new RecordingFileOperations(mRoot);
        string a = Written("a"), b = Written("b"), c = Written("c");
        var batch = new BatchFlush(3);
        var first = ArriveOnAThread(batch, a);
        var second = ArriveOnAThread(batch, b);
        WaitUntilWaiting(batch, 2);
        Assert.Empty(Synced(recording));
        Assert.False(first.IsDone || second.IsDone);

        batch.Arrive(c);
        Assert.True(first.Ends() && second.Ends());
        Assert.Null(first.Error ?? second.Error);
        // One flush for the three, right after the last write: nothing else reached the disk in between.
        var ops = recording.Ops.ToList();
        int lastWrite = ops.FindLastIndex(o => o is FileOp.Write);
        Assert.Equal(3, ops.Skip(lastWrite + 1).Count(o => o is FileOp.Sync));
        Assert.Equal(3, Synced(recording).Distinct().Count());
    }

    [Fact]
    public void MembersThatLeaveHandTheFlushToOneThatWaitsAndLeavingNeverWaits()
    {
        using var recording = new RecordingFileOperations(mRoot);
        string a = Written("a");
        var batch = new BatchFlush(3);
        var waiting = ArriveOnAThread(batch, a);
        WaitUntilWaiting(batch, 1);
        batch.Leave();
        Assert.Equal(1, batch.Waiting);
        Assert.Empty(Synced(recording));
        // The last member leaves on this thread (the main thread in the program): it returns at once, the waiting one flushes.
        batch.Leave();
        Assert.True(waiting.Ends());
        Assert.Null(waiting.Error);
        Assert.Single(Synced(recording));
    }

    [Fact]
    public void AMemberAfterTheBatchIsOverFlushesItsOwnFile()
    {
        using var recording = new RecordingFileOperations(mRoot);
        var batch = new BatchFlush(1);
        batch.Arrive(Written("a"));
        Assert.Single(Synced(recording));
        batch.Leave();
        batch.Arrive(Written("retry"));
        Assert.Equal(2, Synced(recording).Length);

        // Every member gone before any came: the batch is over and flushes nothing.
        var empty = new BatchFlush(2);
        empty.Leave();
        empty.Leave();
        empty.Arrive(Written("late"));
        Assert.Equal(3, Synced(recording).Length);
    }

    [Fact]
    public void AFailedFlushReachesEveryMemberItCovered()
    {
        string a = Written("a"), gone = Path.Combine(mRoot, "gone");
        var batch = new BatchFlush(2);
        var waiting = ArriveOnAThread(batch, a);
        WaitUntilWaiting(batch, 1);
        Assert.ThrowsAny<IOException>(() => batch.Arrive(gone));
        Assert.True(waiting.Ends());
        Assert.IsAssignableFrom<IOException>(waiting.Error);
    }
}
