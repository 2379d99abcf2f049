/*
 * Streams a downloaded bundle to disk and opens it only when asked. The request first calls
 * TryCompleteFromCache; on true no transfer runs and just the data path is set. Otherwise the
 * callbacks run on the transfer's worker: ResponseStarted opens a temporary file, ReceiveData
 * writes and hashes each block, and CompleteContent checks the CRC and moves the file to its final
 * name. A null mStream means nothing is being written, and the later callbacks then do nothing.
 */
using System;
using System.IO;
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// Writes a bundle into the bundle cache (through "__data_tmp", then "__data" and "__info") and
/// loads it on request. A cached version completes without a transfer. A non-zero CRC-32 is checked
/// against the received bytes; a mismatch keeps nothing.
/// </summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private readonly string mUrl;
    private readonly Hash128 mHash;
    private readonly BundleCheck mCheck;
    private readonly Crc32 mRunning = new();
    private Stream? mStream;
    private string? mTempPath;
    /// <summary>
    /// Set before the file exists under this name, so a reader must also check IsDone and
    /// File.Exists.
    /// </summary>
    private string? mDataPath;
    private ContentBundle? mBundle;

    public DownloadHandlerAssetBundle(string url, Hash128 hash, uint crc)
    {
        mUrl = url;
        mHash = hash;
        mCheck = new BundleCheck(crc);
    }

    /// <summary>The bundle, loaded from the cache on first access; null when the request failed.</summary>
    public ContentBundle? AssetBundle
    {
        get
        {
            // A bundle that was unloaded since the last access fails this test and is looked up or
            // loaded again.
            if (mBundle is { IsLoaded: true }) return mBundle;
            if (!IsDone || mDataPath == null || !File.Exists(mDataPath)) return null;
            var loaded = ContentBundle.GetAllLoadedBundles();
            string full = Path.GetFullPath(mDataPath);
            // The same file may already be open through another handler; that bundle is shared
            // instead of loading the file twice.
            foreach (var b in loaded)
                if (string.Equals(b.Path, full, StringComparison.Ordinal)) return mBundle = b;
            return mBundle = ContentBundle.LoadFromFile(mDataPath);
        }
    }

    internal bool TryCompleteFromCache()
    {
        // A packaged bundle on disk is loaded where it lies.
        if (!mUrl.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            string local = mUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(mUrl).LocalPath : mUrl;
            // False sends the request on to its ordinary transfer; for a "file:" or rooted address
            // that ends with "Cannot open file".
            if (!File.Exists(local)) return false;
            mDataPath = local;
            return true;
        }
        // Without a valid hash there is no version to look up, so the bundle is downloaded.
        if (!mHash.IsValid || !BundleCache.IsVersionCachedForUrl(mUrl, mHash)) return false;
        BundleCache.MarkAsUsed(mUrl, mHash);
        mDataPath = BundleCache.GetDataPath(BundleCache.NameOfUrl(mUrl), mHash);
        return true;
    }

    protected internal override bool ResponseStarted(long statusCode)
    {
        if (statusCode >= 400) return true;
        try
        {
            // A bundle without a valid hash gets a randomly named folder, so parallel downloads
            // cannot collide.
            string folder = mHash.IsValid
                ? BundleCache.GetEntryFolder(BundleCache.NameOfUrl(mUrl), mHash)
                : Path.Combine(Application.TemporaryCachePath, "bundles", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            mDataPath = Path.Combine(folder, BundleCache.DataFileName);
            mTempPath = mDataPath + BundleCache.TempSuffix;
            mStream = FileOperations.Current.Open(mTempPath, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 << 16 });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Returning false makes the request call TransferFailed and finish as a
            // data-processing error with this text.
            Error = e.Message;
            return false;
        }
    }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (mStream == null) return true;
        try
        {
            mStream.Write(data, 0, dataLength);
            // Hashed in arrival order, so the CRC is ready at the end without reading the file
            // back.
            mRunning.Append(data.AsSpan(0, dataLength));
            return true;
        }
        catch (IOException e)
        {
            Error = e.Message;
            return false;
        }
    }

    protected internal override void CompleteContent()
    {
        if (mStream == null) return;
        try
        {
            // The bytes must reach the disk before the move, or a power loss could leave an
            // incomplete file under the final name.
            FileOperations.Current.FlushToDisk(mStream);
            mStream.Dispose();
            mStream = null;
            uint actual = mRunning.GetCurrentHashAsUInt32();
            if (!mCheck.Matches(actual))
            {
                FileOperations.Current.Delete(mTempPath!);
                // The body arrived whole, so setting Error is what turns the request's result from
                // success into a data-processing error.
                Error = mCheck.MismatchMessage(actual);
                return;
            }
            FileOperations.Current.Move(mTempPath!, mDataPath!, overwrite: true);
            if (mHash.IsValid) BundleCache.CompleteEntry(mDataPath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (mTempPath != null) AtomicFile.TryDelete(mTempPath);
            Error = e.Message;
        }
    }

    protected internal override void TransferFailed()
    {
        // The file was opened with FileShare.None, so it is closed before it is deleted.
        mStream?.Dispose();
        mStream = null;
        try
        {
            if (mTempPath != null) FileOperations.Current.Delete(mTempPath);
        }
        catch (IOException) { }
    }

    public override void Dispose()
    {
        mStream?.Dispose();
        mStream = null;
        base.Dispose();
    }
}
