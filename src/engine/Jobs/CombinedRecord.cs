/*
 * Gathers job handles into a growing array that is polled with AllDone or waited on with
 * CompleteAll; a record goes from Rent through Add to Recycle, which empties it for the next Rent.
 */
using System.Collections.Generic;

namespace Engine.Jobs;

/// <summary>A handle over several others: done when all of them are.</summary>
internal sealed class CombinedRecord : JobRecord
{
    /// <summary>
    /// The stack has no lock, so Rent and Recycle must not run on two threads at once.
    /// </summary>
    private static readonly Stack<CombinedRecord> sPool = new();

    private JobHandle[] mHandles = new JobHandle[8];
    private int mCount;

    public static CombinedRecord Rent() => sPool.Count > 0 ? sPool.Pop() : new CombinedRecord();

    public void Add(JobHandle handle)
    {
        if (mCount == mHandles.Length)
        {
            System.Array.Resize(ref mHandles, mCount * 2);
        }

        mHandles[mCount++] = handle;
    }

    public bool AllDone()
    {
        for (int i = 0; i < mCount; i++)
        {
            if (!mHandles[i].IsCompleted)
            {
                return false;
            }
        }

        return true;
    }

    public void CompleteAll()
    {
        for (int i = 0; i < mCount; i++)
        {
            mHandles[i].Complete();
        }
    }

    public override void RunBatch(int batch)
    {
    }

    public override void Recycle()
    {
        Version++;
        // Clears only the used slots, so a pooled record keeps nothing alive through old handles.
        System.Array.Clear(mHandles, 0, mCount);
        mCount = 0;
        sPool.Push(this);
    }
}
