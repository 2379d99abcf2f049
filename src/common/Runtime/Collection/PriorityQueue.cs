/*
 * Stores a max-heap in an array where the children of slot i are 2i+1 and 2i+2, and no child is
 * greater than its parent. Push adds at the end and moves the element up; Pop takes the root and
 * moves its replacement down. Equal elements come out in no promised order.
 */
using System;

namespace QEL;

/// <summary>A binary heap in an array whose top is the greatest element.</summary>
public class PriorityQueue<T> where T : IComparable<T>
{
    private int mCount;
    private int mCapability;
    private T[] mHeap;

    public PriorityQueue(int capability)
    {
        if (capability < 0)
            throw new ArgumentOutOfRangeException(nameof(capability), "capacity must not be negative");
        mCapability = capability;
        mHeap = new T[capability];
    }

    public int Count => mCount;

    public int Capacity => mCapability;

    public bool Empty => mCount <= 0;

    public void Clear()
    {
        Array.Clear(mHeap, 0, mCount);
        mCount = 0;
    }

    public void Resize(int newCapacity)
    {
        // The array only grows, so the live elements always fit.
        if (newCapacity <= mCapability)
            return;
        Array.Resize(ref mHeap, newCapacity);
        mCapability = newCapacity;
    }

    public void Push(T element)
    {
        if (mCount >= mCapability)
            Resize(mCapability == 0 ? 4 : mCapability * 2);
        // With 5, 3 in the heap, pushing 9 puts it in slot 2; its parent is (2-1)/2 = 0, they
        // swap, and the heap is 9, 3, 5.
        int pos = mCount++;
        mHeap[pos] = element;
        while (pos > 0)
        {
            int parent = (pos - 1) / 2;
            if (mHeap[pos].CompareTo(mHeap[parent]) <= 0)
                break;
            (mHeap[pos], mHeap[parent]) = (mHeap[parent], mHeap[pos]);
            pos = parent;
        }
    }

    public T Pop()
    {
        if (mCount <= 0)
            throw new InvalidOperationException("The priority queue is empty.");
        // The last element takes the root's place, and the old top waits in the slot just past the
        // shrunken heap until it is read.
        mCount--;
        (mHeap[0], mHeap[mCount]) = (mHeap[mCount], mHeap[0]);
        if (mCount > 0)
            SiftDown(0);
        T top = mHeap[mCount];
        // Clearing the freed slot keeps the array from holding on to a popped object.
        mHeap[mCount] = default!;
        return top;
    }

    /// <summary>The top element, or the empty value when the queue is empty.</summary>
    public T Peek() => mCount > 0 ? mHeap[0] : default!;

    private void SiftDown(int p)
    {
        // Only slots below mCount / 2 have a child: with 5 elements those are slots 0 and 1.
        while (p < mCount / 2)
        {
            int child = 2 * p + 1;
            int right = child + 1;
            if (right < mCount && mHeap[right].CompareTo(mHeap[child]) > 0)
                child = right;
            if (mHeap[p].CompareTo(mHeap[child]) > 0)
                return;
            (mHeap[p], mHeap[child]) = (mHeap[child], mHeap[p]);
            p = child;
        }
    }
}
