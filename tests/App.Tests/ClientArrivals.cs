using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>The clients a stand-in server has accepted, numbered from 1: when the first came, and a wait for the n-th.</summary>
public sealed class ClientArrivals
{
    private readonly object mGate = new();
    private readonly Dictionary<int, TaskCompletionSource> mWaits = new();
    private long mFirst;
    private int mCount;

    /// <summary>The time from the first client until now; zero before one came.</summary>
    public TimeSpan SinceFirst
    {
        get
        {
            lock (mGate) return mFirst == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(mFirst);
        }
    }

    public void Arrived(int number)
    {
        List<TaskCompletionSource> done = new();
        lock (mGate)
        {
            if (mFirst == 0) mFirst = Stopwatch.GetTimestamp();
            mCount = Math.Max(mCount, number);
            foreach (var (n, wait) in mWaits)
                if (n <= mCount) done.Add(wait);
        }
        foreach (var wait in done) wait.TrySetResult();
    }

    /// <summary>Completes when client <paramref name="number"/> has come.</summary>
    public Task When(int number)
    {
        lock (mGate)
        {
            if (number <= mCount) return Task.CompletedTask;
            if (!mWaits.TryGetValue(number, out var wait)) mWaits[number] = wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return wait.Task;
        }
    }
}
