using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace Engine.Jobs;

/// <summary>
/// The worker threads behind parallel-for jobs. Jobs are scheduled and completed from one thread (the main
/// thread); scheduled work waits in a queue until <see cref="JobHandle.ScheduleBatchedJobs"/> or a
/// <see cref="JobHandle.Complete"/> lets the workers see it. A thread that completes a handle runs queued
/// batches itself while it waits, so with no workers at all every job runs on the completing thread.
/// Nothing here allocates once its queues and record pools have grown to the program's working size.
/// </summary>
public static class JobScheduler
{
    private const int SpinRounds = 64;

    private static readonly object sLock = new();
    private static readonly object sDoneLock = new();
    private static readonly List<JobRecord> sInFlight = new();
    private static readonly List<Thread> sWorkers = new();

    // Queue of records with unclaimed batches: [sHead, sPublished) is visible to workers, [sPublished, sTail) not yet.
    private static JobRecord?[] sQueue = new JobRecord?[64];
    private static int sHead;
    private static int sPublished;
    private static int sTail;

    private static bool sStopping;
    private static int sWorkerCount = -1;

    /// <summary>Number of worker threads besides the scheduling thread.</summary>
    public static int WorkerCount
    {
        get
        {
            EnsureWorkers();
            return sWorkerCount;
        }
    }

