/*
 * Holds the data of one request and turns it into a line of JSON. Create fills in what is known
 * when the request starts; the version, result and response time keep their defaults until a
 * caller sets them.
 */
using System;
using System.Collections.Generic;

namespace ORV.Utils.NetStats;

/// <summary>One counted request, written as one JSON line.</summary>
public sealed class RequestData
{
    public string? ServiceName { get; set; }
    public string? Host { get; set; }
    public string? Method { get; set; }
    public string? Path { get; set; }
    public string? SdkVersion { get; set; }
    public string? Result { get; set; }
    public long ReqMilli { get; set; }
    public long RspMilli { get; set; }

    public static RequestData? Create(string? url, string? method, string? serviceName, long reqMillis)
    {
        // The IsFile test is needed because a rooted path such as "/v1/x" parses as an absolute
        // file uri on Unix.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            LogUtil.I?.LogError("Fail create request data, not an absolute url: " + url);
            return null;
        }
        // AbsolutePath drops the query: "/v1/login?id=5" is stored as "/v1/login".
        return new RequestData { ServiceName = serviceName, Host = uri.Host, Method = method, Path = uri.AbsolutePath, ReqMilli = reqMillis };
    }

    public string ToJsonLine() => MiniJSON.Serialize(new Dictionary<string, object?>
    {
        ["service"] = ServiceName,
        ["host"] = Host,
        ["method"] = Method,
        ["path"] = Path,
        ["sdk_version"] = SdkVersion,
        ["result"] = Result,
        ["req_unix_milli"] = ReqMilli,
        ["rsp_unix_milli"] = RspMilli,
    }) + "\n";
}
