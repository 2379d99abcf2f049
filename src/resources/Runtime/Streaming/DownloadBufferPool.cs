/*
 * Lends out receive buffers by exact length. Release lists a buffer and starts a timer bound to
 * its token; Get takes a match off the list and cancels that timer, or creates a buffer. A timer
 * that runs out calls Dispose, which drops the buffer from the list.
 */
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>Keeps released download buffers for a while so the next download of the same size reuses one.</summary>
public static class DownloadBufferPool
{
    private static List<DownloadBuffer>? _cache;

    private static List<DownloadBuffer> Cache => _cache ??= new List<DownloadBuffer>();

    internal static int KeptCount => Cache.Count;

    public static DownloadBuffer Get(int capacity)
    {
        var cache = Cache;
        for (int i = cache.Count - 1; i >= 0; i--)
        {
            var buffer = cache[i];
            // A buffer requested with capacity 0 holds 128 bytes, so a later request for 128 finds
            // it.
            if (buffer.Data != null && buffer.Data.Length == capacity)
            {
                // Without this the old timer would dispose the token source of a buffer in use.
                buffer.KeepAlive();
                cache.RemoveAt(i);
                return buffer;
            }
        }
        return new DownloadBuffer(capacity);
    }

    /// <summary>Keeps the buffer for <paramref name="delayTime"/> seconds of real time, then lets it go.</summary>
    public static void Release(DownloadBuffer? buffer, float delayTime)
    {
        if (buffer == null) return;
        if (buffer.Data == null)
        {
            buffer.Cts?.Dispose();
            return;
        }
        Cache.Add(buffer);
        // Dispose sets the source to null, so a buffer released after that needs a new one.
        buffer.Cts ??= new CancellationTokenSource();
        DelayedDispose(buffer, buffer.Cts.Token, delayTime).Forget();
    }

    public static void Dispose(DownloadBuffer? buffer)
    {
        if (buffer == null) return;
        Cache.Remove(buffer);
        buffer.Cts?.Dispose();
        buffer.Cts = null;
    }

    private static async Task DelayedDispose(DownloadBuffer buffer, CancellationToken token, float delayTime)
    {
        // With a delay of zero or less the loop is skipped and the buffer is dropped before
        // Release returns.
        float due = Time.RealtimeSinceStartup + delayTime;
        try
        {
            while (Time.RealtimeSinceStartup < due)
            {
                if (token.IsCancellationRequested) return;
                await EngineTask.NextFrame().ConfigureAwait(false);
            }
        }
        catch (TaskCanceledException)
        {
            return;
        }
        // Get may have cancelled during the last frame's wait.
        if (!token.IsCancellationRequested) Dispose(buffer);
    }
}
