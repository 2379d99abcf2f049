using System;
using System.IO;
using System.Threading;

namespace Net.Common;

/// <summary>
/// A memory stream that lives in <see cref="MemoryStreamPool"/>; closing or disposing it never invalidates it.
/// A received message's stream borrows the message's bytes where they lie (in the receive buffer) while its
/// handler runs, so reading it copies nothing. Whatever needs the stream's own storage (a write, a new length or
/// capacity, <see cref="GetBuffer"/>) copies the bytes in first; so does the receive side when the handler
/// returns without having released the stream, before the receive buffer is read into again.
/// </summary>
public class PooledMemoryStream : MemoryStream
{
    private int m_Idle;

    // While borrowing, the message is m_Borrowed[m_Start .. m_Start + m_Length), read at m_Position. The receive
    // thread may take the bytes back while a thread the handler passed the stream to is reading it, so the
    // borrowed state is only used under m_Gate; once m_Borrowed is null the stream is a plain memory stream.
    private readonly object m_Gate = new object();
    private volatile byte[]? m_Borrowed;
    private int m_Start;
    private int m_Length;
    private int m_Position;
    private int m_Borrower;
    private int m_Loan;

    /// <summary>True while the stream sits in the pool.</summary>
    public bool IsIdle
    {
        get => Volatile.Read(ref m_Idle) == 1;
        internal set => Volatile.Write(ref m_Idle, value ? 1 : 0);
    }

    /// <summary>Marks the stream idle; false when it already was (a second release).</summary>
    internal bool TryMarkIdle() => Interlocked.CompareExchange(ref m_Idle, 1, 0) == 0;

    /// <summary>
    /// Makes the empty stream hold bytes[offset..offset+count) without copying them, positioned at their end,
    /// until <see cref="EndBorrow"/> with the returned loan; the bytes must stay as they are until then.
    /// </summary>
    internal int Borrow(byte[] bytes, int offset, int count)
    {
        lock (m_Gate)
        {
            m_Start = offset;
            m_Length = count;
            m_Position = count;
            m_Borrower = Environment.CurrentManagedThreadId;
            m_Borrowed = bytes;
            return ++m_Loan;
        }
    }

    /// <summary>
    /// Ends a loan: a stream its handler still holds gets its own copy of the bytes it borrows; one released
    /// meanwhile is left alone, also when someone else has taken it from the pool since.
    /// </summary>
    internal void EndBorrow(int loan)
    {
        if (IsIdle || m_Borrowed == null)
        {
            return;
        }
        lock (m_Gate)
        {
            if (m_Loan == loan && m_Borrowed != null)
            {
                OwnLocked();
            }
        }
    }

    /// <summary>Back to empty for the pool: a loan is dropped, position and length 0.</summary>
    internal void Reset()
    {
        lock (m_Gate)
        {
            m_Borrowed = null;
        }
        base.Position = 0;
        base.SetLength(0);
    }

    public override long Length
    {
        get
        {
            if (m_Borrowed != null)
            {
                lock (m_Gate)
                {
                    if (m_Borrowed != null)
                    {
                        return m_Length;
                    }
                }
            }
            return base.Length;
        }
    }

