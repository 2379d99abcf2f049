using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;

namespace ORV.Utils;

/// <summary>
/// The SDK logger: console output ("internal", switched by the game) and the log-file cache
/// ("collect", switched by the server). <see cref="I"/> is null while both are off, so callers
/// build no text then. Registered credentials are masked in every line. Both switches are values
/// of the engine run (<see cref="SdkRunState"/>): a new run starts with both off.
/// </summary>
public sealed class LogUtil
{
    public const string Tag = "[sdkorv]";
    public const string SocketTag = "[socket]";

    private static readonly LogUtil m_Instance = new();
    private static readonly HttpClient sUploadClient = Engine.HttpHandlerFactory.CreateSharedClient(TimeSpan.FromMinutes(5));

    private LogUtil() { }

    private static bool _enableInternalLog => SdkRunState.Current.InternalLog;
    private static bool _enableCollectLog => SdkRunState.Current.CollectLog;

    public static LogUtil? I => _enableInternalLog || _enableCollectLog ? m_Instance : null;

    public void Log(string? message, string? tag = null)
    {
        message = TokenMask.Scrub(message);
        if (_enableInternalLog) Engine.Debug.Log(ConsoleLine(tag, message));
        if (_enableCollectLog) LogCache.Instance.WriteLog(GetLogString("Information", Tag, message));
    }

    /// <summary>Console-only formatted line; needs a format and at least one argument.</summary>
    public void Log(string format, params object?[] args)
    {
        if (string.IsNullOrWhiteSpace(format) || args == null || args.Length == 0) return;
        Engine.Debug.Log(ConsoleLine(null, TokenMask.Scrub(string.Format(CultureInfo.InvariantCulture, format, args))));
    }

    public void LogWarning(string? message)
    {
        message = TokenMask.Scrub(message);
        if (_enableInternalLog) Engine.Debug.LogWarning(ConsoleLine(null, message));
        if (_enableCollectLog) LogCache.Instance.WriteLog(GetLogString("Warning", Tag, message));
    }

    /// <summary>Console at warning level; cache line with up to 10 stack frames.</summary>
    public void LogError(string? message)
    {
        message = TokenMask.Scrub(message);
        if (_enableInternalLog) Engine.Debug.LogWarning(ConsoleLine(null, message));
        if (_enableCollectLog) LogCache.Instance.WriteLog(GetLogString("Error", Tag, message));
    }

    public void LogSocket(string? message)
    {
        if (_enableInternalLog) Engine.Debug.Log(Tag + SocketTag + ": " + TokenMask.Scrub(message));
    }

    public void Assert(bool condition) { }
    public void Assert(bool condition, string? message) { }

    private static string ConsoleLine(string? tag, string? message) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}[{2}]: {3}", Tag, tag ?? "", Engine.Time.UtcNow.TimeOfDay, message ?? "");

    public static string GetLogString(string level, string tag, string? content)
    {
        var sb = new StringBuilder(64 + (content?.Length ?? 0));
        sb.Append("[UTC ").Append(Engine.Time.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(']');
        sb.Append(" [").Append(level).Append(']');
        sb.Append(' ').Append(tag).Append(' ').Append(content).Append('\n');
        if (level == "Error")
        {
            var frames = new StackTrace(1, false).GetFrames();
            for (int i = 0; i < frames.Length && i < 10; i++)
            {
                var method = frames[i].GetMethod();
                sb.Append(" -at ").Append(method?.DeclaringType?.FullName).Append('.').Append(method?.Name).Append('\n');
            }
        }
        return sb.ToString();
    }

    public static void SetInternalLogEnable(bool enable)
    {
        SdkRunState.Current.InternalLog = enable;
        Engine.Debug.Log(enable ? "[sdkorv] enable sdkorv log" : "[sdkorv] disable sdkorv log");
    }

    public static void SetCollectLogEnable(bool enable)
    {
        SdkRunState.Current.CollectLog = enable;
        Engine.Debug.Log(enable ? "[sdkorv] enable sdkorv collect log" : "[sdkorv] disable sdkorv collect log");
    }

    public static bool GetInternalLogEnable() => _enableInternalLog;
    public static bool GetCollectLogEnable() => _enableCollectLog;

    /// <summary>Starts uploading the orders one after another; returns at once.</summary>
    public static Task UploadLogCache(List<UploadLogCacheData>? orders)
    {
        if (orders == null) return Task.CompletedTask;
        var upload = Task.Run(async () =>
        {
            try
            {
                foreach (var order in orders) await UploadLogCache(order).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                I?.LogError("上传本地缓存日志文件发生异常。" + e.Message);
            }
        });
        Engine.RunWorkers.Track("the SDK's log-file upload", upload);
        return upload;
    }

    /// <summary>Uploads one order's day file (gzip) to its pre-signed address.</summary>
    public static async Task UploadLogCache(UploadLogCacheData order)
    {
        var cache = LogCache.Instance;
        if (cache.GetIsUploaded(order.ID))
        {
            I?.Log("上传本地缓存日志已上传，不需要重复上传。id:" + order.ID + ",date:" + order.Date);
            return;
        }
        DateTime day = DateTime.ParseExact(order.Date ?? "", "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        string path = cache.GetCachePath(day);
        if ((Engine.Time.UtcNow.Date - day.Date).Days <= 0) await cache.Flush().ConfigureAwait(false);
        if (!File.Exists(path)) return;
        string zip = cache.GetCacheZipPath(day);
        if (!File.Exists(zip)) zip = await cache.CompressLog(path).ConfigureAwait(false);
        if (await UploadToOssAsync(order.UploadURL, zip).ConfigureAwait(false))
        {
            cache.TagUploadTask(order.ID);
            cache.DeleteCacheLog(day);
        }
    }

    /// <summary>PUTs one file, streamed in chunks of at most 64 KiB; true on success.</summary>
    public static async Task<bool> UploadToOssAsync(string? url, string filePath)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            I?.Log("UploadToOss...file to oss url invalid, return");
            return false;
        }
        if (!SdkSettings.IsAcceptedServiceUrl(url))
        {
            // Upload orders come from the server switch; only an absolute https address is followed.
            I?.LogWarning("UploadToOss...file to oss url refused, not an https address");
            return false;
        }
        try
        {
            await using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, useAsync: true);
            var content = new StreamContent(file, (int)Math.Max(1, Math.Min(65536, file.Length)));
            content.Headers.ContentLength = file.Length;
            using var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = content };
            using var response = await sUploadClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            I?.Log(string.Format(CultureInfo.InvariantCulture, "本地缓存日志上传结果, {0}", "True"));
            return true;
        }
        catch (Exception e)
        {
            I?.Log(string.Format(CultureInfo.InvariantCulture, "UploadToOssAsync() cause exception, e = {0}", e));
            return false;
        }
    }

    /// <summary>Routes the Android side's own log lines into this logger.</summary>
    public static void AddNativeLog()
    {
        try
        {
            using var debug = new Android.AndroidJavaClass("com.orv.sdk.debug.Debug");
            debug.CallStatic("setDebugListener", new OrvDebugListener());
        }
        catch (Exception) { /* without the Android side there are no native log lines to route */ }
    }

    /// <summary>Java listener through which the Android side hands over its log lines.</summary>
    public sealed class OrvDebugListener : Android.AndroidJavaProxy
    {
        public OrvDebugListener() : base("com.orv.sdk.debug.IDebugListener") { }

        public void onLog(string? line) => I?.Log(line, "");
    }
}
