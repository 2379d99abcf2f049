/*
 * Backs NativeList with an array and a count that stay in one object, so replacing Items on growth
 * needs no change in the list values. Rent and Release recycle non-persistent buffers through a
 * per-thread stack; persistent ones are created new and dropped.
 */
using System;
using System.Collections.Generic;

namespace Engine.Jobs;

/// <summary>Shared storage of a <see cref="NativeList{T}"/>; scratch buffers keep their array between uses.</summary>
internal sealed class ListBuffer<T> where T : struct
{
    [ThreadStatic]
    private static Stack<ListBuffer<T>>? sFree;

    public T[] Items = Array.Empty<T>();
    public int Count;
    public Allocator Allocator;

    public static ListBuffer<T> Rent(int capacity, Allocator allocator)
    {
        ListBuffer<T> buffer;
        if (allocator != Allocator.Persistent && sFree != null && sFree.Count > 0)
        {
            buffer = sFree.Pop();
        }
        else
        {
            buffer = new ListBuffer<T>();
        }

        buffer.Allocator = allocator;
        buffer.Count = 0;
        // A reused buffer may be too short for this request; its old elements are not cleared,
        // only hidden by Count.
        if (buffer.Items.Length < capacity)
        {
            buffer.Items = new T[Math.Max(capacity, 4)];
        }

        return buffer;
    }

    public static void Release(ListBuffer<T> buffer)
    {
        buffer.Count = 0;
        if (buffer.Allocator == Allocator.Persistent)
        {
            buffer.Items = Array.Empty<T>();
            return;
        }

        // The buffer joins the releasing thread's stack, whichever thread rented it.
        Stack<ListBuffer<T>> free = sFree ??= new Stack<ListBuffer<T>>();
        if (free.Count < 16)
        {
            free.Push(buffer);
        }
    }

    public void Grow(int min)
    {
        // An empty array asked for 1 becomes 4 long; a full one of 4 asked for 5 becomes 8.
        int size = Math.Max(Math.Max(Items.Length * 2, min), 4);
        Array.Resize(ref Items, size);
    }
}
