/*
 * Sends a request by one of two routes and brings back one reply. OrvRequest adds common headers
 * and a request id, then Request builds the body on the calling thread. If the network manager is
 * an in-process object it receives the bytes directly; otherwise a JSON envelope goes over the
 * Java bridge. Both routes hand over through OrvThreadMgr and create their listeners there. A
 * reply, a failure and a time-out compete for one flag in the reply proxy, so the callback gets
 * only the first.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using System.Threading;
using ORV.Utils;

namespace ORV.Network.Http;

/// <summary>
/// Carries SDK service requests over the Android network manager: completes the request (common
/// headers, request id), packs url, method, headers and body into a request envelope, hands it to
/// the Java side on the main thread, and delivers the parsed reply envelope on the main thread.
/// Every request gets exactly one reply; one the Java side never answers gets a local time-out.
/// </summary>
public sealed class OrvHttpManager
{
    public const string JavaClassName = "com.orv.network.ORVNetworkManager";
    public const string HttpParamsBytesKey = "paramsBytesBase64";
    // Shared answer codes, never changed: kept as fields for the games that read them.
    public static int HttpCodeNone = 0;
    public static int HttpCodeSucceed = 200;

    /// <summary>
    /// The response is null when the reply text was blank or could not be read as a JSON object, so
    /// a callback has to check it.
    /// </summary>
    public delegate void OrvHttpResponseCallBack(OrvHttpResponse? response);
    public delegate void HttpProgressChange(long complete, long length, object? extra);
    public delegate void AndroidHttpResponse(OrvHttpResponse? response);

    private Android.AndroidJavaObject? mNetworkManager;

    private OrvHttpManager() { }

    private static readonly Engine.RunState<OrvHttpManager> sRun = new(() => new OrvHttpManager());

    /// <summary>One manager per engine run: a new run looks up the Java network manager again.</summary>
    public static OrvHttpManager Instance => sRun.Current;

    /// <summary>Longest wait for the Java side's answer before the request is answered with a local time-out (configuration).</summary>
    public static TimeSpan ReplyTimeout { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Wrapping gives Request a callback even when the caller passed none, so a reply proxy with
    /// its time-out guard is created here in that case too. The statistics receive the url as it is
    /// before the request id is added.
    /// </summary>
    public bool OrvRequest(string url, Names.ServerName serverName, SDKCore.Method method, object? headers, object? param,
        OrvHttpResponseCallBack? callback, HttpProgressChange? uploadProgress, HttpProgressChange? downloadProgress)
    {
        var wrapped = Utils.NetStats.HttpStatsManager.CreateStatsCallBack(url, method.ToString(), serverName, callback);
        return OrvRequest(url, method, headers, param, wrapped, uploadProgress, downloadProgress, true);
    }

    /// <summary>
    /// False means the request failed before the hand-over, and the callback has by then been
    /// called with a local failure. True means only that the hand-over was scheduled; later
    /// failures arrive through the callback alone.
    /// </summary>
    public bool OrvRequest(string url, SDKCore.Method method, object? headers, object? param,
        OrvHttpResponseCallBack? callback, HttpProgressChange? uploadProgress, HttpProgressChange? downloadProgress, bool needReqId)
    {
        Dictionary<string, object?> map;
        switch (headers)
        {
            case null:
                map = new Dictionary<string, object?>(CommonHeaderCount);
                break;
            // The caller's own map is used, not a copy, so the common headers and any form headers
            // are written into it. A caller who reuses the map sends those values again, since
            // existing entries win. The text map below is copied and stays unchanged.
            case Dictionary<string, object?> objects:
                map = objects;
                break;
            case Dictionary<string, string> texts:
                map = new Dictionary<string, object?>(texts.Count + CommonHeaderCount);
                foreach (var pair in texts) map[pair.Key] = pair.Value;
                break;
            default:
                LogUtil.I?.Log("Fail request http with orv network while type of headers NOT support,Please invoke with Dictionary<string, object> type.");
                callback?.Invoke(OrvHttpResponse.LocalFailure("Type of headers NOT support,Please invoke with Dictionary<string, object> type"));
                return false;
        }
        InflateCommonHeaders(map);
        return Request(InflateCommonUrlParams(url, needReqId), method, map, param, callback, uploadProgress, downloadProgress);
    }

    /// <summary>
    /// Fills the given map in place and returns that same instance; a null argument gets a new map.
    /// </summary>
    public Dictionary<string, object?> InflateCommonHeaders(Dictionary<string, object?>? headers)
    {
        headers ??= new Dictionary<string, object?>(CommonHeaderCount);
        // Room for the common headers at once, instead of growing the map several times.
        headers.EnsureCapacity(headers.Count + CommonHeaderCount);
        string agent = UserAgent();
        // TryAdd keeps an agent the caller has set. Whether a key counts as present depends on the
        // map's comparer; in a map created here, "UDID" and "udid" are different keys.
        if (!string.IsNullOrWhiteSpace(agent)) headers.TryAdd("User-Agent", agent);
        // A caller's own value always wins; a source is read only when its header is missing.
        if (!headers.ContainsKey("udid")) headers["udid"] = SDKAuth.GetSDKAuthInitialedParameter(Login.Platform.Unknown)?.Udid ?? "";
        // A source without a value gives an empty text, so the header is still sent instead of
        // left out.
        if (!headers.ContainsKey("Bundle-Id")) headers["Bundle-Id"] = Foundation.BundleIdentifier() ?? "";
        if (!headers.ContainsKey("Device-Id")) headers["Device-Id"] = GlobalUtil.sDeviceId ?? "";
        if (!headers.ContainsKey("ORV-App-Version")) headers["ORV-App-Version"] = Foundation.AppVersion() ?? "";
        if (!headers.ContainsKey("ORV-OS-Version")) headers["ORV-OS-Version"] = GlobalUtil.sOSVersion ?? "";
        if (!headers.ContainsKey("ORV-Country-Code")) headers["ORV-Country-Code"] = GlobalUtil.sLocaleCountryCode ?? "";
        if (!headers.ContainsKey("ORV-Language-Code")) headers["ORV-Language-Code"] = GlobalUtil.sLocaleLanguageCode ?? "";
        if (!headers.ContainsKey("ORV-Device-Model")) headers["ORV-Device-Model"] = Foundation.GetDeviceModel() ?? "";
        if (!headers.ContainsKey("ORV-Operating-System")) headers["ORV-Operating-System"] = Foundation.GetOperatingSystem() ?? "";
        if (!headers.ContainsKey("ORV-Platform-Name")) headers["ORV-Platform-Name"] = Foundation.PlatformName() ?? "";
        if (!headers.ContainsKey("ORV-Device-VpnStatus")) headers["ORV-Device-VpnStatus"] = VpnStatusName(GlobalUtil.sVPNConnectState);
        return headers;
    }

    /// <summary>
    /// The User-Agent plus the eleven headers checked one by one above. It only sets capacity: a
    /// wrong number costs a resize and loses no header.
    /// </summary>
    private const int CommonHeaderCount = 12;

    /// <summary>
    /// A state without a name of its own falls through to ToString, which gives the digits for an
    /// undefined enum value.
    /// </summary>
    private static string VpnStatusName(Foundation.VPNConnectState state) => state switch
    {
        Foundation.VPNConnectState.Unknown => "Unknown",
        Foundation.VPNConnectState.Disconnected => "Disconnected",
        Foundation.VPNConnectState.Connected => "Connected",
        _ => state.ToString(),
    };

    // The agent only changes with the SDK version; it is rebuilt when the version text differs. A cache valid across runs.
    private sealed record AgentCache(string Version, string Agent);
    /// <summary>
    /// Version and agent are published together as one immutable object, so a reader on another
    /// thread cannot pair a new version with an old agent. Two threads may both rebuild it, with
    /// the same result for the same version.
    /// </summary>
    private static AgentCache? sUserAgent;

    private static string UserAgent()
    {
        string raw = V3SDKManager.Version;
        var cached = Volatile.Read(ref sUserAgent);
        // Compares the reference, not the characters. An equal text in another string instance
        // merely causes a rebuild.
        if (cached != null && ReferenceEquals(cached.Version, raw)) return cached.Agent;
        string version = raw.Trim();
        // Drops a leading v: "v1.2.3" becomes "1.2.3" and ends up as "ORVNetwork/1.2.3 (Android)".
        // A two-character version such as "v5" is too short for this rule and keeps its v.
        if (version.Length >= 3 && (version[0] == 'v' || version[0] == 'V')) version = version.Substring(1).Trim();
        string agent = "ORV/" + version + " (Android)";
        agent = agent.Contains("ORV/", StringComparison.Ordinal) ? agent.Replace("ORV/", "ORVNetwork/", StringComparison.Ordinal) : "ORVNetwork/" + agent;
        Volatile.Write(ref sUserAgent, new AgentCache(raw, agent));
        return agent;
    }

    public string? InflateCommonUrlParams(string? url, bool needReqId)
    {
        // An url that already contains the parameter name is left alone, so passing it through
        // again does not add a second id.
        if (!needReqId || string.IsNullOrWhiteSpace(url) || url.Contains("orvReqId", StringComparison.Ordinal)) return url;
        // "/v1/user?id=7" is extended with "&orvReqId=", while "/v1/user" needs "?orvReqId=" to
        // start its query. The id is a new GUID in the hyphenated form of 36 characters.
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&orvReqId=" : "?orvReqId=") + Guid.NewGuid().ToString("D");
    }

    /// <summary>
    /// Called directly, this sends only the headers and url it is given; the common headers and the
    /// request id come from OrvRequest.
    /// </summary>
    public bool Request(string? url, SDKCore.Method method, Dictionary<string, object?>? headers, object? param,
        OrvHttpResponseCallBack? callback, HttpProgressChange? uploadProgress, HttpProgressChange? downloadProgress)
    {
        headers ??= new Dictionary<string, object?>();
        // If the manager could not be created, the pattern does not match and the envelope route
        // is taken; Send then looks it up again and reports the failure if it is still missing.
        if (GetAndroidNetworkManager()?.Instance is Android.Sdk.OrvNetworkManager inProcess)
            return RequestInProcess(inProcess, url, method, headers, param, callback, uploadProgress, downloadProgress);
        var envelope = new DictObject<string, object?>();
        envelope.Set("url", url, false);
        envelope.Set("method", method.ToString(), false);
        try
        {
            // Has to run before WriteEnvelope, because building a form body also adds that form's
            // headers to the map. Written earlier, the envelope would lack the Content-Type with
            // the boundary the body uses.
            CreateParamsData(url, method, headers, param, envelope);
        }
        catch (Exception e)
        {
            // A body that cannot be built still gets its one answer, through the callback.
            LogUtil.I?.Log("Exception build android network http body.e=" + e.Message);
            callback?.Invoke(OrvHttpResponse.LocalFailure("Exception build android network http body.e=" + e.Message));
            return false;
        }
        // The envelope is finished text from here on, so later changes to the caller's map or body
        // do not reach the request.
        string text = WriteEnvelope(envelope, headers);
        try
        {
            LogUtil.I?.Log("Use android network http request." + method + " " + url);
            OrvThreadMgr.RunInMainThread(() => Send(text, callback, uploadProgress, downloadProgress), true, OrvThreadMgr.Undefine);
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception request android network http.e=" + e);
            callback?.Invoke(OrvHttpResponse.LocalFailure("Exception request android network http.e=" + e));
            return false;
        }
    }

    /// <summary>
    /// The request to the desktop's in-process network manager: the same request as the envelope describes, with the
    /// body as bytes. Only the Java bridge needs text (the Base64 envelope); here that would copy the body three times.
    /// </summary>
    private bool RequestInProcess(Android.Sdk.OrvNetworkManager manager, string? url, SDKCore.Method method, Dictionary<string, object?> headers, object? param,
        OrvHttpResponseCallBack? callback, HttpProgressChange? uploadProgress, HttpProgressChange? downloadProgress)
    {
        byte[]? body;
        try
        {
            // Comes before the headers are copied below, since the body step may add form headers
            // to the same map.
            body = CreateParamsBytes(method, headers, param);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception build android network http body.e=" + e.Message);
            callback?.Invoke(OrvHttpResponse.LocalFailure("Exception build android network http body.e=" + e.Message));
            return false;
        }
        // The headers are turned into a separate list on the calling thread, so the work scheduled
        // below does not read a map the caller may be changing.
        var texts = new List<KeyValuePair<string, string>>(headers.Count);
        foreach (var pair in headers) texts.Add(new(pair.Key, ConvertHeaderValue2String(pair.Value, "")));
        var request = new Android.Sdk.NetworkRequest(url ?? "", method.ToString(), texts, body);
        LogUtil.I?.Log("Use android network http request." + method + " " + url);
        // The method returns true whatever happens in here; an exception from the manager reaches
        // the caller as a failed response through the proxy.
        OrvThreadMgr.RunInMainThread(() =>
        {
            var (responseProxy, up, down) = Listeners(callback, uploadProgress, downloadProgress);
            try
            {
                manager.Send(request, responseProxy, up, down);
            }
            catch (Exception e)
            {
                LogUtil.I?.Log("Exception request android network http.e=" + e.Message);
                responseProxy?.Fail("Exception request android network http.e=" + e.Message);
            }
        }, true, OrvThreadMgr.Undefine);
        return true;
    }

    private static (AndroidNativeHttpResponse?, AndroidNativeHttpProgress?, AndroidNativeHttpProgress?) Listeners(
        OrvHttpResponseCallBack? callback, HttpProgressChange? uploadProgress, HttpProgressChange? downloadProgress)
    {
        // Without a callback there is no proxy, so nothing waits for the reply and no time-out is
        // started. Progress listeners are independent of this and exist whenever their delegates
        // do.
        AndroidNativeHttpResponse? responseProxy = callback == null ? null : new AndroidNativeHttpResponse(r => callback(r));
        var up = uploadProgress == null ? null : new AndroidNativeHttpProgress(uploadProgress);
        var down = downloadProgress == null ? null : new AndroidNativeHttpProgress(downloadProgress);
        // Started before the request is handed to the manager, so the waiting time also covers the
        // hand-over itself. If that call throws, Fail removes the guard again.
        responseProxy?.StartGuard(ReplyTimeout);
        return (responseProxy, up, down);
    }

    /// <summary>
    /// The envelope's text: its entries in order, then "headers" with one text per header. Written in
    /// one pass, without a second map of header texts.
    /// </summary>
    private static string WriteEnvelope(DictObject<string, object?> envelope, Dictionary<string, object?> headers)
    {
        // The rented builder has to go back through ReturnBuilder, which also yields the finished
        // text.
        var sb = MiniJSON.RentBuilder();
        sb.Append('{');
        bool first = true;
        foreach (var pair in envelope)
        {
            // The headers are written from the map below; letting an entry of this name through
            // would produce the member twice.
            if (pair.Key == "headers") continue;
            if (!first) sb.Append(',');
            first = false;
            MiniJSON.WriteString(sb, pair.Key);
            sb.Append(':');
            MiniJSON.Write(sb, pair.Value);
        }
        // Separates the headers from the entries before them. An empty envelope needs no comma,
        // and "first" is then reset for the inner object.
        if (!first) sb.Append(',');
        sb.Append("\"headers\":{");
        first = true;
        foreach (var pair in headers)
        {
            if (!first) sb.Append(',');
            first = false;
            MiniJSON.WriteString(sb, pair.Key);
            sb.Append(':');
            MiniJSON.WriteString(sb, ConvertHeaderValue2String(pair.Value, ""));
        }
        sb.Append("}}");
        return MiniJSON.ReturnBuilder(sb);
    }

    private void Send(string envelope, OrvHttpResponseCallBack? callback, HttpProgressChange? uploadProgress, HttpProgressChange? downloadProgress)
    {
        // The lookup is repeated on the thread that uses the object and succeeds at once if an
        // earlier call has stored the manager.
        var manager = GetAndroidNetworkManager();
        if (manager == null)
        {
            LogUtil.I?.Log("Fail request android network http while androidJavaClass android network null.");
            callback?.Invoke(OrvHttpResponse.LocalFailure("AndroidJavaClass android network null"));
            return;
        }
        var (responseProxy, up, down) = Listeners(callback, uploadProgress, downloadProgress);
        try
        {
            // The boolean result is not used. Success or failure is known only from the reply
            // proxy, from an exception here or from the time-out.
            manager.Call<bool>("orvRequestTextHttp", envelope ?? "", responseProxy, up, down);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception request android network http.e=" + e.Message);
            responseProxy?.Fail("Exception request android network http.e=" + e.Message);
        }
    }

    /// <summary>
    /// Only the first item of a list is sent: the values "a" and "b" give "a". A null value, an
    /// empty list or a null first item gives the default.
    /// </summary>
    public static string ConvertHeaderValue2String(object? value, string def) => value switch
    {
        null => def,
        IList<string> list => list.Count == 0 ? def : list[0] ?? def,
        IList<object?> items => items.Count == 0 ? def : MiniJSON.ToText(items[0]) ?? def,
        _ => MiniJSON.ToText(value) ?? def,
    };

    /// <summary>
    /// Blank or malformed text yields the default instead of an exception, so a reply with an
    /// unreadable body still delivers its code and message.
    /// </summary>
    public static byte[]? DecodeHttpResponseBase64Bytes(string? text, byte[]? def)
    {
        if (string.IsNullOrWhiteSpace(text)) return def;
        try { return Convert.FromBase64String(text); }
        catch (FormatException e)
        {
            LogUtil.I?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception decode http response base64 bytes.e={0}", e.Message));
            return def;
        }
    }

    /// <summary>Puts the body into the envelope (always Base64) and merges form headers into the header map.</summary>
    public DictObject<string, object?> CreateParamsData(string? url, SDKCore.Method method, Dictionary<string, object?> headers, object? param, DictObject<string, object?> envelope)
    {
        byte[]? body = CreateParamsBytes(method, headers, param);
        // No body leaves the key out, while an empty body sends the key with an empty text, so the
        // receiver can tell the two apart.
        if (body != null) envelope[HttpParamsBytesKey] = body.Length == 0 ? "" : Convert.ToBase64String(body);
        return envelope;
    }

    /// <summary>The body's bytes (none when there is no body) after merging form headers into the header map.</summary>
    private static byte[]? CreateParamsBytes(SDKCore.Method method, Dictionary<string, object?> headers, object? param)
    {
        // Each pass either returns or replaces param with a simpler kind. A map of objects becomes
        // a map of texts, then a request with fields, then the bytes of its form, which the byte
        // array case returns. Without a form, param becomes null and the loop ends with no body.
        while (true)
        {
            switch (param)
            {
                case null:
                    return null;
                case Dictionary<string, string?> texts:
                {
                    var request = new OrvHttpRequest { Method = method };
                    request.AddFields(texts);
                    param = request;
                    continue;
                }
                case Dictionary<string, object?> objects:
                {
                    var texts2 = new Dictionary<string, string?>(objects.Count);
                    // Null values become empty texts, so their fields are still sent.
                    foreach (var pair in objects) texts2[pair.Key] = MiniJSON.ToText(pair.Value) ?? "";
                    param = texts2;
                    continue;
                }
                // This is the caller's array itself, not a copy.
                case byte[] bytes:
                    return bytes;
                case string text:
                    return Encoding.UTF8.GetBytes(text);
                case OrvHttpRequest request:
                {
                    var form = request.SelectFormImplementation();
                    if (form != null)
                    {
                        // PrepareRequest puts the Content-Type on the request and LoadHeaders
                        // carries the request's headers into the map, so swapping the two calls
                        // would lose the type the form has just set.
                        form.PrepareRequest(request);
                        request.LoadHeaders(headers);
                        param = form.GetData();
                    }
                    else
                    {
                        // A request without a form has no body, but its headers still have to
                        // reach the map.
                        request.LoadHeaders(headers);
                        param = null;
                    }
                    continue;
                }
                default:
                {
                    string? t = param.ToString();
                    // An object whose text is empty gives an empty body, not a missing one.
                    return string.IsNullOrEmpty(t) ? Array.Empty<byte>() : Encoding.ASCII.GetBytes(t);
                }
            }
        }
    }

    /// <summary>
    /// Tries the direct reader first and falls back to the general one only for an object with
    /// unusual member types. Blank text, invalid JSON and a root that is not an object give null,
    /// which the reply proxy passes on to the callback as it is.
    /// </summary>
    public static OrvHttpResponse? ParseResponse(string? responseDictText)
    {
        if (string.IsNullOrWhiteSpace(responseDictText)) return null;
        try
        {
            using var doc = JsonDocument.Parse(responseDictText);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            // A code written as the text "200" instead of the number 200 is one case that fails
            // here and goes to the general reader.
            if (TryReadReply(doc.RootElement, out var reply)) return reply;
        }
        catch (Exception)
        {
            // Not JSON (or text that cannot be read as JSON at all): no response, as the map reader gives.
            return null;
        }
        return ParseResponseGeneric(responseDictText);
    }

    /// <summary>
    /// Reads a reply envelope whose members have their usual JSON types straight from the parsed
    /// document (no intermediate map, Base64 decoded from the UTF-8); false for anything unusual,
    /// which the general reader then handles.
    /// </summary>
    private static bool TryReadReply(JsonElement root, out OrvHttpResponse? reply)
    {
        reply = null;
        // These defaults stand for members the envelope lacks: no "success" means failure, and no
        // "httpCode" means 0. Names without a case below are ignored, and a repeated name takes
        // its last value.
        bool succeed = false;
        int code = HttpCodeNone;
        string? message = null;
        JsonElement data = default;
        bool hasData = false;
        Dictionary<string, object?>? headers = null;
        foreach (var member in root.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case "success":
                    if (value.ValueKind == JsonValueKind.True) succeed = true;
                    else if (value.ValueKind == JsonValueKind.False) succeed = false;
                    else return false;
                    break;
                case "httpCode":
                    // Also rejects numbers that do not fit an int, such as 200.5.
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out code)) return false;
                    break;
                case "message":
                    if (value.ValueKind == JsonValueKind.String) message = value.GetString();
                    else if (value.ValueKind == JsonValueKind.Null) message = null;
                    else return false;
                    break;
                case "data":
                    // Only the element is noted here; it is decoded once after the loop, while the
                    // parsed document is still open.
                    if (value.ValueKind == JsonValueKind.String) { data = value; hasData = true; }
                    else if (value.ValueKind == JsonValueKind.Null) hasData = false;
                    else return false;
                    break;
                case "responseHeaders":
                    // Anything but a JSON object leaves the headers null without rejecting the
                    // reply.
                    headers = MiniJSON.ToObject(value) as Dictionary<string, object?>;
                    break;
            }
        }
        // Stays null for missing, null or empty data. An empty text decodes to zero bytes, takes
        // the second path and gets that helper's null default, so a response does not tell an
        // empty body from a missing one.
        byte[]? bytes = null;
        if (hasData)
            bytes = data.TryGetBytesFromBase64(out var decoded) && decoded.Length > 0 ? decoded : DecodeHttpResponseBase64Bytes(data.GetString(), null);
        reply = new OrvHttpResponse(succeed, code, message, headers, bytes);
        return true;
    }

    /// <summary>
    /// Reads each member with a default of its own, so one missing member does not cost the others.
    /// </summary>
    private static OrvHttpResponse? ParseResponseGeneric(string? responseDictText)
    {
        var dict = CommonUtil.String2dict(responseDictText, null);
        if (dict == null) return null;
        bool succeed = DictObject<string, object?>.GetBool("success", false, dict);
        int code = DictObject<string, object?>.GetInt("httpCode", HttpCodeNone, dict);
        string? message = DictObject<string, object?>.GetString("message", null, dict);
        string? data = DictObject<string, object?>.GetString("data", null, dict);
        var headers = DictObject<string, object?>.GetDictionary("responseHeaders", null, dict);
        return new OrvHttpResponse(succeed, code, message, headers, DecodeHttpResponseBase64Bytes(data, null));
    }

    public Android.AndroidJavaObject? GetAndroidNetworkManager()
    {
        // Only a successful creation is kept. After a failure the field stays null and the next
        // call tries again.
        if (mNetworkManager != null) return mNetworkManager;
        try
        {
            mNetworkManager = new Android.AndroidJavaObject(JavaClassName);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Fail create android network manager." + e.Message);
            mNetworkManager = null;
        }
        return mNetworkManager;
    }

    /// <summary>Java "com.orv.network.OnHttpTextResponse" proxy; delivers its one reply on the main thread.</summary>
    public sealed class AndroidNativeHttpResponse : Android.AndroidJavaProxy
    {
        private readonly AndroidHttpResponse? mHook;
        /// <summary>
        /// Goes from 0 to 1 once. The reply, Fail and TimeOut may come from different threads; the
        /// one whose exchange sees 0 delivers, and the others return without calling the hook.
        /// </summary>
        private int mAnswered;
        /// <summary>
        /// In milliseconds of the engine's uptime, and 0 until StartGuard sets it.
        /// </summary>
        private long mDeadline;

        public AndroidNativeHttpResponse(AndroidHttpResponse? hook) : base("com.orv.network.OnHttpTextResponse")
        {
            mHook = hook;
        }

        /// <summary>The interface's one method is answered directly; anything else goes through the lookup by name.</summary>
        public override object? Invoke(string methodName, object?[] args)
        {
            // A null argument is accepted as a reply too and leads to a null response. A different
            // name, count or type goes to the base class.
            if (methodName == "onHttpTextResponse" && args is { Length: 1 } && args[0] is string or null)
            {
                onHttpTextResponse((string?)args[0]);
                return null;
            }
            return base.Invoke(methodName, args);
        }

        public void onHttpTextResponse(string? responseDictText)
        {
            // The flag is claimed before any parsing, so a time-out that fires meanwhile cannot
            // add a second answer. A reply that cannot be parsed has claimed it as well and is
            // delivered as null.
            if (Interlocked.Exchange(ref mAnswered, 1) != 0) return;
            ReplyGuard.Remove(this);
            // Parsing happens on the thread that reports the reply; only the hook is passed to the
            // main thread.
            var response = ParseResponse(responseDictText);
            var hook = mHook;
            if (hook != null) OrvThreadMgr.RunInMainThread(() => hook(response), false, OrvThreadMgr.Undefine);
        }

        internal void StartGuard(TimeSpan timeout)
        {
            // A zero, negative or infinite time-out turns the guard off, and the request then
            // waits for the manager without limit.
            if (timeout <= TimeSpan.Zero || timeout == Timeout.InfiniteTimeSpan) return;
            // Set before the guard gets the proxy, so that it finds a valid deadline. Rounding up
            // keeps it from falling short of the requested time: 1.2 ms counts as 2.
            mDeadline = Engine.Time.UptimeMilliseconds + (long)Math.Ceiling(timeout.TotalMilliseconds);
            ReplyGuard.Add(this, timeout);
        }

        internal void Fail(string message)
        {
            // Saves the work when an answer has already been given. A reply arriving just after
            // this check is still handled correctly, because Answer claims the flag itself.
            if (Volatile.Read(ref mAnswered) != 0) return;
            ReplyGuard.Remove(this);
            Answer(message);
        }

        internal void TimeOut() => Answer("Request timed out waiting for the network manager");

        internal long Deadline => mDeadline;

        // The one local answer (a failure).
        private void Answer(string message)
        {
            // The same claim as in onHttpTextResponse, so a local failure is dropped when a real
            // reply was first, and a late reply is dropped after it.
            if (Interlocked.Exchange(ref mAnswered, 1) != 0) return;
            var hook = mHook;
            if (hook != null) OrvThreadMgr.RunInMainThread(() => hook(OrvHttpResponse.LocalFailure(message)), false, OrvThreadMgr.Undefine);
        }
    }

    /// <summary>Java "com.orv.network.OnHttpProgressChange" proxy; calls its delegate on the reporting thread.</summary>
    public sealed class AndroidNativeHttpProgress : Android.AndroidJavaProxy
    {
        private readonly HttpProgressChange? mDelegate;

        public AndroidNativeHttpProgress(HttpProgressChange? progress) : base("com.orv.network.OnHttpProgressChange")
        {
            mDelegate = progress;
        }

        public override object? Invoke(string methodName, object?[] args)
        {
            // The patterns need boxed long values; a boxed int does not match and is left to the
            // base class.
            if (methodName == "onHttpProgressChange" && args is { Length: 3 } && args[0] is long complete && args[1] is long length)
            {
                onHttpProgressChange(complete, length, args[2]);
                return null;
            }
            return base.Invoke(methodName, args);
        }

        public void onHttpProgressChange(long complete, long length, object? obj) => mDelegate?.Invoke(complete, length, obj);
    }
}
