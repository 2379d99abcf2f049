using System;
using System.Collections.Generic;

namespace Engine.Jobs;

internal sealed class ParallelForRecord<T> : JobRecord where T : struct, IJobParallelFor
{
    // Touched only from the scheduling (main) thread.
    private static readonly Stack<ParallelForRecord<T>> sPool = new();

    private T mJob;
    private int mLength;
    private int mBatchSize;

    public static ParallelForRecord<T> Rent(in T job, int length, int batchSize)
    {
        ParallelForRecord<T> record = sPool.Count > 0 ? sPool.Pop() : new ParallelForRecord<T>();
        record.mJob = job;
        record.mLength = length;
        record.mBatchSize = batchSize;
        record.BatchCount = (length + batchSize - 1) / batchSize;
        record.NextBatch = 0;
        record.Pending = record.BatchCount;
        record.Error = null;
        return record;
    }

    public override void RunBatch(int batch)
    {
        // Each batch works on its own copy, as if the job value had been sent to the worker.
        T job = mJob;
        int start = batch * mBatchSize;
        int end = Math.Min(start + mBatchSize, mLength);
        for (int i = start; i < end; i++)
        {
            job.Execute(i);
        }
    }

    public override void Recycle()
    {
        Version++;
        mJob = default;
        Error = null;
        sPool.Push(this);
    }
}
