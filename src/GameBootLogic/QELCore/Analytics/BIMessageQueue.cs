using System.Collections.Generic;
using System.Linq;

namespace QEL;

/// <summary>
/// The BI queue shared by the main thread and the sender: first in, first out, with a batch put back at the head
/// (a send cut short at teardown) and a cap past which the oldest entries are dropped.
/// </summary>
public sealed class BIMessageQueue
{
    public const int DefaultCapacity = 10000;
    private readonly object mGate = new();
    private readonly LinkedList<BIQueueEntry> mEntries = new();

    public BIMessageQueue(int capacity = DefaultCapacity)
    {
        Capacity = capacity;
    }

    public int Capacity { get; }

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

    /// <summary>Takes up to max entries from the head.</summary>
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
            return batch;
        }
    }

    /// <summary>Puts a batch back at the head, in its order.</summary>
    public void PushFront(IReadOnlyList<BIQueueEntry> batch)
    {
        lock (mGate)
        {
            for (int i = batch.Count - 1; i >= 0; i--) mEntries.AddFirst(batch[i]);
        }
    }

    public BIQueueEntry[] Snapshot()
    {
        lock (mGate) return mEntries.ToArray();
    }

    public void Clear()
    {
        lock (mGate) mEntries.Clear();
    }

    public IReadOnlyList<string> EventNames()
    {
        lock (mGate) return mEntries.Select(e => e.EventName).ToArray();
    }
}
