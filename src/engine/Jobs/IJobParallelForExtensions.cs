using System;

namespace Engine.Jobs;

public static class IJobParallelForExtensions
{
    /// <summary>
    /// Schedules Execute(0 … arrayLength − 1) in batches of innerloopBatchCount indices. The job starts after
    /// dependsOn; an unfinished dependency is completed here first.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerloopBatchCount, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        if (!dependsOn.IsCompleted)
        {
            dependsOn.Complete();
        }

        int batch = Math.Max(1, innerloopBatchCount);
        return JobScheduler.Schedule(ParallelForRecord<T>.Rent(job, arrayLength, batch));
    }

    /// <summary>Runs every index at once on the calling thread.</summary>
    public static void Run<T>(this T job, int arrayLength) where T : struct, IJobParallelFor
    {
        for (int i = 0; i < arrayLength; i++)
        {
            job.Execute(i);
        }
    }
}
