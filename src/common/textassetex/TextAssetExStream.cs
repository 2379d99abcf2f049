using System;
using System.IO;
using System.Runtime.InteropServices;

namespace QEL.Misc;

/// <summary>
/// A read-only stream over a fixed block of memory: a text asset's bytes, read in place. Over a
/// byte array it pins the array (and so keeps it alive) until it is closed.
/// </summary>
public unsafe class TextAssetExStream : UnmanagedMemoryStream
{
    private GCHandle m_ManagedMemoryHandle;
    private IntPtr m_ManagedMemoryPtr;
    private bool m_Disposed;

    /// <summary>Called once, at the first disposing disposal.</summary>
    public Action? OnDispoing;

    public TextAssetExStream(IntPtr memory, long size)
        : base((byte*)memory, size, size, FileAccess.Read)
    {
    }

    public TextAssetExStream(byte[] bytes) : this(bytes, 0, bytes.Length)
    {
    }

    public TextAssetExStream(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || count < 0 || offset > bytes.Length - count)
            throw new ArgumentOutOfRangeException(nameof(count));
        m_ManagedMemoryHandle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        byte* start = (byte*)m_ManagedMemoryHandle.AddrOfPinnedObject() + offset;
        m_ManagedMemoryPtr = (IntPtr)start;
        Initialize(start, count, count, FileAccess.Read);
    }

    ~TextAssetExStream()
    {
        FreePin();
    }

    public bool UseManagedBuffer => m_ManagedMemoryPtr != IntPtr.Zero;

    public bool IsDisposed => m_Disposed;

    /// <summary>Over a pinned array: disposes the stream; over borrowed memory: nothing.</summary>
    public void Detach()
    {
        if (UseManagedBuffer)
            Dispose(true);
    }

    public override void Close()
    {
        base.Close();
        FreePin();
        GC.SuppressFinalize(this);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (m_Disposed)
            return;
        m_Disposed = true;
        if (disposing)
        {
            Action? callback = OnDispoing;
            OnDispoing = null;
            callback?.Invoke();
        }
    }

    private void FreePin()
    {
        if (m_ManagedMemoryHandle.IsAllocated)
            m_ManagedMemoryHandle.Free();
        m_ManagedMemoryPtr = IntPtr.Zero;
    }
}
