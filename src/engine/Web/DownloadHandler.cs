using System;
using System.Text;

namespace Engine;

/// <summary>
/// Receives the body of a web request. The transfer calls the callbacks on its worker thread, in
/// order: response start, content length, data blocks, completion.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private volatile bool mIsDone;

    /// <summary>The request this handler serves (set when the request takes it).</summary>
    public EngineWebRequest? Request { get; internal set; }

    public bool IsDone => mIsDone;

    /// <summary>A data-processing error text, or null.</summary>
    public string? Error { get; protected set; }

    public virtual byte[]? Data => null;

    public virtual string? Text
    {
        get
        {
            var data = Data;
            return data == null ? null : Encoding.UTF8.GetString(data);
        }
    }

    /// <summary>Whether bodies of error answers (status 400 and above) are delivered; files never take them.</summary>
    protected internal virtual bool AcceptsErrorBody => false;

    /// <summary>A buffer the transfer reads into; null lets the transfer use its own.</summary>
    protected internal virtual byte[]? ReceiveBuffer => null;

    /// <summary>
    /// Whether bodies are usually long (files): the request then runs on a thread of its own with blocking
    /// reads, which costs a thread per request and saves a thread hand-off per block read.
    /// </summary>
    protected internal virtual bool ExpectsLongBody => false;

    /// <summary>
    /// Whether a blocking transfer hands over its receive buffer only when the buffer is full or the body has ended,
    /// rather than after every read: a file then takes a small body in one write. What a failed transfer had
    /// received is handed over before the failure.
    /// </summary>
    protected internal virtual bool TakesFullBuffers => false;

    /// <summary>The status line and headers have arrived. False refuses the body.</summary>
    protected internal virtual bool ResponseStarted(long statusCode) => true;

    protected internal virtual void ReceiveContentLengthHeader(ulong contentLength) { }

    /// <summary>One block of the body; false stops the transfer with a data-processing error.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    protected internal virtual void CompleteContent() { }

    /// <summary>Called when the transfer ends without completing (error or abort).</summary>
    protected internal virtual void TransferFailed() { }

    protected internal virtual float GetProgress() => 0f;

    internal void MarkDone() => mIsDone = true;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
