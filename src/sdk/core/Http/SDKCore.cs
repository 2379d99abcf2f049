/*
 * Assembles service requests and hands them to one of two transports. ORVAccountRequest and
 * ORVCharacterRequest add a bearer token and pass on to ORVResuest, which builds the URL and body.
 * V3SDKManager.Instance.UseNewNetworkLib then picks OrvHttpManager or Http2, and Adapter gives
 * both the same callback shape. Request is a separate path that uses Http2 whatever the switch
 * says, while the Post, Get and GetWithDownloadData wrappers take a finished URL and only choose
 * the transport.
 */
using System;
using System.Collections.Generic;
using System.Text;
using ORV.Network.Http;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Builds every SDK service request: base address from the name service, client id, request id
/// and, for authenticated calls, a bearer token; carried by the Android network transport.
/// </summary>
public static class SDKCore
{
    /// <summary>
    /// The numbers 0 to 7 match HTTPMethods, which the casts below rely on; TCP and UDP have no
    /// counterpart there.
    /// </summary>
    public enum Method
    {
        Get = 0,
        Head = 1,
        Post = 2,
        Put = 3,
        Delete = 4,
        Patch = 5,
        Merge = 6,
        Options = 7,
        TCP = 8,
        UDP = 9,
    }

    public const string JWTTokenKey = "Authorization";
    /// <summary>
    /// Passed as the callback's message when no account token is set, so callers can recognise that
    /// case by this text.
    /// </summary>
    public const string OrvAccountTokenIsNullOrEmpty = "ORVAccountToken_IsNullOrEmpty";
    public const string CharacterTokenMissing = "error : Authorization GlobalUtil.sCharacterJwtToken is null! ";

    /// <summary>
    /// Empty text when there is no app info yet.
    /// </summary>
    private static string ClientId => V3SDKManager.Instance.appInfo?.ClientId ?? "";

    /// <summary>
    /// Get and Delete carry the parameters in the query; the other methods carry them in the body,
    /// with the client id in the URL as well.
    /// </summary>
    public static void ORVResuest(Names.ServerName serverName, string path, Method method, Dictionary<string, object?>? parameters,
        Http2.RequestCallBack? callBack, Dictionary<string, object?>? headers, bool needReqId)
    {
        string url = Names.SharedInstance.GetServerUrl(serverName) + path;
        parameters ??= new Dictionary<string, object?>();
        string clientId = ClientId;
        // Written into the caller's own map when one is given, replacing any client_id already
        // there.
        parameters["client_id"] = clientId;
        object? body = null;
        if (method is Method.Get or Method.Delete)
        {
            url += "?" + Query(parameters);
        }
        else
        {
            // A path such as "/a?x=1" is continued with "&client_id=", while "/a" gets
            // "?client_id=".
            url += (url.Contains('?', StringComparison.Ordinal) ? "&client_id=" : "?client_id=") + CommonUtil.EscapeQueryValue(clientId);
            body = parameters;
        }
        // Comes after the query is built, so ProcessUrl sees whether a "?" is already present.
        url = ProcessUrl(url, needReqId)!;
        if (V3SDKManager.Instance.UseNewNetworkLib)
        {
            LogUtil.I?.Log("User new network lib." + method + " " + url);
            OrvHttpManager.Instance.OrvRequest(url, serverName, method, headers, body, Adapter(callBack), null, null);
            return;
        }
        var request = Http2.CreateRequest(url, serverName, (HTTPMethods)(int)method, callBack);
        // CreateRequest has already reported the failure, so there is nothing left to call.
        if (request == null) return;
        if (body != null)
            foreach (var p in parameters) request.AddField(p.Key, MiniJSON.ToText(p.Value) ?? "");
        // Set after the global headers, so a caller's header of the same name wins.
        if (headers != null)
            foreach (var h in headers) request.SetHeader(h.Key, MiniJSON.ToText(h.Value) ?? "");
        request.Send();
    }

