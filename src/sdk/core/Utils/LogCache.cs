using System;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Threading.Tasks;
using Engine;

namespace ORV.Utils;

/// <summary>
/// The SDK's log-file cache: lines gather in a 1 MiB buffer and are appended to one file per UTC
/// day under "orv/log". A flush swaps in a second buffer first, so lines written while the file is
/// being written are kept; a failed flush puts its bytes back in front of them. A line that meets a
/// full buffer waits for the flushes that make room for it; only a file at its cap, collect logging
/// switched off or a failed write make it give way. One cache per engine run, in that run's
/// persistent folder; its flushes are work of the run, finished before the run's shutdown returns.
/// </summary>
public sealed class LogCache
{
    public const int MAX_CACHE_SIZE = 1048576;
    public const int MAX_FILE_CACHE_SIZE = 10485760;
    public const string CACHE_UPLOAD_TAG_KEY = "ORV_LOGCACHE_UPLOAD_TAG_KEY";

    private static readonly Engine.RunState<LogCache> sRun = new(() => new LogCache());

    private readonly object mGate = new();
    private readonly int maxDay = 5;
    private readonly int maxAutoFlushSeconds = 60;
    private readonly string mFolder;
    private byte[] cacheBuffer = new byte[MAX_CACHE_SIZE];
    private byte[] mSpareBuffer = new byte[MAX_CACHE_SIZE];
    private int cacheSize;
    private bool isFlushing;
    private static readonly Task<bool> sWritten = Task.FromResult(true);
    private static readonly Task<bool> sNotWritten = Task.FromResult(false);
    private Task<bool> mFlushTask = sWritten;
    private DateTime lastFlushTime;
    private readonly string cachePath;

    private LogCache()
    {
        mFolder = Path.Combine(Engine.Application.PersistentDataPath, "orv", "log");
        lastFlushTime = Engine.Time.UtcNow;
        cachePath = GetCachePath(lastFlushTime);
        CheckExpiredLog();
    }

    public static LogCache Instance => sRun.Current;

    /// <summary>A flush of this run's cache, if it was made (any thread).</summary>
    public static Task FlushIfCreated() => sRun.IfMade?.Flush() ?? Task.CompletedTask;

    /// <summary>The pump's flush check; does nothing before the cache exists.</summary>
    public static void FlushIfNeededIfCreated() => sRun.IfMade?.FlushIfNeeded();

    internal int CacheSize { get { lock (mGate) return cacheSize; } }
    internal string CurrentPath => cachePath;

    public string GetCachePath(DateTime utcDay) => Path.Combine(mFolder, "log_" + utcDay.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".log");

    public string GetCacheZipPath(DateTime utcDay) => Path.Combine(mFolder, "log_" + utcDay.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".zip");

    /// <summary>Appends a line; when the buffer is full it waits for a flush first.</summary>
    public Task WriteLog(string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(line);
        lock (mGate)
        {
            if (TryAppend(bytes)) return Task.CompletedTask;
        }
        return WriteAfterFlush(bytes);
    }

    private async Task WriteAfterFlush(byte[] bytes)
    {
        // A line larger than the whole buffer can never be stored.
        if (bytes.Length > MAX_CACHE_SIZE)
        {
            await Flush().ConfigureAwait(false);
            return;
        }
        while (true)
        {
            Task<bool> flush;
            lock (mGate)
            {
                if (TryAppend(bytes)) return;
                // A flush under way empties the other buffer, not this full one: wait for it, then flush this one.
                flush = isFlushing ? mFlushTask : StartFlush();
            }
            if (!await flush.ConfigureAwait(false))
            {
                // The file is at its cap, collect logging is off or the write failed: the newest line gives way.
                lock (mGate) TryAppend(bytes);
                return;
            }
        }
    }

    private bool TryAppend(byte[] bytes)
    {
        if (cacheSize + bytes.Length > MAX_CACHE_SIZE) return false;
        Buffer.BlockCopy(bytes, 0, cacheBuffer, cacheSize, bytes.Length);
        cacheSize += bytes.Length;
        return true;
    }

    /// <summary>
    /// Writes the buffered lines to the day file. A flush under way writes the buffer as it stood when that flush
    /// began, so a caller arriving meanwhile waits for it and then for a flush of the lines that came after.
    /// </summary>
    public Task Flush()
    {
        lock (mGate)
        {
            return isFlushing ? FlushAfter(mFlushTask) : StartFlush();
        }
    }

    private async Task FlushAfter(Task<bool> running)
    {
        await running.ConfigureAwait(false);
        Task<bool> next;
        // A flush begun after the running one ended took every line written before this call.
        lock (mGate) next = isFlushing ? mFlushTask : StartFlush();
        await next.ConfigureAwait(false);
    }

