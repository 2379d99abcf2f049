/*
 * Covers three containers: a growing priority queue that pops the greatest value first, a
 * dictionary with two keys, and a box that shares one value between its holders. Each test builds
 * its own container, so none depends on another.
 */
using System;
using System.Collections.Generic;
using QEL;

namespace Common.Tests.Collection;

public sealed class ContainerTests
{
    [Fact]
    public void QueuePopsGreatestFirstAndGrowsByDoubling()
    {
        // The third push finds two slots full and doubles to 4, and the fifth doubles to 8.
        var q = new PriorityQueue<int>(2);
        foreach (int v in new[] { 5, 1, 9 })
            q.Push(v);
        Assert.Equal(4, q.Capacity);
        q.Push(3);
        q.Push(7);
        Assert.Equal(8, q.Capacity);
        Assert.Equal(9, q.Peek());

        var popped = new List<int>();
        while (!q.Empty)
            popped.Add(q.Pop());
        Assert.Equal(new[] { 9, 7, 5, 3, 1 }, popped);
    }

    [Fact]
    public void PopOnEmptyRaisesAndLeavesTheQueueUsable()
    {
        // Pop throws on an empty queue while Peek returns the type's default. The failed Pop must
        // not lower Count, or the next Push would land in the wrong place.
        var q = new PriorityQueue<int>(4);
        Assert.Throws<InvalidOperationException>(() => q.Pop());
        Assert.Equal(0, q.Count);
        Assert.Equal(0, q.Peek());
        q.Push(2);
        Assert.Equal(2, q.Pop());
    }

    [Fact]
    public void QueueMadeWithNoRoomGrows()
    {
        // Doubling zero gives zero, so growth needs a minimum step for this start.
        var q = new PriorityQueue<int>(0);
        for (int i = 0; i < 10; i++)
            q.Push(i);
        Assert.Equal(10, q.Count);
        Assert.Equal(9, q.Pop());
    }

    [Fact]
    public void ResizeOnlyGrowsAndClearKeepsCapacity()
    {
        var q = new PriorityQueue<string>(4);
        q.Resize(2);
        Assert.Equal(4, q.Capacity);
        q.Resize(10);
        Assert.Equal(10, q.Capacity);
        q.Push("a");
        q.Push("b");
        q.Clear();
        Assert.True(q.Empty);
        Assert.Equal(0, q.Count);
        Assert.Equal(10, q.Capacity);
        Assert.Null(q.Peek());
    }

    [Fact]
    public void QueueOrdersManyValuesLikeASort()
    {
        // The fixed seed makes a failure repeatable, and 500 draws from 0 to 99 are certain to
        // contain duplicates.
        var random = new Random(7);
        var q = new PriorityQueue<int>(1);
        var values = new List<int>();
        for (int i = 0; i < 500; i++)
        {
            int v = random.Next(100);
            values.Add(v);
            q.Push(v);
        }
        values.Sort();
        values.Reverse();
        for (int i = 0; i < values.Count; i++)
            Assert.Equal(values[i], q.Pop());
    }

    [Fact]
    public void TwoKeyDictionary()
    {
        var d = new MultiKeyDictionary<string, string, int>();
        // Reading an absent first key creates and stores an empty inner dictionary, so the read
        // itself changes what ContainsKey answers.
        Assert.Empty(d["new"]);
        Assert.True(d.ContainsKey("new"));

        d["a"]["x"] = 1;
        Assert.True(d.ContainsKey("a", "x"));
        Assert.False(d.ContainsKey("a", "y"));
        Assert.False(d.ContainsKey("b", "x"));
        Assert.True(d.TryGetValue("a", "x", out int v));
        Assert.Equal(1, v);
        Assert.False(d.TryGetValue("a", "y", out int missing));
        Assert.Equal(0, missing);

        Assert.False(d.Remove("a", "y"));
        Assert.False(d.Remove("zz", "x"));
        Assert.True(d.Remove("a", "x"));
        // Removing the last inner entry also removes the first key.
        Assert.False(d.ContainsKey("a"));
    }

    [Fact]
    public void RefValueBoxesAndShares()
    {
        RefValue<int> box = 7;
        int back = box;
        Assert.Equal(7, back);
        // This copies the reference, not the number, so a write through either variable shows in
        // both.
        RefValue<int> other = box;
        other.value = 9;
        Assert.Equal(9, (int)box);
    }
}
