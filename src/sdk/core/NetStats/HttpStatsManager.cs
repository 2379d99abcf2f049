/*
 * Wraps a request's callback so that its outcome is also recorded for the statistics. The start
 * time is read when the wrapper is created, the switch only when the answer arrives. Accepted
 * records go to the current run's CacheHelper with the url passed through TokenMask first.
 * UploadFileIfNeed separately starts the pass that sends older files, and FlushOnQuit writes what
 * is still held in memory.
 */
using System;
using System.Threading.Tasks;
using ORV.Network.Http;

namespace ORV.Utils.NetStats;

/// <summary>Counts every finished SDK request when the server switch "enable_sdkstats" is on.</summary>
public static class HttpStatsManager
{
    public const string TAG = "HttpStats";

    private static readonly Engine.RunState<CacheHelper> _cacheHelper = new(() => new CacheHelper());

    internal static CacheHelper Cache => _cacheHelper.Current;

    public static bool Enable => OrvSwitch.GetSwitch(OrvSwitch.Key_SdkStats, false);

    /// <summary>This run's last append (tests wait for it).</summary>
    internal static Task? LastPut => _cacheHelper.IfMade?.LastPut;

    public static Http2.RequestCallBack CreateStatsCallBack(string url, string method, Names.ServerName serverName, Http2.RequestCallBack? callBack)
    {
        long start = CommonUtil.Instance.CurrentTimeMillis();
        return (success, message, content) =>
        {
            // The caller's callback runs before the record is made, so an exception thrown by it
            // leaves the request uncounted.
            callBack?.Invoke(success, message, content);
            Record(url, method, serverName, success, start);
        };
    }

    public static OrvHttpManager.OrvHttpResponseCallBack CreateStatsCallBack(string url, string method, Names.ServerName serverName, OrvHttpManager.OrvHttpResponseCallBack? callBack)
    {
        long start = CommonUtil.Instance.CurrentTimeMillis();
        return response =>
        {
            callBack?.Invoke(response);
            // A null response counts as a failed request.
            Record(url, method, serverName, response != null && response.Succeed, start);
        };
    }

    private static void Record(string url, string method, Names.ServerName serverName, bool success, long start)
    {
        if (!Enable) return;
        Cache.Put(TokenMask.Scrub(url), method, Names.SharedInstance.ConvertServiceName(serverName), success, start);
    }

    public static void UploadFileIfNeed()
    {
        if (!Enable) return;
        // The upload runs in its own task and is not awaited, so this call returns without waiting
        // for the delay or the transfers.
        try { UploadHelper.UploadFileIfNeed(); }
        catch (Exception e)
        {
            LogUtil.I?.Log("upload httpStats file exception." + e.Message, TAG);
        }
    }

    /// <summary>Writes the records still in memory (application quit).</summary>
    internal static void FlushOnQuit()
    {
        _cacheHelper.IfMade?.WriteToFileIfNeed(1);
    }
}
