using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Engine.Tests.Web;

public sealed class BlockingTransferThreadsTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Transfers_that_block_together_all_run_at_once_even_when_threads_wait_idle()
    {
        // Leave some threads idle first, so new work is handed to them as well as to new threads.
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => BlockingTransferThreads.Run(() => { }))).WaitAsync(Limit);
        for (int round = 0; round < 20; round++)
        {
            const int count = 8;
            using var allThere = new Barrier(count);
            var tasks = Enumerable.Range(0, count).Select(_ => BlockingTransferThreads.Run(() =>
            {
                // Each waits for all the others: one transfer queued behind another would never get here.
                if (!allThere.SignalAndWait(Limit)) throw new TimeoutException("a transfer waited behind another");
            }));
            await Task.WhenAll(tasks).WaitAsync(Limit);
        }
    }

    [Fact]
    public async Task A_finished_thread_takes_the_next_transfer()
    {
        var seen = new ConcurrentBag<int>();
        for (int i = 0; i < 20; i++)
            await BlockingTransferThreads.Run(() => seen.Add(Environment.CurrentManagedThreadId)).WaitAsync(Limit);
        // One after the other, the transfers need no thread beyond those already waiting.
        Assert.True(seen.Distinct().Count() < 20);
    }

    [Fact]
    public async Task Failure_and_cancellation_reach_the_task()
    {
        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => BlockingTransferThreads.Run(() => throw new InvalidOperationException("broken")).WaitAsync(Limit));
        Assert.Equal("broken", failed.Message);

        using var cts = new CancellationTokenSource();
        cts.Cancel();
        var cancelled = BlockingTransferThreads.Run(() => cts.Token.ThrowIfCancellationRequested());
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(Limit));
        Assert.True(cancelled.IsCanceled);
    }
}
