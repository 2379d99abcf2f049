/*
 * Keeps released objects on a stack and hands out the last one released first, creating a new one
 * only when the stack is empty. Get and Release keep mStack and mInPool in step, so both hold the
 * same objects at all times between calls.
 */
using System;
using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>
/// A stack of reusable objects. Releasing an object that is already in the pool is an error; objects
/// released beyond the maximum are dropped.
/// </summary>
public sealed class AStarObjectPool<T> where T : class
{
    private readonly Stack<T> mStack;
    /// <summary>
    /// Compares by reference, so two distinct objects that are equal by value can both be in the
    /// pool.
    /// </summary>
    private readonly HashSet<T> mInPool;
    private readonly Func<T> mCreate;
    private readonly Action<T>? mOnGet;
    private readonly Action<T>? mOnRelease;
    private readonly int mMaxSize;

    public AStarObjectPool(Func<T> create, Action<T>? onGet, Action<T>? onRelease, int defaultCapacity = 10, int maxSize = 10000)
    {
        mCreate = create;
        mOnGet = onGet;
        mOnRelease = onRelease;
        mMaxSize = maxSize;
        mStack = new Stack<T>(defaultCapacity);
        mInPool = new HashSet<T>(defaultCapacity, ReferenceEqualityComparer.Instance);
    }

    public int CountInactive => mStack.Count;

    public T Get()
    {
        T item;
        if (mStack.Count > 0)
        {
            item = mStack.Pop();
            mInPool.Remove(item);
        }
        else
        {
            item = mCreate();
        }

        // Runs for new and reused objects alike.
        mOnGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        if (mInPool.Contains(item))
        {
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        }

        // Runs before the size check, so an object that is then dropped has been cleaned up as
        // well.
        mOnRelease?.Invoke(item);
        if (mStack.Count < mMaxSize)
        {
            mStack.Push(item);
            mInPool.Add(item);
        }
    }
}
