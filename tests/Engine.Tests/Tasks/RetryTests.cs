/*
 * Checks how long a retry waits and on which thread its action runs. The delay formula is tested
 * on RetryPolicy alone with a seeded random source, while Retry.After and Retry.DelayAsync are
 * tested by stepping a headless host in quarter-second frames. Two of those tests set the time
 * scale to 0, which shows that the waits count unscaled time.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests.Tasks;

public sealed class RetryTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so frames add up without rounding drift.
    /// </summary>
    private const double Frame = 0.25;
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The bounds are min and max times backoff to the power of retry - 1, cut at the cap: 1 × 2 ×
    /// 2 × 2 = 8 for retry 4, or 5 under a cap of 5. With 0.1 to 0.3 and backoff 3, retry 2 gives
    /// 0.3 to 0.9.
    /// </summary>
    [Theory]
    // min, max, backoff, cap, retry, expected low, expected high
    [InlineData(2.0, 2.0, 1.0, double.MaxValue, 5, 2.0, 2.0)]
    [InlineData(1.0, 1.0, 2.0, double.MaxValue, 4, 8.0, 8.0)]
    [InlineData(1.0, 1.0, 2.0, 5.0, 4, 5.0, 5.0)]
    [InlineData(0.1, 0.3, 1.0, double.MaxValue, 1, 0.1, 0.3)]
    [InlineData(0.1, 0.3, 3.0, double.MaxValue, 2, 0.3, 0.9)]
    public void The_wait_before_a_retry_grows_by_the_backoff_within_its_jitter_and_cap(double min, double max, double backoff, double cap, int retry, double low, double high)
    {
        var policy = new RetryPolicy { MaxAttempts = 10, DelayMin = min, DelayMax = max, Backoff = backoff, DelayCap = cap };
        var random = new System.Random(7);
        for (int i = 0; i < 200; i++)
        {
            double delay = policy.DelayBefore(retry, random);
            Assert.InRange(delay, low - 1e-9, high + 1e-9);
        }
    }

    [Fact]
    public void After_waits_unscaled_engine_time_and_runs_on_the_main_thread_even_when_asked_from_the_pool()
    {
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var asker = new Thread(() => Retry.After(1.0, () => ran.Add(Environment.CurrentManagedThreadId)));
        asker.Start();
        Assert.True(asker.Join(TimeSpan.FromSeconds(10)));
        Time.TimeScale = 0; // a paused game does not stretch a retry
        // Three frames make 0.75 s, short of the 1 s wait.
        mHost.Step(3, Frame);
        Assert.Empty(ran);
        Assert.True(mHost.StepUntilReal(() => ran.Count == 1, Frame));
        Assert.Equal(new[] { main }, ran);
        Time.TimeScale = 1;
    }

    [Fact]
    public void DelayAsync_waits_the_policys_delay_in_unscaled_time_when_asked_from_another_thread()
    {
        var policy = new RetryPolicy { MaxAttempts = 4, DelayMin = 1.0, DelayMax = 1.0, Backoff = 2 };
        Task? wait = null;
        var asker = new Thread(() => wait = Retry.DelayAsync(policy, 3));
        asker.Start();
        Assert.True(asker.Join(TimeSpan.FromSeconds(10)));
        Time.TimeScale = 0;
        // Retry 3 waits 1 × 2 × 2 = 4 s. Fifteen frames make 3.75 s; two more make 4.25 s.
        mHost.Step(15, Frame);
        Assert.False(wait!.IsCompleted);
        mHost.Step(2, Frame);
        Assert.True(wait.IsCompletedSuccessfully);
        Time.TimeScale = 1;
    }

    [Fact]
    public void A_cancelled_wait_runs_nothing()
    {
        using var cancel = new CancellationTokenSource();
        bool ran = false;
        Retry.After(1.0, () => ran = true, cancel.Token);
        mHost.Step(2, Frame);
        cancel.Cancel();
        // Brings the total to 2.5 s, well past the 1 s at which the action was due.
        mHost.Step(8, Frame);
        Assert.False(ran);
    }
}
