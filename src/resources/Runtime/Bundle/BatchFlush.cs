using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// One flush for the downloaded files of a batch: every member's transfer, once its file is complete and checked,
/// waits here until the last member is in, and the last one flushes them all at once (one file-system flush on Linux:
/// a flush of its own per small file was most of an update's disk time). A member that will not come (its try failed,
/// it was patched or already cached) leaves, and a waiting member then flushes for the rest. A member that comes after
/// the batch is over flushes its own file. Each file is on the disk when its member goes on, so it is renamed into
/// place only after its data is there.
/// </summary>
internal sealed class BatchFlush
{
    // A member is not held longer than this for the others (each of their tries has a time-out of its own).
    private static readonly TimeSpan WaitLimit = TimeSpan.FromMinutes(5);

    private readonly object mGate = new();
    private readonly List<string> mFiles = new();
    private int mPending;
    private int mWaiting;
    // Every member is in or gone while members wait: one of them owes the flush.
    private bool mFlushOwed;
    private bool mOver;
    private Exception? mFailure;

    public BatchFlush(int members) => mPending = members;

    /// <summary>Members waiting for the flush now (tests order arrivals with it).</summary>
    internal int Waiting
    {
        get { lock (mGate) return mWaiting; }
    }

    /// <summary>
    /// A member's file is complete (on the member's transfer thread); returns once the file is on the disk. Throws
    /// what the flush threw when it failed: the file may not be on the disk.
    /// </summary>
    public void Arrive(string file)
    {
        List<string>? flush;
        lock (mGate)
        {
            if (mOver)
            {
                flush = null;
            }
            else
            {
                mFiles.Add(file);
                if (--mPending == 0)
                {
                    flush = new List<string>(mFiles);
                }
                else if (Wait())
                {
                    flush = new List<string>(mFiles);
                }
                else
                {
                    if (mFailure != null) throw new IOException(mFailure.Message, mFailure);
                    return;
                }
            }
        }
        Flush(flush ?? [file]);
    }

    /// <summary>A member will not bring a file (any thread; never waits).</summary>
    public void Leave()
    {
        lock (mGate)
        {
            if (mOver || --mPending > 0) return;
            if (mWaiting > 0)
            {
                mFlushOwed = true;
                Monitor.Pulse(mGate);
            }
            else
            {
                mOver = true;
            }
        }
    }

    // Under the gate: until the batch is flushed (false) or this member is to flush it (true). A member held past the
    // limit stops waiting and flushes all the files in so far, its own among them.
    private bool Wait()
    {
        mWaiting++;
        try
        {
            while (!mOver && !mFlushOwed)
            {
                if (!Monitor.Wait(mGate, WaitLimit)) return true;
            }
            if (mOver) return false;
            mFlushOwed = false;
            return true;
        }
        finally
        {
            mWaiting--;
        }
    }

    private void Flush(List<string> files)
    {
        Exception? failure = null;
        try
        {
            FileOperations.Current.FlushFilesToDisk(files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e;
        }
        lock (mGate)
        {
            if (mPending == 0 && !mOver)
            {
                mOver = true;
                mFailure = failure;
                Monitor.PulseAll(mGate);
            }
        }
        if (failure != null) throw failure;
    }
}
