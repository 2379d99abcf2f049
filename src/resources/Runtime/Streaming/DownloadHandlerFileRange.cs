/*
 * Writes a response body to disk while tracking size, progress and speed for its owner. The
 * constructor opens the file and sets the range header, so it has to run before the request is
 * sent. ResponseStarted settles how many old bytes still count, ReceiveContentLengthHeader derives
 * the full size from that number and so must come after it, and ReceiveData then writes each chunk
 * and moves the counters. Completion, failure, disposal and the finalizer all end in Clean, which
 * gives up the stream; the counters stay readable afterwards.
 */
using System;
using System.Globalization;
using System.IO;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// A scripted handler that appends the body straight to a local file and resumes after the bytes
/// the file already holds ("Range: bytes=N-"). Only a partial answer (206) continues the file: a
/// full answer (200) starts it again, and error answers (400 and above) are refused as data.
/// The transfer calls it on its worker thread.
/// </summary>
public sealed class DownloadHandlerFileRange : DownloadHandlerScript
{
    public const int ErrorRangeNotSatisfiable = 416;
    private const int DefaultBufferSize = 1048576;

    /// <summary>
    /// Null once Clean has run; ReceiveData then refuses further data.
    /// </summary>
    private Stream? m_FileStream;
    private readonly EngineWebRequest m_EngineWebRequest;
    /// <summary>
    /// Bytes kept from before this request. m_CurFileSize starts from the same value and grows with
    /// each chunk written.
    /// </summary>
    private ulong m_LocalFileSize;
    private ulong m_CurFileSize;
    private float m_LastTime;
    private readonly float m_StartTime;
    private float m_LastDataSize;
    private float m_DownloadSpeed;

    public DownloadHandlerFileRange(string path, EngineWebRequest request, DownloadBuffer? downloadBuffer = null)
        : base(downloadBuffer?.Data ?? new byte[DefaultBufferSize])
    {
        LocalPath = path;
        DownloadUtil.CheckDir(path);
        // Opened for writing at its end (not in append mode, which could not start the file again).
        m_FileStream = FileOperations.Current.Open(path, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 1 << 16 });
        m_FileStream.Seek(0, SeekOrigin.End);
        m_EngineWebRequest = request;
        // With 300 bytes on disk both counters start at 300 and the header asks for "bytes=300-";
        // an empty or new file asks for "bytes=0-".
        m_LocalFileSize = m_CurFileSize = (ulong)m_FileStream.Length;
        request.SetRequestHeader("Range", "bytes=" + m_LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        m_LastTime = m_StartTime = Time.RealtimeSinceStartup;
    }

    ~DownloadHandlerFileRange() => Clean();

    public event Action? StartDownloadEvent;
    public event Action<ulong>? DownloadedSizeUpdateEvent;

    public float DownloadTime { get; set; }
    public ulong FileSize { get; set; }
    public string LocalPath { get; }
    public int ErrorCode { get; set; }
    public bool ContentHeaderReceived { get; set; }
    public float DownloadProgress => GetProgress();
    public float Speed => DownloadUtil.RoundSpeedInKbs(m_DownloadSpeed);
    public float SpeedAvg => DownloadTime == 0 ? 0f : DownloadUtil.RoundSpeedInKbs(m_CurFileSize / DownloadTime);

    // Files are long: the transfer reads them with blocking receives on a thread of its own.
    protected override bool ExpectsLongBody => true;

    protected override bool ResponseStarted(long statusCode)
    {
        // The server sent the whole file although a range was asked: start the file again.
        if (statusCode == 200 && m_LocalFileSize > 0 && m_FileStream != null)
        {
            m_FileStream.SetLength(0);
            m_FileStream.Position = 0;
            // Both counters must drop with the file, or FileSize and the progress would still
            // include the discarded bytes.
            m_LocalFileSize = m_CurFileSize = 0;
        }
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        string? header = m_EngineWebRequest.GetResponseHeader("Content-Length");
        if (!string.IsNullOrEmpty(header))
        {
            try
            {
                // NumberStyles.None accepts digits only. If parsing fails, the length passed in by
                // the caller stays in use.
                contentLength = ulong.Parse(header, NumberStyles.None, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                ResLog.Error(string.Format(CultureInfo.InvariantCulture, "获取文件长度失败,contentLengthStr:{0}, {1}\r\n{2}", header, e.Message, e.StackTrace));
            }
        }
        float now = Time.RealtimeSinceStartup;
        // The header of a partial answer covers only the remainder: 300 bytes held plus 700
        // announced gives 1000.
        FileSize = contentLength + m_LocalFileSize;
        DownloadTime += now - m_LastTime;
        // Resumed bytes become the baseline, so the first speed figure counts only what this
        // request brings.
        m_LastDataSize = m_CurFileSize;
        ContentHeaderReceived = true;
        StartDownloadEvent?.Invoke();
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        long code = m_EngineWebRequest.ResponseCode;
        if (data == null || dataLength == 0 || code >= 400)
        {
            ResLog.Error($"Receive data error, length: {dataLength} response code: {code}");
            return false;
        }
        var stream = m_FileStream;
        if (stream == null) return false;
        try
        {
            stream.Write(data, 0, dataLength);
        }
        catch (IOException e)
        {
            // The counter has not moved yet, so a failed chunk is not counted as received.
            ErrorCode = HResult.Of(e);
            return false;
        }
        m_CurFileSize += (ulong)dataLength;
        float now = Time.RealtimeSinceStartup;
        DownloadTime = now - m_StartTime;
        // Speed is measured over windows of at least one second: 3000 bytes in 1.5 s gives 2000
        // bytes per second.
        if (now - m_LastTime >= 1f)
        {
            m_DownloadSpeed = (m_CurFileSize - m_LastDataSize) / (now - m_LastTime);
            ResLog.Debug($"download speed = {DownloadUtil.RoundSpeedInKbs(m_DownloadSpeed)} KB/S");
            m_LastTime = now;
            m_LastDataSize = m_CurFileSize;
        }
        else if (m_CurFileSize >= FileSize && now > m_LastTime)
        {
            m_DownloadSpeed = (m_CurFileSize - m_LastDataSize) / (now - m_LastTime);
            ResLog.Debug($"download speed = {DownloadUtil.RoundSpeedInKbs(m_DownloadSpeed)} KB/S");
        }
        DownloadedSizeUpdateEvent?.Invoke(m_CurFileSize);
        return true;
    }

    /// <summary>
    /// Stays 0 until the size is known. A resumed file starts part way, such as 300 of 1000 at 0.3.
    /// </summary>
    protected override float GetProgress() => FileSize == 0 ? 0f : (float)m_CurFileSize / FileSize;

    public override byte[]? Data => null;

    public override string? Text => null;

    protected override void CompleteContent() => Clean();

    protected override void TransferFailed() => Clean();

    public void ManualDispose() => Clean();

    public override void Dispose()
    {
        Clean();
        base.Dispose();
    }

    /// <summary>
    /// May be called repeatedly: the field is cleared before the stream is closed, so later calls
    /// only reset the speed. Buffered bytes reach the file here, so a write error can first show up
    /// in ErrorCode at this point.
    /// </summary>
    private void Clean()
    {
        m_DownloadSpeed = 0;
        var stream = m_FileStream;
        m_FileStream = null;
        if (stream == null) return;
        try
        {
            stream.Flush();
            stream.Dispose();
        }
        catch (IOException e)
        {
            ErrorCode = HResult.Of(e);
        }
    }
}
