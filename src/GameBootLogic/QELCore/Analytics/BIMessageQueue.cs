using System.Collections.Generic;
using System.Linq;

namespace QEL;

/// <summary>
/// The BI queue shared by the main thread and the sender: first in, first out, with a batch put back at the head
/// (a send cut short at teardown) and a cap past which the oldest entries are dropped. The batch the sender has taken
/// stays in <see cref="Snapshot"/> until its send has ended, so a save meanwhile (going to the background during a
/// long retry) keeps it.
/// </summary>
public sealed class BIMessageQueue
{
    public const int DefaultCapacity = 10000;
    private readonly object mGate = new();
    private readonly LinkedList<BIQueueEntry> mEntries = new();
    private readonly List<BIQueueEntry> mInFlight = new();

    public BIMessageQueue(int capacity = DefaultCapacity)
    {
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>The entries waiting to be taken (the batch in flight not counted).</summary>
    public int Count
    {
        get { lock (mGate) return mEntries.Count; }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>Adds at the tail; returns how many of the oldest entries were dropped to stay within the cap.</summary>
    public int Enqueue(BIQueueEntry entry)
    {
        lock (mGate)
        {
            mEntries.AddLast(entry);
            int dropped = 0;
            while (mEntries.Count > Capacity)
            {
                mEntries.RemoveFirst();
                dropped++;
            }
            return dropped;
        }
    }

    /// <summary>Takes up to max entries from the head; they are in flight until <see cref="EndBatch"/>.</summary>
    public List<BIQueueEntry> TakeBatch(int max)
    {
        lock (mGate)
        {
            var batch = new List<BIQueueEntry>(System.Math.Min(max, mEntries.Count));
            while (batch.Count < max && mEntries.First is { } first)
            {
                batch.Add(first.Value);
                mEntries.RemoveFirst();
            }
            mInFlight.Clear();
            mInFlight.AddRange(batch);
            return batch;
        }
    }

    /// <summary>
    /// The send of the batch in flight has ended: <paramref name="back"/> (the records still to send) return at the
    /// tail, or at the head in their order, in the same step, so no snapshot holds a record twice or not at all.
    /// </summary>
    public void EndBatch(IReadOnlyList<BIQueueEntry>? back = null, bool atHead = false)
    {
        lock (mGate)
        {
            mInFlight.Clear();
            if (back == null) return;
            if (atHead)
                for (int i = back.Count - 1; i >= 0; i--) mEntries.AddFirst(back[i]);
            else
                foreach (BIQueueEntry entry in back) mEntries.AddLast(entry);
            while (mEntries.Count > Capacity) mEntries.RemoveFirst();
        }
    }

    /// <summary>The batch in flight, then the queue, in order.</summary>
    public BIQueueEntry[] Snapshot()
    {
        lock (mGate) return mInFlight.Concat(mEntries).ToArray();
    }

    /// <summary>Empties the queue; a batch in flight still ends as its send does.</summary>
    public void Clear()
    {
        lock (mGate) mEntries.Clear();
    }

    public IReadOnlyList<string> EventNames()
    {
        lock (mGate) return mEntries.Select(e => e.EventName).ToArray();
    }
}
