/*
 * Sends leftover statistics files to the collector from a background task. The pass first notes
 * the current run's file number, waits, then goes through the folder and uses each file's numeric
 * name as its creation time to delete, skip or upload it. UploadFile builds the signed address
 * with a fresh nonce, and Upload posts the content and reads the verdict. Only a confirmed upload
 * leads to deletion, so a failed file can be tried again by a later pass.
 */
using System;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace ORV.Utils.NetStats;

/// <summary>Uploads the statistics files of earlier runs to the collector, 180 s after the start.</summary>
public static class UploadHelper
{
    public delegate void UploadCallBack(bool success);

    // Configuration: the wait before the upload.
    public static int _sDelaySeconds = 180;
    /// <summary>
    /// 7 days x 24 h x 3600 s x 1000 ms = 604800000.
    /// </summary>
    public const long _sSevenDaysMillis = 604800000;

    private static readonly HttpClient sClient = Engine.HttpHandlerFactory.CreateSharedClient(TimeSpan.FromSeconds(60));

    /// <summary>Test hook: how the task waits its delay (the engine clock by default).</summary>
    internal static Func<TimeSpan, Task> Delay { get; set; } = WaitOnEngineClock;

    private static Task WaitOnEngineClock(TimeSpan span)
    {
        // Turns the one-shot timer into a task: the returned task completes when the timer's
        // callback sets the result.
        var done = new TaskCompletionSource();
        var timer = new OrvTimer(span.TotalMilliseconds, false, _ => done.TrySetResult());
        timer.Start();
        return done.Task;
    }

    public static Task UploadFileIfNeed()
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "uploadFileIfNeed called, thread={0}", Environment.CurrentManagedThreadId), HttpStatsManager.TAG);
        return Task.Run(async () =>
        {
            // Read before the wait, so the ages below are measured against the run that asked for
            // the upload. If the name is no number, 0 is used; every age is then zero or negative
            // and no numbered file is sent or deleted.
            long created = long.TryParse(CacheHelper.CurProcessStatsFileName, NumberStyles.Integer, CultureInfo.InvariantCulture, out long c) ? c : 0;
            await Delay(TimeSpan.FromSeconds(_sDelaySeconds)).ConfigureAwait(false);
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "upload file start. thread={0}", Environment.CurrentManagedThreadId), HttpStatsManager.TAG);
            string folder = GlobalUtil.sHttpStatsPath;
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.GetFiles(folder))
            {
                // NumberStyles.None accepts digits only, so a name with a sign, blank or extension
                // is treated as foreign and deleted.
                if (!long.TryParse(Path.GetFileName(file), NumberStyles.None, CultureInfo.InvariantCulture, out long number))
                {
                    LogUtil.I?.Log("Invalid fileName , delete it", HttpStatsManager.TAG);
                    TryDelete(file);
                    continue;
                }
                // With created = 1000000000, a file named 395200000 has age 604800000 and is
                // deleted as too old, while 999999999 has age 1 and is uploaded. The run's own
                // file has age 0 and is skipped, as are newer ones.
                long age = created - number;
                if (age >= _sSevenDaysMillis) { TryDelete(file); continue; }
                if (age < 1) continue;
                // Awaiting here sends the files one after another; a failed one does not stop the
                // loop, because Upload reports failure through the callback.
                await UploadFile(file, ok => { if (ok) TryDelete(file); }).ConfigureAwait(false);
            }
        });
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Stays for the process, so a nonce never repeats across engine runs.
    private static long sLastNonce;

    /// <summary>The current Unix time in milliseconds, moved past the last one handed out: requests of one pass go out within a millisecond.</summary>
    private static long NextNonce()
    {
        long now = CommonUtil.Instance.CurrentTimeMillis();
        while (true)
        {
            // If last is 1000 and now is also 1000, next becomes 1001. When another thread stores
            // its value first, the exchange fails and the loop retries from that newer value, so
            // two callers cannot get the same number.
            long last = Interlocked.Read(ref sLastNonce);
            long next = Math.Max(now, last + 1);
            if (Interlocked.CompareExchange(ref sLastNonce, next, last) == last) return next;
        }
    }

    public static Task UploadFile(string filePath, UploadCallBack? callBack)
    {
        string clientId = V3SDKManager.Instance.appInfo?.ClientId ?? "";
        string nonce = NextNonce().ToString(CultureInfo.InvariantCulture);
        // The signature covers the unescaped client id followed by the nonce, while the query
        // carries the escaped id.
        string url = Names.SharedInstance.GetServerUrl(Names.ServerName.Collector) + "/sdkstats/req?client_id=" + CommonUtil.EscapeQueryValue(clientId)
            + "&nonce=" + nonce + "&sign=" + CollectorServerUtil.GenerateSign(clientId + nonce, "");
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "uploadFile thread={0}, url = {1}", Environment.CurrentManagedThreadId, url), HttpStatsManager.TAG);
        return Upload(filePath, url, callBack);
    }

    public static async Task Upload(string filePath, string uploadUrl, UploadCallBack? callBack)
    {
        try
        {
            await using var file = File.OpenRead(filePath);
            using var response = await sClient.PostAsync(uploadUrl, new StreamContent(file)).ConfigureAwait(false);
            bool success = false;
            // A status outside 2xx leaves success false without reading the body. With a 2xx
            // status, the body must also be a JSON object whose "success" member reads as true; a
            // missing member throws and ends in the catch below as a failed upload.
            if (response.IsSuccessStatusCode)
            {
                string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (MiniJSON.Deserialize(body) is not System.Collections.Generic.Dictionary<string, object?> dict)
                    success = false;
                else if (!dict.TryGetValue("success", out var value))
                    throw new InvalidDataException("The collector answer has no success member.");
                else
                    success = value switch
                    {
                        bool b => b,
                        string s => bool.TryParse(s, out bool p) && p,
                        long l => l != 0,
                        double d => d != 0,
                        _ => false,
                    };
            }
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "uploadFile thread={0}, code = {1}, success={2}", Environment.CurrentManagedThreadId, response.StatusCode, success), HttpStatsManager.TAG);
            callBack?.Invoke(success);
        }
        catch (Exception e)
        {
            callBack?.Invoke(false);
            LogUtil.I?.Log("upload failed, " + e.Message, HttpStatsManager.TAG);
        }
    }
}
