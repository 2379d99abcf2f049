using System;
using System.Threading;

namespace Engine.Jobs;

/// <summary>Scheduler-side state of one scheduled job; pooled and reused, a version tells old handles apart.</summary>
internal abstract class JobRecord
{
    // Bumped every time the record is recycled: a handle with another version refers to a finished job.
    public int Version;

    // Claimed under the scheduler's queue lock.
    public int BatchCount;
    public int NextBatch;

    // Batches not finished yet; the record is done at 0.
    public int Pending;

    public Exception? Error;

    public bool IsDone => Volatile.Read(ref Pending) == 0;

    public abstract void RunBatch(int batch);

    /// <summary>Returns the record to its pool (main thread).</summary>
    public abstract void Recycle();
}
