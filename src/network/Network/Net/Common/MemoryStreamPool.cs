using System;
using System.Collections.Concurrent;

namespace Net.Common;

/// <summary>
/// Process-wide pool of idle pooled memory streams; every receive thread takes from it, so it takes no lock.
/// Each thread keeps the stream it released last in a slot of its own and takes it back first: a receive
/// thread whose handler releases each message before the next one reuses one stream still in its core's cache,
/// instead of a stream last written on another core. Further streams wait in a shared first-in first-out queue.
/// </summary>
public static class MemoryStreamPool
{
    private static readonly ConcurrentQueue<PooledMemoryStream> s_Pool = new ConcurrentQueue<PooledMemoryStream>();

    [ThreadStatic]
    private static PooledMemoryStream? t_Last;

    public static PooledMemoryStream Get()
    {
        PooledMemoryStream? stream = t_Last;
        if (stream != null)
        {
            t_Last = null;
        }
        else if (!s_Pool.TryDequeue(out stream))
        {
            return new PooledMemoryStream();
        }
        stream.IsIdle = false;
        return stream;
    }

    /// <summary>Empties and keeps the stream (dropping bytes it borrows); a stream that is already idle is left alone.</summary>
    public static void Release(PooledMemoryStream? stream)
    {
        if (stream == null || !stream.TryMarkIdle())
        {
            return;
        }
        stream.Reset();
        if (t_Last == null)
        {
            t_Last = stream;
            return;
        }
        s_Pool.Enqueue(stream);
    }

    /// <summary>Idle streams this thread can take: the shared queue's and its own slot's.</summary>
    internal static int Count => s_Pool.Count + (t_Last != null ? 1 : 0);
}
