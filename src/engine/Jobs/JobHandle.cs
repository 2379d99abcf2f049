namespace Engine.Jobs;

/// <summary>
/// Refers to a scheduled job (or a combination of jobs). The default handle is complete.
/// Handles are used from the thread that scheduled the jobs (the main thread).
/// </summary>
public readonly struct JobHandle
{
    internal readonly JobRecord? Record;
    internal readonly int Version;

    internal JobHandle(JobRecord record)
    {
        Record = record;
        Version = record.Version;
    }

    public bool IsCompleted
    {
        get
        {
            JobRecord? record = Record;
            if (record == null || record.Version != Version)
            {
                return true;
            }

            return record is CombinedRecord combined ? combined.AllDone() : record.IsDone;
        }
    }

    /// <summary>Waits until the job has run; the calling thread helps with queued work meanwhile.</summary>
    public void Complete() => JobScheduler.Complete(this);

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        CombinedRecord record = CombinedRecord.Rent();
        record.Add(a);
        record.Add(b);
        return JobScheduler.Track(record);
    }

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b, JobHandle c)
    {
        CombinedRecord record = CombinedRecord.Rent();
        record.Add(a);
        record.Add(b);
        record.Add(c);
        return JobScheduler.Track(record);
    }

    public static JobHandle CombineDependencies(NativeArray<JobHandle> handles)
    {
        CombinedRecord record = CombinedRecord.Rent();
        for (int i = 0; i < handles.Length; i++)
        {
            record.Add(handles[i]);
        }

        return JobScheduler.Track(record);
    }

    public static JobHandle CombineDependencies(NativeList<JobHandle> handles)
    {
        CombinedRecord record = CombinedRecord.Rent();
        for (int i = 0; i < handles.Length; i++)
        {
            record.Add(handles[i]);
        }

        return JobScheduler.Track(record);
    }

    /// <summary>Lets the worker threads start on every job scheduled so far.</summary>
    public static void ScheduleBatchedJobs() => JobScheduler.Flush();
}