    /// <summary>Under the gate: true once the buffer's lines are in the file (or there were none), false when they stay.</summary>
    private Task<bool> StartFlush()
    {
        if (!LogUtil.GetCollectLogEnable()) return sNotWritten;
        if (cacheSize == 0)
        {
            lastFlushTime = Engine.Time.UtcNow;
            return sWritten;
        }
        isFlushing = true;
        byte[] toWrite = cacheBuffer;
        int length = cacheSize;
        cacheBuffer = mSpareBuffer;
        cacheSize = 0;
        mFlushTask = WriteOut(toWrite, length);
        Engine.RunWorkers.Track("the SDK's log-file cache", mFlushTask);
        return mFlushTask;
    }

    private async Task<bool> WriteOut(byte[] data, int length)
    {
        bool written = false;
        try
        {
            Directory.CreateDirectory(mFolder);
            await using var file = new FileStream(cachePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 4096, useAsync: true);
            if (file.Length + length > MAX_FILE_CACHE_SIZE)
            {
                LogUtil.SetCollectLogEnable(false);
                LogUtil.I?.Log("Log cache file size is too large, not write now.");
            }
            else
            {
                await file.WriteAsync(data.AsMemory(0, length)).ConfigureAwait(false);
                await file.FlushAsync().ConfigureAwait(false);
                written = true;
            }
        }
        catch (Exception e)
        {
            // The engine's log, not the SDK's: that one writes into this cache, whose write just failed.
            Engine.Debug.LogWarning("Write cache file failed: " + e.Message);
        }
        finally
        {
            lock (mGate)
            {
                if (written)
                {
                    Array.Clear(data, 0, length);
                    mSpareBuffer = data;
                }
                else
                {
                    Restore(data, length);
                }
                lastFlushTime = Engine.Time.UtcNow;
                isFlushing = false;
            }
        }
        return written;
    }

    // Puts unwritten bytes back in front of the lines that arrived during the flush.
    private void Restore(byte[] old, int oldLength)
    {
        int keepNew = Math.Min(cacheSize, MAX_CACHE_SIZE - oldLength);
        Buffer.BlockCopy(cacheBuffer, 0, old, oldLength, keepNew);
        byte[] emptied = cacheBuffer;
        Array.Clear(emptied, 0, cacheSize);
        cacheBuffer = old;
        cacheSize = oldLength + keepNew;
        mSpareBuffer = emptied;
    }

    /// <summary>Starts a flush when more than 60 s passed since the last one or the buffer is full.</summary>
    public void FlushIfNeeded()
    {
        bool due;
        lock (mGate)
        {
            due = LogUtil.GetCollectLogEnable() && !isFlushing
                && ((Engine.Time.UtcNow - lastFlushTime).TotalSeconds > maxAutoFlushSeconds || cacheSize >= MAX_CACHE_SIZE);
        }
        if (due) Flush().Forget();
    }

    public byte[] GetCacheLogData(DateTime utcDay)
    {
        try { return File.ReadAllBytes(GetCachePath(utcDay)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<byte>(); }
    }

    public bool DeleteCacheLog(DateTime utcDay)
    {
        try
        {
            string zip = GetCacheZipPath(utcDay);
            if (File.Exists(zip)) File.Delete(zip);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public async Task<string> CompressLog(string path)
    {
        if (!File.Exists(path)) return "";
        return await CompressFile(path, Path.ChangeExtension(path, ".zip")).ConfigureAwait(false);
    }

    public static async Task<string> CompressFile(string inputFile, string outputFile)
    {
        await using (var input = new FileStream(inputFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 65536, useAsync: true))
        await using (var output = new FileStream(outputFile, FileMode.Create, FileAccess.Write, FileShare.None, 65536, useAsync: true))
        await using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            await input.CopyToAsync(gzip).ConfigureAwait(false);
        }
        return outputFile;
    }

    public void TagUploadTask(string id)
    {
        lock (mGate)
        {
            var ids = new System.Collections.Generic.List<string>(SdkPrefs.GetString(CACHE_UPLOAD_TAG_KEY, "").Split(','));
            if (ids.Contains(id)) return;
            ids.Add(id);
            SdkPrefs.SetString(CACHE_UPLOAD_TAG_KEY, string.Join(",", ids));
            SdkPrefs.Save();
        }
    }

    public bool GetIsUploaded(string id) =>
        Array.IndexOf(SdkPrefs.GetString(CACHE_UPLOAD_TAG_KEY, "").Split(','), id) >= 0;

    /// <summary>Deletes day files older than five days; run once, at construction.</summary>
    public void CheckExpiredLog()
    {
        if (!Directory.Exists(mFolder))
        {
            try { Directory.CreateDirectory(mFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return;
        }
        DateTime now = Engine.Time.UtcNow;
        foreach (var path in Directory.GetFiles(mFolder))
        {
            try
            {
                string name = Path.GetFileName(path);
                var day = DateTime.ParseExact(name.Substring(4, 8), "yyyyMMdd", CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
                if ((now - day).TotalDays > maxDay) File.Delete(path);
            }
            catch (Exception e)
            {
                // The engine's log, not the SDK's: that one writes into this cache, which is still being made.
                Engine.Debug.LogWarning("CheckExpiredLog remove cache failed,path is " + path + ": " + e.Message);
            }
        }
    }
}
