using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>The clients a stand-in server has accepted, numbered from 1: when each came, and a wait for the n-th.</summary>
public sealed class ClientArrivals
{
    private readonly object mGate = new();
    private readonly Dictionary<int, TaskCompletionSource> mWaits = new();
    private readonly Dictionary<int, long> mCame = new();
    private int mCount;

    /// <summary>The time from client <paramref name="number"/>'s arrival until now; zero before it came.</summary>
    public TimeSpan Since(int number)
    {
        lock (mGate) return mCame.TryGetValue(number, out long came) ? Stopwatch.GetElapsedTime(came) : TimeSpan.Zero;
    }

    public void Arrived(int number)
    {
        List<TaskCompletionSource> done = new();
        lock (mGate)
        {
            mCame.TryAdd(number, Stopwatch.GetTimestamp());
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
