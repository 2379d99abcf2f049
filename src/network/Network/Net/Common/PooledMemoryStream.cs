using System.IO;
using System.Threading;

namespace Net.Common;

/// <summary>A memory stream that lives in <see cref="MemoryStreamPool"/>; closing or disposing it never invalidates it.</summary>
public class PooledMemoryStream : MemoryStream
{
    private int m_Idle;

    /// <summary>True while the stream sits in the pool.</summary>
    public bool IsIdle
    {
        get => Volatile.Read(ref m_Idle) == 1;
        internal set => Volatile.Write(ref m_Idle, value ? 1 : 0);
    }

    /// <summary>Marks the stream idle; false when it already was (a second release).</summary>
    internal bool TryMarkIdle() => Interlocked.CompareExchange(ref m_Idle, 1, 0) == 0;

    public override void Close()
    {
    }

    protected override void Dispose(bool disposing)
    {
    }
}
