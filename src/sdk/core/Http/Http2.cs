/*
 * Creates HTTP requests and turns their end states into plain callbacks. The Post and Get
 * overloads go through CreateRequest, which checks the URL, limits repeats to the name server and
 * ties Complete to the request's end; they then add body, headers and progress hooks and call
 * Send. GetWithDownloadData builds its own request so that it can hand back bytes, without the
 * statistics wrapper or the repeat limit. A refused URL is reported before the method returns, so
 * callers must be ready for a callback during the call itself.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Thin layer over the HTTP client: one request factory with its checks and global headers, one
/// mapping of every outcome to (success, message, content), and a guard against hammering the
/// name server.
/// </summary>
public static class Http2
{
    public delegate void RequestCallBack(bool success, string? message, string? content);
    public delegate void DownloadDataCallBack(bool success, string? message, byte[]? data);
    /// <summary>
    /// The length is -1 when the response announces no Content-Length.
    /// </summary>
    public delegate void DownloadProgress(long downloaded, long length);
    public delegate void UploadProgress(long uploaded, long length);
    public delegate void DownloadStreaming(byte[] fragment, int fragmentLength);

    // Configuration: the time-outs and the delivery hook stay across engine runs.
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Http2Request reads this anew in each run, and it spans sending and reading the body. It
    /// reads ConnectTimeout once, when the shared client is created, so a later change of that
    /// value has no effect on it.
    /// </summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How completions reach the main thread (the engine's posted queue).</summary>
    internal static Action<Action> Deliver { get; set; } = Engine.PlayerLoop.Post;

    /// <summary>
    /// Maps the full URL to the time in milliseconds of the last attempt.
    /// </summary>
    private static ConcurrentDictionary<string, long> mRequestCache => SdkRunState.Current.RequestTimes;

    /// <summary>
    /// A null result means the failure has already been passed to the callback, so callers just
    /// stop. Otherwise the request is ready but not sent, and the caller has to call Send.
    /// </summary>
    public static Http2Request? CreateRequest(string? url, Names.ServerName serverName, HTTPMethods method, RequestCallBack? callBack)
    {
        // Wrapped before the checks, so that refused requests go through the statistics callback
        // as well.
        var wrapped = Utils.NetStats.HttpStatsManager.CreateStatsCallBack(url ?? "", method.ToString(), serverName, callBack);
        try
        {
            if (string.IsNullOrEmpty(url) || !url.StartsWith("http", StringComparison.Ordinal) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                wrapped(false, "error : url error -> url = " + url, null);
                return null;
            }
            if (serverName == Names.ServerName.Name)
            {
                long now = CommonUtil.Instance.CurrentTimeMillis();
                // With a last attempt at 1000, a call at 1099 is refused (99 < 100) and one at
                // 1100 passes.
                bool tooSoon = mRequestCache.TryGetValue(url, out long last) && now - last < 100;
                // The time is stored for refused calls too, so calls every 50 ms stay refused
                // until there is a gap of at least 100 ms.
                mRequestCache[url] = now;
                if (tooSoon)
                {
                    LogUtil.I?.Log("create httpRequest error : less than 0.1s since the last request");
                    wrapped(false, "error : less than 0.1s since the last request", null);
                    return null;
                }
            }
            var request = new Http2Request(uri, method, (req, resp) => Complete(req, resp, wrapped));
            // Filled in before the caller gets the request, so the SetHeader calls in Post and Get
            // replace these defaults.
            InflateGlobalHeaders(request);
            return request;
        }
        catch (Exception e)
        {
            wrapped(false, "CreateRequest has exception:" + e.Message, "");
            return null;
        }
    }

    private static void Complete(Http2Request req, Http2Response? resp, RequestCallBack callBack)
    {
        bool success;
        string message;
        string? content;
        try
        {
            switch (req.State)
            {
                case HTTPRequestStates.Finished when resp == null:
                    (success, message, content) = (false, "Request failed: ", null);
                    break;
                case HTTPRequestStates.Finished:
                    // The text has to be taken before Release drops the bytes. It is passed on for
                    // failed statuses too: a 404 gives false, the reason phrase and the server's
                    // body.
                    content = resp!.DataAsText;
                    (success, message) = resp.IsSuccess ? (true, "Request success") : (false, "Request failed: " + resp.Message);
                    resp.Release();
                    break;
                default:
                    (success, message, content) = (false, FailureText(req), null);
                    break;
            }
        }
        catch (Exception e)
        {
            (success, message, content) = (false, "HTTPRequest callback has exception:" + e.Message, "");
        }
        // Called outside the try, so an exception thrown by the callback is not turned into a
        // second completion.
        callBack(success, message, content);
    }

    internal static string FailureText(Http2Request req) => req.State switch
    {
        HTTPRequestStates.Error => "Request Finished with Error! " + (req.Exception != null ? req.Exception.Message + "\n" + req.Exception.StackTrace : "No Exception"),
        HTTPRequestStates.Aborted => "Request Aborted!",
        HTTPRequestStates.ConnectionTimedOut => "Connection Timed Out!",
        HTTPRequestStates.TimedOut => "Processing the request Timed Out!",
        _ => "http2 unknown error!",
    };

    /// <summary>
    /// Header names are compared without regard to case, so "Device-Id" finds "device-id", and a
    /// value already present is kept. A blank udid is left out, while a missing bundle or device id
    /// is sent as empty text.
    /// </summary>
    public static bool InflateGlobalHeaders(Http2Request? request)
    {
        if (request == null) return false;
        if (!request.HasHeader("udid"))
        {
            string? udid = SDKAuth.GetSDKAuthInitialedParameter(Login.Platform.Unknown)?.Udid;
            if (!string.IsNullOrWhiteSpace(udid)) request.AddHeader("udid", udid);
        }
        if (!request.HasHeader("Bundle-Id")) request.AddHeader("bundle-id", CommonUtil.GetBundleId() ?? "");
        if (!request.HasHeader("Device-Id")) request.AddHeader("device-id", GlobalUtil.sDeviceId ?? "");
        return true;
    }

    /// <summary>
    /// Sends the map as form fields; pairs with a blank key are dropped and a null value becomes
    /// empty text.
    /// </summary>
    public static void Post(string? url, Names.ServerName serverName, Dictionary<string, string?>? fields, RequestCallBack? callBack)
    {
        var request = CreateRequest(url, serverName, HTTPMethods.Post, callBack);
        if (request == null) return;
        if (fields != null)
            foreach (var pair in fields)
                if (!string.IsNullOrWhiteSpace(pair.Key)) request.AddField(pair.Key, pair.Value ?? "");
        request.Send();
    }

    /// <summary>
    /// Sends the bytes as they are; null bytes send a POST without a body.
    /// </summary>
    public static void Post(string? url, Names.ServerName serverName, byte[]? bytes, RequestCallBack? callBack, Dictionary<string, string>? headers, UploadProgress? uploadProgress)
    {
        var request = CreateRequest(url, serverName, HTTPMethods.Post, callBack);
        if (request == null) return;
        if (bytes != null) request.RawData = bytes;
        if (headers != null)
            foreach (var pair in headers) request.SetHeader(pair.Key, pair.Value);
        if (uploadProgress != null) request.OnUploadProgress = (_, done, length) => uploadProgress(done, length);
        request.Send();
    }

    public static void Post(string? url, Names.ServerName serverName, string? text, RequestCallBack? callBack, Dictionary<string, string>? headers) =>
        Post(url, serverName, text == null ? null : Encoding.UTF8.GetBytes(text), callBack, headers, null);

    /// <summary>
    /// When streaming is given, the pieces go to that hook and are not collected, so the final
    /// callback gets empty content.
    /// </summary>
    public static Http2Request? Get(string? url, Names.ServerName serverName, RequestCallBack? callBack, DownloadProgress? progress, DownloadStreaming? streaming, Dictionary<string, string>? headers)
    {
        var request = CreateRequest(url, serverName, HTTPMethods.Get, callBack);
        if (request == null) return null;
        if (progress != null) request.OnDownloadProgress = (_, done, length) => progress(done, length);
        if (streaming != null) request.OnStreamingData = (_, fragment, length) => streaming(fragment, length);
        if (headers != null)
            foreach (var pair in headers) request.SetHeader(pair.Key, pair.Value);
        return request.Send();
    }

    public static Http2Request? Get(string? url, Names.ServerName serverName, RequestCallBack? callBack, Dictionary<string, string>? headers) =>
        Get(url, serverName, callBack, null, null, headers);

    /// <summary>
    /// On success the callback receives the body's byte array. On a failed status its message is
    /// the response body text, not the reason phrase that Complete would give.
    /// </summary>
    public static void GetWithDownloadData(string? url, DownloadDataCallBack? callBack, DownloadProgress? progress, DownloadStreaming? streaming, Dictionary<string, string>? headers)
    {
        if (string.IsNullOrEmpty(url) || !url.StartsWith("http", StringComparison.Ordinal) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            callBack?.Invoke(false, "error : url error -> url = " + url, null);
            return;
        }
        var request = new Http2Request(uri, HTTPMethods.Get, (req, resp) =>
        {
            if (req.State == HTTPRequestStates.Finished && resp != null)
            {
                if (resp.IsSuccess) callBack?.Invoke(true, "Request success", resp.Data);
                else callBack?.Invoke(false, resp.DataAsText, null);
                return;
            }
            callBack?.Invoke(false, req.State == HTTPRequestStates.Finished ? "Request failed: " : FailureText(req), null);
        });
        InflateGlobalHeaders(request);
        if (progress != null) request.OnDownloadProgress = (_, done, length) => progress(done, length);
        if (streaming != null) request.OnStreamingData = (_, fragment, length) => streaming(fragment, length);
        if (headers != null)
            foreach (var pair in headers) request.SetHeader(pair.Key, pair.Value);
        request.Send();
    }

}
