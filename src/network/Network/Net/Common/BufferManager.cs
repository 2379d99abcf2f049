/*
 * Recycles socket receive buffers: Alloc attaches one to a SocketAsyncEventArgs, and Free detaches
 * it and gives it back through Push. One lock guards the shared stack. Push does not detect
 * duplicates, so a caller must push a buffer only once and stop using it then.
 */
using System.Collections.Generic;
using System.Net.Sockets;

namespace Net.Common;

/// <summary>Process-wide stack of free 4096-byte receive buffers.</summary>
public static class BufferManager
{
    public const int BufferSize = 4096;

    private static readonly Stack<byte[]> s_Buffers = new Stack<byte[]>();
    private static readonly object s_BufferLock = new object();

    public static byte[] Pop()
    {
        lock (s_BufferLock)
        {
            if (s_Buffers.Count > 0)
            {
                return s_Buffers.Pop();
            }
        }
        // An empty stack means a new array, allocated outside the lock; a reused one still holds
        // its old bytes.
        return new byte[BufferSize];
    }

    /// <summary>Keeps arrays of exactly 4096 bytes; anything else is ignored.</summary>
    public static void Push(byte[]? buffer)
    {
        if (buffer == null || buffer.Length != BufferSize)
        {
            return;
        }
        lock (s_BufferLock)
        {
            s_Buffers.Push(buffer);
        }
    }

    public static void Alloc(SocketAsyncEventArgs context)
    {
        context.SetBuffer(Pop(), 0, BufferSize);
    }

    public static void Free(SocketAsyncEventArgs context)
    {
        byte[]? buffer = context.Buffer;
        // Detach before pushing, or another Pop could hand out an array this context still refers
        // to.
        context.SetBuffer(null, 0, 0);
        Push(buffer);
    }

    internal static int Count
    {
        get
        {
            lock (s_BufferLock)
            {
                return s_Buffers.Count;
            }
        }
    }
}
