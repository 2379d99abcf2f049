using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// The one writer of a player's history file: its connection and its worker thread, on which all the store's work
/// runs in queue order. Inserts and pages queued one after another go into one transaction
/// (<see cref="HistoryWriteGroup"/>); every statement runs alone. Callers only append: the order is the queue's. A
/// file that shows damage while open is moved aside and started anew. Retired, it runs what was queued, closes the
/// file and ends; the run's shutdown waits for it (the engine's run workers).
/// </summary>
internal sealed class HistoryWorker
{
    /// <summary>How long a new worker waits for the one it replaces to close its file.</summary>
    private static readonly TimeSpan PreviousCloseBound = TimeSpan.FromSeconds(10);

    /// <summary>The most inserts and pages one transaction takes; what is queued behind them goes in the next.</summary>
    private const int GroupLimit = 4096;

    private readonly string mUser;
    private readonly string mPath;
    private readonly ORVOperationQueue mQueue = new("the private-chat history store");
    private readonly TaskCompletionSource mClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object mGate = new();
    // Work not yet taken (under mGate), and whether a pass of the worker over it is queued.
    private readonly Queue<object> mWork = new();
    private bool mPassQueued;
    private bool mRetired;
    private SqliteConnection? mDb; // the worker thread's
    private volatile int mRenewals;

    /// <summary>Opens the file on the worker once <paramref name="previousClosed"/> (the worker it replaces) has completed.</summary>
    public HistoryWorker(string user, string path, Task? previousClosed)
    {
        mUser = user;
        mPath = path;
        mQueue.AddOperation(new ORVOperation(done =>
        {
            try
            {
                // One connection on the file at a time; a previous store that takes longer shares it (SQLite's locks).
                if (previousClosed != null && !previousClosed.Wait(PreviousCloseBound))
                    LogUtil.I?.LogWarning("the previous history store has not closed yet; opening beside it");
                mDb = HistoryDatabase.Open(mPath);
            }
            finally { done(); }
        }));
    }

    /// <summary>How often the file was found damaged while open and started anew.</summary>
    public int Renewals => mRenewals;

    /// <summary>Completes once the worker has run its work and closed the file after <see cref="Retire"/>.</summary>
    public Task Closed => mClosed.Task;

    /// <summary>
    /// Adds a <see cref="HistoryInsert"/>, <see cref="HistoryPage"/> or <see cref="HistoryStatement"/> behind what is
    /// queued; false when the worker takes no more (the caller answers it as refused).
    /// </summary>
    public bool Enqueue(object work)
    {
        lock (mGate)
        {
            if (mRetired) return false;
            mWork.Enqueue(work);
            if (mPassQueued) return true;
            try
            {
                mQueue.AddOperation(new ORVOperation(done =>
                {
                    try { RunQueued(); }
                    finally { done(); }
                }));
            }
            catch (InvalidOperationException)
            {
                // The run's end stopped the worker; nothing else waits, since no pass was queued.
                mWork.Clear();
                return false;
            }
            mPassQueued = true;
            return true;
        }
    }

    /// <summary>Takes no new work; what is queued runs, then the file is closed and the worker ends.</summary>
    public void Retire()
    {
        void Close()
        {
            try { mDb?.Dispose(); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { LogUtil.I?.LogWarning("closing the history file failed: " + e.Message); }
            mDb = null;
            mClosed.TrySetResult();
        }
        lock (mGate)
        {
            // The close runs even when the file never opened: its statement fails, into the close.
            if (mRetired || !Enqueue(new HistoryStatement(_ => Close(), _ => Close()))) return;
            mRetired = true;
        }
        mQueue.Complete();
    }

    /// <summary>On the worker: the queued work in order until none is left; writes in groups, statements alone.</summary>
    private void RunQueued()
    {
        var group = new List<object>();
        while (true)
        {
            HistoryStatement? statement = null;
            group.Clear();
            lock (mGate)
            {
                if (mWork.Count == 0)
                {
                    mPassQueued = false;
                    return;
                }
                if (mWork.Peek() is HistoryStatement) statement = (HistoryStatement)mWork.Dequeue();
                else
                    while (mWork.Count > 0 && mWork.Peek() is not HistoryStatement && group.Count < GroupLimit) group.Add(mWork.Dequeue());
            }
            if (statement != null) Run(statement);
            else HistoryWriteGroup.Write(mDb, mUser, group, mRenewals, Renew);
        }
    }

    private void Run(HistoryStatement statement)
    {
        try { statement.Work(mDb ?? throw new InvalidOperationException("the history file is not open")); }
        catch (Exception e)
        {
            Renew(e);
            statement.Failed(e);
        }
    }

    /// <summary>On the worker: a statement found the file damaged; it is moved aside and a new one opened.</summary>
    private void Renew(Exception e)
    {
        if (!HistoryDatabase.IsDamage(e) || mDb == null) return;
        mDb.Dispose();
        mDb = HistoryDatabase.Renew(mPath, e.Message);
        mRenewals++;
    }
}