    /// <summary>name=value pairs in the map's order, each part percent-encoded, joined by "&amp;".</summary>
    private static string Query(Dictionary<string, object?> parameters)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var pair in parameters)
        {
            // The separator is skipped while the text is empty, so the query does not start with
            // "&".
            if (sb.Length > 0) sb.Append('&');
            // A value without text is still sent, as the name and "=" alone.
            sb.Append(Escape(pair.Key)).Append('=').Append(Escape(MiniJSON.ToText(pair.Value) ?? ""));
        }
        return sb.ToString();
    }

    private static string Escape(string text) => Network.Http.Implementations.OrvHttpUrlEncodedForm.EscapeString(text);

    /// <summary>
    /// A null response becomes a failure with neither message nor content.
    /// </summary>
    private static OrvHttpManager.OrvHttpResponseCallBack Adapter(Http2.RequestCallBack? callBack) => response =>
    {
        if (response == null) callBack?.Invoke(false, null, null);
        else callBack?.Invoke(response.Succeed, response.Message, response.GetDataAsText());
    };

    /// <summary>
    /// Without an account token nothing is sent and the callback gets false at once.
    /// </summary>
    public static void ORVAccountRequest(Names.ServerName serverName, string path, Method method, Dictionary<string, object?>? parameters,
        Http2.RequestCallBack? callBack, Dictionary<string, object?>? headers = null)
    {
        headers ??= new Dictionary<string, object?>();
        string token = V3SDKManager.Instance.AccountToken;
        if (string.IsNullOrEmpty(token))
        {
            callBack?.Invoke(false, OrvAccountTokenIsNullOrEmpty, null);
            return;
        }
        // Add throws on a duplicate key, so the caller's map must not hold Authorization yet. The
        // token is written into that same map, so pass a new map for each call.
        headers.Add(JWTTokenKey, CreateJWTToken(token));
        ORVResuest(serverName, path, method, parameters, callBack, headers, true);
    }

    /// <summary>
    /// Works like ORVAccountRequest but with the character token, and tells the caller of a missing
    /// token by CharacterTokenMissing.
    /// </summary>
    public static void ORVCharacterRequest(Names.ServerName serverName, string path, Method method, Dictionary<string, object?>? parameters,
        Http2.RequestCallBack? callBack, Dictionary<string, object?>? headers = null)
    {
        headers ??= new Dictionary<string, object?>();
        string token = GlobalUtil.sCharacterJwtToken;
        if (string.IsNullOrEmpty(token))
        {
            callBack?.Invoke(false, CharacterTokenMissing, null);
            return;
        }
        // The same rule holds here: the headers map must come without an Authorization entry.
        headers.Add(JWTTokenKey, CreateJWTToken(token));
        ORVResuest(serverName, path, method, parameters, callBack, headers, true);
    }

    /// <summary>The older builder: always the HTTP client, character token, no request id.</summary>
    public static void Request(Names.ServerName serverName, string path, Method method, Dictionary<string, object?>? parameters,
        Http2.RequestCallBack? callBack, Dictionary<string, object?>? headers)
    {
        // Methods numbered above 6 (Options, TCP and UDP) end here, with nothing sent and no
        // callback.
        if (method > Method.Merge) return;
        parameters ??= new Dictionary<string, object?>();
        // The token travels in the Authorization header instead, so a copy among the parameters is
        // taken out, also from the caller's map.
        parameters.Remove("access_token");
        parameters["client_id"] = ClientId;
        string url = Names.SharedInstance.GetServerUrl(serverName) + path;
        // Only Get puts the parameters in the query; Delete sends them as form fields here, unlike
        // in ORVResuest.
        if (method == Method.Get)
            url += "?" + Query(parameters);
        else
            url += (url.Contains('?', StringComparison.Ordinal) ? "&client_id=" : "?client_id=") + CommonUtil.EscapeQueryValue(ClientId);
        string token = GlobalUtil.sCharacterJwtToken;
        if (string.IsNullOrEmpty(token))
        {
            callBack?.Invoke(false, CharacterTokenMissing, null);
            return;
        }
        var request = Http2.CreateRequest(url, serverName, (HTTPMethods)(int)method, callBack);
        if (request == null) return;
        if (method != Method.Get)
            foreach (var p in parameters) request.AddField(p.Key, MiniJSON.ToText(p.Value) ?? "");
        if (headers != null)
            foreach (var h in headers) request.SetHeader(h.Key, MiniJSON.ToText(h.Value) ?? "");
        // Set after the caller's headers, so this token replaces an Authorization value given
        // there.
        request.SetHeader(JWTTokenKey, CreateJWTToken(token));
        request.Send();
    }

    /// <summary>
    /// Sends form fields through the chosen transport; the URL is used as given, without a client
    /// or request id.
    /// </summary>
    public static void Post(string url, Names.ServerName serverName, Dictionary<string, string?>? fields, Http2.RequestCallBack? callBack)
    {
        if (!V3SDKManager.Instance.UseNewNetworkLib) { Http2.Post(url, serverName, fields, callBack); return; }
        LogUtil.I?.Log("User new network lib to post text." + url);
        OrvHttpManager.Instance.OrvRequest(url, serverName, Method.Post, null, fields, Adapter(callBack), null, null);
    }

    public static void Post(string url, Names.ServerName serverName, byte[]? bytes, Http2.RequestCallBack? callBack,
        Dictionary<string, string>? headers, Http2.UploadProgress? uploadProgress)
    {
        if (!V3SDKManager.Instance.UseNewNetworkLib) { Http2.Post(url, serverName, bytes, callBack, headers, uploadProgress); return; }
        LogUtil.I?.Log("User new network lib to post bytes." + url);
        // The transport's progress hook has a third argument that callers of this method do not
        // receive. A null hook stays null, so no wrapper is made around nothing.
        OrvHttpManager.HttpProgressChange? up = uploadProgress == null ? null : (done, length, _) => uploadProgress(done, length);
        // The transport copies a text map into a map of its own, so the caller's map is left as it is.
        OrvHttpManager.Instance.OrvRequest(url, serverName, Method.Post, headers, bytes, Adapter(callBack), up, null);
    }

    public static void Post(string url, Names.ServerName serverName, string? text, Http2.RequestCallBack? callBack, Dictionary<string, string>? headers) =>
        Post(url, serverName, text == null ? null : Encoding.UTF8.GetBytes(text), callBack, headers, null);

    public static void Get(string url, Names.ServerName serverName, Http2.RequestCallBack? callBack, Http2.DownloadProgress? progress,
        Http2.DownloadStreaming? streaming, Dictionary<string, string>? headers)
    {
        if (!V3SDKManager.Instance.UseNewNetworkLib) { Http2.Get(url, serverName, callBack, progress, streaming, headers); return; }
        LogUtil.I?.Log("User new network lib to get.");
        OrvHttpManager.HttpProgressChange? down = progress == null ? null : (done, length, _) => progress(done, length);
        OrvHttpManager.Instance.OrvRequest(url, serverName, Method.Get, headers, null, Adapter(callBack), null, down);
    }

    public static void Get(string url, Names.ServerName serverName, Http2.RequestCallBack? callBack, Dictionary<string, string>? headers) =>
        Get(url, serverName, callBack, null, null, headers);

    /// <summary>
    /// Unlike Get, hands the callback the raw bytes of the body rather than text.
    /// </summary>
    public static void GetWithDownloadData(string url, Http2.DownloadDataCallBack? callBack, Http2.DownloadProgress? progress,
        Http2.DownloadStreaming? streaming, Dictionary<string, string>? headers, bool needReqId)
    {
        if (!V3SDKManager.Instance.UseNewNetworkLib) { Http2.GetWithDownloadData(url, callBack, progress, streaming, headers); return; }
        LogUtil.I?.Log("User new network lib to get with download data.");
        OrvHttpManager.HttpProgressChange? down = progress == null ? null : (done, length, _) => progress(done, length);
        OrvHttpManager.Instance.OrvRequest(url, Method.Get, headers, null, response =>
        {
            if (response == null) callBack?.Invoke(false, null, null);
            else callBack?.Invoke(response.Succeed, response.Message, response.Data);
        }, null, down, needReqId);
    }

    /// <summary>
    /// Adds a new GUID as the request id: "/a" becomes "/a?orvReqId=" and "/a?x=1" becomes
    /// "/a?x=1&amp;orvReqId=", each followed by 36 characters with hyphens. A URL that already
    /// contains orvReqId is returned unchanged, so the id is not added twice; null stays null.
    /// </summary>
    public static string? ProcessUrl(string? url, bool needReqId)
    {
        if (url == null || !needReqId || url.Contains("orvReqId", StringComparison.Ordinal)) return url;
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&orvReqId=" : "?orvReqId=") + Guid.NewGuid().ToString("D");
    }

    /// <summary>
    /// A null token gives just the prefix, so callers check for an empty token first.
    /// </summary>
    public static string CreateJWTToken(string? token) => "Bearer " + token;
}
