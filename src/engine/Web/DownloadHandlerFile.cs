using System;
using System.IO;

namespace Engine;

/// <summary>
/// Writes the body into a file, straight from the transfer's receive buffer. In append mode a partial answer (206)
/// continues the file; a full answer (200) to a ranged request starts it again from 0, so nothing is ever appended
/// twice. Error answers (400 and above) leave the file as it was.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string mPath;
    private readonly bool mAppend;
    private Stream? mStream;
    private ulong mExpected;
    private long mReceived;
    // Taken over the bytes as they are written, while the file is written from its first byte.
    private RunningCrc32? mCrc;

    public DownloadHandlerFile(string path, bool append = false)
    {
        mPath = path;
        mAppend = append;
    }

    public string Path => mPath;

    /// <summary>Delete the file when the transfer fails or is aborted.</summary>
    public bool RemoveFileOnAbort { get; set; }

    /// <summary>Result code of the write error that stopped the transfer, 0 while none.</summary>
    public int WriteErrorCode { get; private set; }

    /// <summary>Take the CRC-32 of the bytes written (set before the request is sent); see <see cref="WrittenCrc32"/>.</summary>
    public bool ComputesCrc32 { get; init; }

    /// <summary>
    /// The CRC-32 of the whole file once the body is complete, when <see cref="ComputesCrc32"/> is set and this transfer
    /// wrote the file from its first byte; null otherwise (a continued partial file: its first part was not seen here).
    /// </summary>
    public uint? WrittenCrc32 { get; private set; }

    protected internal override bool ExpectsLongBody => true;

    protected internal override bool TakesFullBuffers => true;

    protected internal override bool ResponseStarted(long statusCode)
    {
        if (statusCode >= 400) return true;
        try
        {
            bool append = mAppend && statusCode == 206;
            try
            {
                mStream = FileOperations.Current.OpenForWrite(mPath, append);
            }
            catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException)
            {
                // The folder is made only when it is missing: callers usually have it in place, and a second
                // creation of an existing folder is a failing call per file. Creating or appending fails with
                // "not found" only for a missing folder; which of the two the runtime reports depends on whether
                // another transfer made the folder in between.
                var dir = System.IO.Path.GetDirectoryName(mPath);
                if (string.IsNullOrEmpty(dir)) throw;
                Directory.CreateDirectory(dir);
                mStream = FileOperations.Current.OpenForWrite(mPath, append);
            }
            if (ComputesCrc32 && !append) mCrc = new RunningCrc32();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteErrorCode = e.HResult;
            Error = e.Message;
            return false;
        }
    }

    protected internal override void ReceiveContentLengthHeader(ulong contentLength) => mExpected = contentLength;

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (mStream == null) return true;
        try
        {
            // Unbuffered: the transfer hands over full buffers of up to 256 KiB, each goes to the file in one write, and
            // what was received is in the file for a later resume.
            mStream.Write(data, 0, dataLength);
            mCrc?.Append(data.AsSpan(0, dataLength));
            mReceived += dataLength;
            return true;
        }
        catch (IOException e)
        {
            WriteErrorCode = e.HResult;
            Error = e.Message;
            return false;
        }
    }

    protected internal override void CompleteContent()
    {
        Close();
        if (mCrc != null && WriteErrorCode == 0) WrittenCrc32 = mCrc.Current;
        mCrc = null;
    }

    protected internal override void TransferFailed()
    {
        mCrc = null;
        Close();
        if (RemoveFileOnAbort)
        {
            try { FileOperations.Current.Delete(mPath); }
            catch (IOException) { }
        }
    }

    protected internal override float GetProgress() => mExpected == 0 ? 0f : Math.Min(1f, (float)mReceived / mExpected);

    private void Close()
    {
        var s = mStream;
        mStream = null;
        if (s == null) return;
        try
        {
            // On the disk before anyone renames it into place: a power loss must not leave a renamed, empty file.
            FileOperations.Current.FlushToDisk(s);
            s.Dispose();
        }
        catch (IOException e)
        {
            WriteErrorCode = e.HResult;
            Error = e.Message;
        }
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
