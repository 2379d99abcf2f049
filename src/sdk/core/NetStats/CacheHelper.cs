using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Engine;

namespace ORV.Utils.NetStats;

/// <summary>
/// Memory list and per-process file of the request statistics. The list, the counter and the file are
/// reached only under one lock, so records are neither lost nor written twice. One list per engine
/// run; its appends are work of the run, finished before the run's shutdown returns.
/// </summary>
public sealed class CacheHelper
{
    /// <summary>Stays for the process: the process's statistics file, named by its start time.</summary>
    public static readonly string CurProcessStatsFileName = CommonUtil.Instance.CurrentTimeMillis().ToString(CultureInfo.InvariantCulture);
    public const int AllowMaxCollectCount = 10000;
    public const int MaxMemoryCacheCount = 10;
    // The addresses never counted: a fixed table, the same in every run.
    public static readonly List<string> BlackApiList = new() { "/character/heartbeat", "/mail/polling", "/sdklog/upload", "/sdklog/batchupload" };

    private readonly object mGate = new();
    private readonly List<RequestData> _cacheDatas = new();
    private int _curCollectCount;

    public CacheHelper()
    {
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, args =>
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "onBackgroundChanged,thread={0}", Environment.CurrentManagedThreadId), HttpStatsManager.TAG);
            var write = Task.Run(() => WriteToFileIfNeed(1));
            RunWorkers.Track("the SDK's request statistics", write);
            write.Forget();
        }, this);
    }

    internal int MemoryCount { get { lock (mGate) return _cacheDatas.Count; } }
    internal Task? LastPut { get; private set; }
    internal int CollectCount { get { lock (mGate) return _curCollectCount; } }

    public Task Put(string url, string method, string serviceName, bool success, long reqMillis)
    {
        var put = Task.Run(() => Append(url, method, serviceName, success, reqMillis));
        RunWorkers.Track("the SDK's request statistics", put);
        LastPut = put;
        return put;
    }

    private void Append(string url, string method, string serviceName, bool success, long reqMillis)
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "cacheData , thread={0}", Environment.CurrentManagedThreadId), HttpStatsManager.TAG);
        var data = RequestData.Create(url, method, serviceName, reqMillis);
        if (data == null) return;
        data.RspMilli = CommonUtil.Instance.CurrentTimeMillis();
        data.SdkVersion = V3SDKManager.Version;
        data.Result = success ? "success" : "fail";
        if (CheckBlackList(data.Path))
        {
            LogUtil.I?.Log("hit blackApiList , request api path=" + data.Path, HttpStatsManager.TAG);
            return;
        }
        lock (mGate)
        {
            _curCollectCount++;
            if (_curCollectCount > AllowMaxCollectCount)
            {
                LogUtil.I?.Log("current collect count has over max count.", HttpStatsManager.TAG);
                return;
            }
            _cacheDatas.Add(data);
            WriteToFileIfNeed(MaxMemoryCacheCount);
        }
    }

    public static bool CheckBlackList(string? apiPath)
    {
        if (apiPath == null) return false;
        foreach (var entry in BlackApiList)
            if (apiPath.Contains(entry, StringComparison.Ordinal)) return true;
        return false;
    }

    public void WriteToFileIfNeed(int minCount)
    {
        lock (mGate)
        {
            if (_cacheDatas.Count < minCount || _cacheDatas.Count == 0) return;
            var snapshot = _cacheDatas.ToArray();
            try
            {
                string path = GetCacheFilePath();
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "cacheFilePath = {0}, thread={1}", path, Environment.CurrentManagedThreadId), HttpStatsManager.TAG);
                var sb = new StringBuilder();
                foreach (var record in snapshot) sb.Append(record.ToJsonLine());
                AppendWhole(path, new UTF8Encoding(false).GetBytes(sb.ToString()));
                _cacheDatas.RemoveRange(0, snapshot.Length);
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "write success = {0}, thread={1}", path, Environment.CurrentManagedThreadId), HttpStatsManager.TAG);
            }
            catch (Exception e)
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "write failed = {0}", e.Message), HttpStatsManager.TAG);
            }
        }
    }

    /// <summary>
    /// Appends the bytes, or on a failure (a full disk) takes back what got in: the file keeps only whole records, and
    /// a file that was empty before is removed rather than left empty.
    /// </summary>
    private static void AppendWhole(string path, byte[] bytes)
    {
        // Unbuffered, so a failed write is over when it throws and the length can be set back on the same file.
        using var file = FileOperations.Current.Open(path, new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, BufferSize = 0 });
        long length = file.CanSeek ? file.Length : 0;
        try
        {
            file.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (length == 0)
            {
                file.Dispose();
                AtomicFile.TryDelete(path);
            }
            else
            {
                // A tail that cannot be taken back stays, as it would after a crash mid-append.
                try { file.SetLength(length); }
                catch (IOException) { }
            }
            throw;
        }
    }

    public static string GetCacheFilePath()
    {
        string folder = GlobalUtil.sHttpStatsPath;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, CurProcessStatsFileName);
    }
}