    public override long Position
    {
        get
        {
            if (m_Borrowed != null)
            {
                lock (m_Gate)
                {
                    if (m_Borrowed != null)
                    {
                        return m_Position;
                    }
                }
            }
            return base.Position;
        }
        set
        {
            if (m_Borrowed != null)
            {
                lock (m_Gate)
                {
                    if (m_Borrowed != null)
                    {
                        ArgumentOutOfRangeException.ThrowIfNegative(value);
                        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, int.MaxValue);
                        m_Position = (int)value;
                        return;
                    }
                }
            }
            base.Position = value;
        }
    }

    public override int Capacity
    {
        get
        {
            if (m_Borrowed != null)
            {
                lock (m_Gate)
                {
                    if (m_Borrowed != null)
                    {
                        return m_Length;
                    }
                }
            }
            return base.Capacity;
        }
        set
        {
            Own();
            base.Capacity = value;
        }
    }

    public override long Seek(long offset, SeekOrigin loc)
    {
        if (m_Borrowed != null)
        {
            lock (m_Gate)
            {
                if (m_Borrowed != null)
                {
                    long target = loc switch
                    {
                        SeekOrigin.Begin => offset,
                        SeekOrigin.Current => m_Position + offset,
                        SeekOrigin.End => m_Length + offset,
                        _ => throw new ArgumentException("Invalid seek origin.", nameof(loc)),
                    };
                    if (target < 0)
                    {
                        throw new IOException("An attempt was made to move the position before the beginning of the stream.");
                    }
                    ArgumentOutOfRangeException.ThrowIfGreaterThan(target, int.MaxValue, nameof(offset));
                    m_Position = (int)target;
                    return target;
                }
            }
        }
        return base.Seek(offset, loc);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return TryReadBorrowed(buffer.AsSpan(offset, count), out int n) ? n : base.Read(buffer, offset, count);
    }

    public override int Read(Span<byte> buffer) => TryReadBorrowed(buffer, out int n) ? n : base.Read(buffer);

    public override int ReadByte()
    {
        if (m_Borrowed != null)
        {
            lock (m_Gate)
            {
                if (m_Borrowed != null)
                {
                    return m_Position < m_Length ? m_Borrowed[m_Start + m_Position++] : -1;
                }
            }
        }
        return base.ReadByte();
    }

    public override byte[] ToArray()
    {
        if (m_Borrowed != null)
        {
            lock (m_Gate)
            {
                if (m_Borrowed != null)
                {
                    return m_Borrowed.AsSpan(m_Start, m_Length).ToArray();
                }
            }
        }
        return base.ToArray();
    }

    /// <summary>
    /// The bytes where they lie: on the handler's own thread during its call, the borrowed bytes in the receive
    /// buffer (valid until the handler returns); otherwise the stream's own storage, from index 0.
    /// </summary>
    public override bool TryGetBuffer(out ArraySegment<byte> buffer)
    {
        if (m_Borrowed != null)
        {
            lock (m_Gate)
            {
                if (m_Borrowed != null && m_Borrower == Environment.CurrentManagedThreadId)
                {
                    buffer = new ArraySegment<byte>(m_Borrowed, m_Start, m_Length);
                    return true;
                }
            }
        }
        Own();
        return base.TryGetBuffer(out buffer);
    }

    /// <summary>The stream's own storage, the message from index 0; a borrowed message is copied into it first.</summary>
    public override byte[] GetBuffer()
    {
        Own();
        return base.GetBuffer();
    }

    public override void WriteTo(Stream stream)
    {
        Own();
        base.WriteTo(stream);
    }

    public override void SetLength(long value)
    {
        Own();
        base.SetLength(value);
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        Own();
        base.Write(buffer, offset, count);
    }

    public override void WriteByte(byte value)
    {
        Own();
        base.WriteByte(value);
    }

    public override void Close()
    {
    }

    protected override void Dispose(bool disposing)
    {
    }

    private bool TryReadBorrowed(Span<byte> buffer, out int n)
    {
        n = 0;
        if (m_Borrowed == null)
        {
            return false;
        }
        lock (m_Gate)
        {
            if (m_Borrowed == null)
            {
                return false;
            }
            // A position at or past the end reads nothing, however far past it is (it may lie beyond the bytes lent).
            n = m_Position < m_Length ? Math.Min(m_Length - m_Position, buffer.Length) : 0;
            if (n > 0)
            {
                m_Borrowed.AsSpan(m_Start + m_Position, n).CopyTo(buffer);
                m_Position += n;
            }
            return true;
        }
    }

    /// <summary>Copies borrowed bytes into the stream's own storage, so nothing refers to the receive buffer any more.</summary>
    private void Own()
    {
        if (m_Borrowed == null)
        {
            return;
        }
        lock (m_Gate)
        {
            if (m_Borrowed != null)
            {
                OwnLocked();
            }
        }
    }

    private void OwnLocked()
    {
        // Room first, through the base stream itself: a write that grows the stream would call the overridden
        // Capacity, which would try to take the bytes in again.
        if (base.Capacity < m_Length)
        {
            base.Capacity = m_Length;
        }
        base.SetLength(0);
        base.Write(m_Borrowed!, m_Start, m_Length);
        base.Position = m_Position;
        m_Borrowed = null;
    }
}
