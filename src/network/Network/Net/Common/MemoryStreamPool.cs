using System.Collections.Concurrent;

namespace Net.Common;

/// <summary>Process-wide queue of idle pooled memory streams; every receive thread takes from it, so it takes no lock.</summary>
public static class MemoryStreamPool
{
    private static readonly ConcurrentQueue<PooledMemoryStream> s_Pool = new ConcurrentQueue<PooledMemoryStream>();

    public static PooledMemoryStream Get()
    {
        if (s_Pool.TryDequeue(out PooledMemoryStream? stream))
        {
            stream.IsIdle = false;
            return stream;
        }
        return new PooledMemoryStream();
    }

    /// <summary>Rewinds and queues the stream; a stream that is already idle is left alone.</summary>
    public static void Release(PooledMemoryStream? stream)
    {
        if (stream == null || !stream.TryMarkIdle())
        {
            return;
        }
        stream.Position = 0;
        stream.SetLength(0);
        s_Pool.Enqueue(stream);
    }

    internal static int Count => s_Pool.Count;
}
