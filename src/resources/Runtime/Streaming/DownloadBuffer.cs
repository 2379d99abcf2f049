using System;
using System.Threading;

namespace QEL.ResourceManagement;

/// <summary>A reusable receive buffer with the cancellation source of its pending release.</summary>
public sealed class DownloadBuffer
{
    public DownloadBuffer(int capacity)
    {
        Data = new byte[capacity == 0 ? 128 : capacity];
        Cts = new CancellationTokenSource();
    }

    public byte[]? Data { get; internal set; }
    public CancellationTokenSource? Cts { get; set; }

    public int Capacity => Data?.Length ?? 0;

    /// <summary>Ends a pending release without disposing the buffer.</summary>
    public void KeepAlive()
    {
        Cts?.Cancel();
        Cts?.Dispose();
        Cts = new CancellationTokenSource();
    }
}