    /// <summary>
    /// Restarts the pool with the given number of worker threads (0 runs every job on the completing thread).
    /// Every job in flight is completed first.
    /// </summary>
    public static void SetWorkerCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, 256);
        CompleteAll();
        StopWorkers();
        StartWorkers(count);
    }

    internal static JobHandle Schedule(JobRecord record)
    {
        if (sInFlight.Count > 64)
        {
            Sweep();
        }

        JobHandle handle = Track(record);
        if (record.BatchCount == 0)
        {
            return handle;
        }

        EnsureWorkers();
        lock (sLock)
        {
            if (sTail == sQueue.Length)
            {
                MakeRoom();
            }

            sQueue[sTail++] = record;
        }

        return handle;
    }

    internal static JobHandle Track(JobRecord record)
    {
        sInFlight.Add(record);
        return new JobHandle(record);
    }

    internal static void Flush()
    {
        lock (sLock)
        {
            if (sPublished != sTail)
            {
                sPublished = sTail;
                Monitor.PulseAll(sLock);
            }
        }
    }

    internal static void Complete(JobHandle handle)
    {
        JobRecord? record = handle.Record;
        if (record == null || record.Version != handle.Version)
        {
            return;
        }

        if (record is CombinedRecord combined)
        {
            combined.CompleteAll();
        }
        else if (!record.IsDone)
        {
            Flush();
            WaitFor(record);
        }

        Exception? error = record.Error;
        Sweep();
        if (error != null)
        {
            ExceptionDispatchInfo.Capture(error).Throw();
        }
    }

    /// <summary>Completes every job scheduled so far.</summary>
    public static void CompleteAll()
    {
        Flush();
        for (int i = 0; i < sInFlight.Count; i++)
        {
            JobRecord record = sInFlight[i];
            if (record is not CombinedRecord)
            {
                WaitFor(record);
            }
        }

        Sweep();
    }

    private static void WaitFor(JobRecord record)
    {
        while (!record.IsDone)
        {
            if (TryClaim(out JobRecord? other, out int batch))
            {
                Run(other!, batch);
                continue;
            }

            // Every batch is claimed; the rest runs on the workers.
            for (int s = 0; s < SpinRounds && !record.IsDone; s++)
            {
                Thread.SpinWait(20);
            }

            lock (sDoneLock)
            {
                while (!record.IsDone)
                {
                    // Untimed on purpose: the worker that ends the last batch pulses under this lock after the count
                    // reaches zero, so the wake-up cannot be missed, and a bound would not help a batch that never
                    // ends, whose result the caller needs.
                    Monitor.Wait(sDoneLock);
                }
            }
        }
    }

    // Recycles finished records so their handles read as complete and the records serve new jobs.
    private static void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < sInFlight.Count; i++)
        {
            JobRecord record = sInFlight[i];
            bool done = record is CombinedRecord combined ? combined.AllDone() : record.IsDone;
            if (done)
            {
                record.Recycle();
            }
            else
            {
                sInFlight[kept++] = record;
            }
        }

        sInFlight.RemoveRange(kept, sInFlight.Count - kept);
    }

    private static bool TryClaim(out JobRecord? record, out int batch)
    {
        lock (sLock)
        {
            return TryClaimLocked(out record, out batch);
        }
    }

    private static bool TryClaimLocked(out JobRecord? record, out int batch)
    {
        while (sHead < sPublished)
        {
            JobRecord head = sQueue[sHead]!;
            if (head.NextBatch < head.BatchCount)
            {
                batch = head.NextBatch++;
                if (head.NextBatch == head.BatchCount)
                {
                    Dequeue();
                }

                record = head;
                return true;
            }

            Dequeue();
        }

        record = null;
        batch = 0;
        return false;
    }

    private static void Dequeue()
    {
        sQueue[sHead++] = null;
        if (sHead == sTail)
        {
            sHead = sPublished = sTail = 0;
        }
    }

    private static void MakeRoom()
    {
        if (sHead > 0)
        {
            int live = sTail - sHead;
            Array.Copy(sQueue, sHead, sQueue, 0, live);
            Array.Clear(sQueue, live, sTail - live);
            sPublished -= sHead;
            sTail = live;
            sHead = 0;
        }

        if (sTail == sQueue.Length)
        {
            Array.Resize(ref sQueue, sQueue.Length * 2);
        }
    }

    private static void Run(JobRecord record, int batch)
    {
        try
        {
            record.RunBatch(batch);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref record.Error, e, null);
        }

        if (Interlocked.Decrement(ref record.Pending) == 0)
        {
            lock (sDoneLock)
            {
                Monitor.PulseAll(sDoneLock);
            }
        }
    }

    private static void WorkerLoop()
    {
        while (true)
        {
            if (TryClaim(out JobRecord? record, out int batch))
            {
                Run(record!, batch);
                continue;
            }

            // A short spin catches the next batch of the frame without a sleep and wake-up.
            bool found = false;
            for (int s = 0; s < SpinRounds && !found; s++)
            {
                if (Volatile.Read(ref sPublished) > Volatile.Read(ref sHead))
                {
                    found = TryClaim(out record, out batch);
                }
                else
                {
                    Thread.SpinWait(20);
                }
            }

            if (!found)
            {
                lock (sLock)
                {
                    while (!TryClaimLocked(out record, out batch))
                    {
                        if (sStopping)
                        {
                            return;
                        }

                        // Untimed on purpose: an idle worker has nothing to do until work is published or the pool
                        // stops, and both pulse under this lock.
                        Monitor.Wait(sLock);
                    }
                }
            }

            Run(record!, batch);
        }
    }

    private static void EnsureWorkers()
    {
        if (sWorkerCount < 0)
        {
            StartWorkers(Math.Max(0, Environment.ProcessorCount - 1));
        }
    }

    private static void StartWorkers(int count)
    {
        lock (sLock)
        {
            sStopping = false;
        }

        for (int i = 0; i < count; i++)
        {
            var thread = new Thread(WorkerLoop) { IsBackground = true, Name = "Job Worker " + i };
            sWorkers.Add(thread);
            thread.Start();
        }

        sWorkerCount = count;
    }

    private static void StopWorkers()
    {
        lock (sLock)
        {
            sStopping = true;
            Monitor.PulseAll(sLock);
        }

        foreach (Thread thread in sWorkers)
        {
            thread.Join();
        }

        sWorkers.Clear();
        sWorkerCount = 0;
    }
}
