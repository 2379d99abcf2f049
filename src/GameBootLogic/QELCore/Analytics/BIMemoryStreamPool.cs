using System.Collections.Concurrent;

namespace QEL;

/// <summary>Idle BI buffers for encoding; a buffer handed to a send request belongs to it and is not returned.</summary>
public static class BIMemoryStreamPool
{
    private static readonly ConcurrentQueue<BIPooledMemoryStream> sIdle = new();

    public static BIPooledMemoryStream Get()
    {
        if (!sIdle.TryDequeue(out BIPooledMemoryStream? stream)) stream = new BIPooledMemoryStream();
        stream.IsIdle = false;
        return stream;
    }

    public static void Release(BIPooledMemoryStream stream)
    {
        if (stream.IsIdle) return;
        stream.Position = 0;
        stream.SetLength(0);
        stream.IsIdle = true;
        sIdle.Enqueue(stream);
    }
}
