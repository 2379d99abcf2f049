/*
 * Builds file-server addresses for a character and downloads avatars, files and images. An avatar
 * request first tries the local cache, then passes through GenerateFilePathPrefix and
 * CreateHttpRequest, and OnAvatarDownloaded turns the response into an Avatar, stores it and calls
 * back. SDK init must have supplied the game id and login the character id and JWT, or these steps
 * log and give up before anything is sent. DownloadFile and DownloadImage take a ready URL and
 * hand it to the shared HTTP helpers without that address or request building.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Network.Http;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The file-server client: the address scheme per region, game, environment and character, the avatar
/// download with its local cache and expiry, and the plain downloads.
/// </summary>
public partial class SDKFileServer
{
    /// <summary>
    /// Result codes for the avatar callbacks, separate from the HTTP status, which is kept in
    /// Avatar.code.
    /// </summary>
    public const int Succeed = 2000;
    public const int Failure = 2001;

    public delegate void DownloadCallBack(bool success, string? message, byte[]? imageData);
    public delegate void V3DownloadProgress(long uploaded, long length);
    public delegate void V3UploadProgress(long uploaded, long length);

    /// <summary>
    /// Values used as the last segment of the path that GenerateFilePathPrefix builds.
    /// </summary>
    public static class Type
    {
        public const string AVATAR = "avatar";
        public const string NORMAL = "normal";
    }

    private static readonly object sGate = new();

    /// <summary>
    /// Runs inside the sGate lock while FileServer is still unset, so the cleanup must not ask for
    /// FileServerInstance: the lock is re-entrant and the same thread would start building a second
    /// instance.
    /// </summary>
    private SDKFileServer() => RemoveOldAvatarCache();

    public static SDKFileServer FileServerInstance
    {
        get
        {
            var run = ServicesRunState.Current;
            // The instance belongs to the current run state, so a new run state gets its own. The
            // lock stops two threads from both finding it null and creating two.
            lock (sGate) return run.FileServer ??= new SDKFileServer();
        }
    }

    public static SDKFileServer Instance => FileServerInstance;

    public static SDKFileServer SharedManager() => FileServerInstance;

    /// <summary>
    /// Unix seconds, the unit of CacheExpiryTimeSec. The conversion relies on UtcNow having the Utc
    /// kind, because DateTimeOffset reads an unspecified kind as local time.
    /// </summary>
    private static long NowSeconds => new DateTimeOffset(Engine.Time.UtcNow).ToUnixTimeSeconds();

    /// <summary>
    /// Returns def after logging whenever the server address, game id or character id is missing,
    /// so the caller picks its own failure mark: the avatar download passes an empty string,
    /// GenerateUploadPath passes null.
    /// </summary>
    internal static string? GenerateFilePathPrefix(int region, string? type, string? characterId, string? def)
    {
        string? baseUrl = null;
        // A lookup that throws is treated like a missing address, so callers get def and not an
        // exception.
        try { baseUrl = Names.SharedInstance.GetServerUrl(region == Region.DOMESTIC ? Names.ServerName.FileServerCN : Names.ServerName.FileServerEN); }
        catch (Exception) { baseUrl = null; }
        if (string.IsNullOrEmpty(baseUrl))
        {
            Log("Fail generate file path prefix while file server address is null.");
            return def;
        }
        var app = V3SDKManager.Instance.appInfo;
        string? gameId = app?.GameId;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Log("Fail generate file path prefix while game id is null.Please check SDK init?");
            return def;
        }
        // Only a null or empty id falls back to the logged-in character; an id made of spaces is
        // kept here and rejected by the next check.
        if (string.IsNullOrEmpty(characterId)) characterId = V3SDKManager.Instance.CharacterInfo.CharacterId;
        if (string.IsNullOrWhiteSpace(characterId))
        {
            Log("Fail generate file path prefix while character id is null.Please check SDK login?");
            return def;
        }
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        // Beta and dev files live under their own folder, since the environment is joined to the
        // game id with a hyphen.
        if (app!.Env is Names.Env.beta or Names.Env.dev) gameId += "-" + app.Env;
        // With game id 12, character "a b" and type avatar, the result is the base address
        // followed by 12/a%20b/permanent/avatar. An empty type ends the path at permanent.
        return baseUrl + gameId + "/" + Uri.EscapeDataString(characterId) + "/permanent" + (string.IsNullOrEmpty(type) ? "" : "/" + type);
    }

    public static string? GenerateUploadPath(int region, string? customName, string? def)
    {
        string characterId = V3SDKManager.Instance.CharacterInfo.CharacterId;
        if (string.IsNullOrWhiteSpace(characterId))
        {
            Log("Fail generate upload path while character id is null.Please check SDK login?");
            return def;
        }
        // Null is passed as the default so that a failed prefix can be told apart from a real one
        // before the caller's def is returned.
        string? prefix = GenerateFilePathPrefix(region, Type.NORMAL, characterId, null);
        if (prefix == null) return def;
        string name = (customName ?? "").Trim();
        // Avoids a double slash: "a.png" and "/a.png" both end as prefix/a.png. A null or blank
        // name leaves the prefix with a trailing slash.
        return name.StartsWith('/') ? prefix + name : prefix + "/" + name;
    }

    private static string WithClientId(string url)
    {
        var app = V3SDKManager.Instance.appInfo;
        if (app == null) return url;
        // The avatar URL already carries a query when it gets here, so it is extended with "&"; a
        // bare URL starts its query with "?".
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "client_id=" + CommonUtil.EscapeQueryValue(app.GameId + ":" + app.GameVersion);
    }

    /// <summary>
    /// Prepares a request but does not send it; the caller calls Send. Returns null when the
    /// character token is empty or the URL is blank or not absolute, and onFinished is not called
    /// then, so the caller must report that failure itself.
    /// </summary>
    internal static Http2Request? CreateHttpRequest(string? url, HTTPMethods method, Dictionary<string, string?>? fields, Dictionary<string, string?>? headers,
        Action<Http2Request, Http2Response?> onFinished, V3UploadProgress? uploadProgress, V3DownloadProgress? downloadProgress)
    {
        string jwt = GlobalUtil.sCharacterJwtToken;
        if (string.IsNullOrEmpty(jwt))
        {
            Log("SDKFS...UploadProfile Fail create http request while CharacterJwtToken is null...return");
            return null;
        }
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(WithClientId(url), UriKind.Absolute, out var uri))
        {
            Log("Fail create http request while url invalid.");
            return null;
        }
        Log("SDKFS... CreateHttpRequest url:" + uri);
        var request = new Http2Request(uri, method, onFinished);
        Http2.InflateGlobalHeaders(request);
        if (uploadProgress != null) request.OnUploadProgress = (_, done, length) => uploadProgress(done, length);
        if (downloadProgress != null) request.OnDownloadProgress = (_, done, length) => downloadProgress(done, length);
        // Headers go on in a fixed order: global ones, then the token, then the caller's. Keep it,
        // as a later value for the same name may replace an earlier one.
        request.SetHeader(SDKCore.JWTTokenKey, SDKCore.CreateJWTToken(jwt));
        // Entries with a blank key are skipped and null values are sent as empty strings.
        if (fields != null)
            foreach (var f in fields) if (!string.IsNullOrWhiteSpace(f.Key)) request.AddField(f.Key, f.Value ?? "");
        if (headers != null)
            foreach (var h in headers) if (!string.IsNullOrWhiteSpace(h.Key)) request.SetHeader(h.Key, h.Value ?? "");
        return request;
    }

    public static void DownloadAvatar(string? characterId, int region, OnOrvFinish<Avatar?>? callBack) =>
        DownloadAvatarWithRefresh(characterId, region, false, callBack);

    /// <summary>
    /// A fresh cached avatar is delivered synchronously, before this method returns, while a
    /// downloaded one arrives later through OnAvatarDownloaded. Callers must cope with both. With
    /// forceRefresh the cache is not read, but the new result is still stored.
    /// </summary>
    public static void DownloadAvatarWithRefresh(string? characterId, int region, bool forceRefresh, OnOrvFinish<Avatar?>? callBack)
    {
        if (!forceRefresh)
        {
            var cached = LoadCachedAvatar(characterId);
            if (cached != null)
            {
                long now = NowSeconds;
                // The cache is looked up by character alone, so the region has to be compared
                // here. Expiry is exclusive: with an expiry of 1000 the copy is used at 999 and
                // ignored at 1000. An expiry of zero or less counts as stale.
                if (cached.Region == region && cached.CacheExpiryTimeSec > 0 && now < cached.CacheExpiryTimeSec)
                {
                    callBack?.Invoke(true, Succeed, "From cached.", cached);
                    return;
                }
                if (cached.Region == region)
                    Log(string.Format(CultureInfo.InvariantCulture, "Ignore download expiry time avatar's cache.{0} {1} {2}", now - cached.CacheExpiryTimeSec, cached.CacheExpiryTimeSec, cached.ToJson()));
                else
                    Log(string.Format(CultureInfo.InvariantCulture, "Ignore download other region avatar's cache.current={0} region={1} {2}", cached.Region, region, cached.ToJson()));
            }
        }
        string? fileUrl = GenerateFilePathPrefix(region, Type.AVATAR, characterId, "");
        if (string.IsNullOrEmpty(fileUrl))
        {
            Log("Fail download avatar while generate file path invalid.");
            callBack?.Invoke(false, Failure, "Generate file path invalid.", null);
            return;
        }
        // The millisecond timestamp changes the URL from one request to the next, so a cache keyed
        // by URL does not answer with an older picture.
        fileUrl += (fileUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "orvTimestamp=" + new DateTimeOffset(Engine.Time.UtcNow).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        Log("Download avatar from path. characterId=" + characterId + " url=" + fileUrl);
        // This value ends up in Avatar.url. It holds the timestamp but not client_id, which
        // CreateHttpRequest adds to its own copy.
        string url = fileUrl;
        var request = CreateHttpRequest(url, HTTPMethods.Get, null, null, (_, response) => OnAvatarDownloaded(characterId, region, url, response, callBack), null, null);
        if (request == null)
        {
            Log("Fail download avatar while jwt is null.");
            callBack?.Invoke(false, Failure, "DownloadAvatar failed.JWT is null", null);
            return;
        }
        request.SetHeader("Cache-Control", "no-cache");
        request.Send();
    }

    /// <summary>
    /// Handles a null response too: the ids become empty, the code becomes -1, and the callback
    /// reports failure with an Avatar that has no data.
    /// </summary>
    private static void OnAvatarDownloaded(string? characterId, int region, string fileUrl, Http2Response? response, OnOrvFinish<Avatar?>? callBack)
    {
        Avatar? avatar = null;
        try
        {
            var headers = response?.Headers;
            Log("Finish request avatar.headers=" + (headers == null ? "" : MiniJSON.Serialize(headers)));
            // The two header prefixes belong to different storage services, so the second is tried
            // when the first gives an empty string.
            string avatarId = GetHttpHeaderValue(headers, "x-oss-meta-sys-avatar-id", null);
            if (avatarId.Length == 0) avatarId = GetHttpHeaderValue(headers, "x-amz-meta-sys-avatar-id", null);
            string frameId = GetHttpHeaderValue(headers, "x-oss-meta-sys-avatar-frame-id", null);
            if (frameId.Length == 0) frameId = GetHttpHeaderValue(headers, "x-amz-meta-sys-avatar-frame-id", null);
            long now = NowSeconds;
            long expiry = ParseExpireTimeFromHeader(headers, -1);
            // Expiry is chosen in three steps: the response headers, the configured duration, then
            // one day. With now at 1000 and a configured duration of 600 it is 1600; with no
            // usable duration it is 87400.
            if (expiry <= 0)
            {
                long duration = V3SDKManager.Instance.appInfo?.FileServerConfig?.AvatarExpireDuration ?? -1;
                expiry = duration > 0 ? now + duration : -1;
                if (expiry <= 0) expiry = now + 86400;
            }
            avatar = new Avatar
            {
                code = response?.StatusCode ?? -1,
                url = fileUrl,
                CacheExpiryTimeSec = expiry,
                Region = region,
                data = response?.Data,
                avatarId = avatarId,
                avatarFrameId = frameId,
            };
            // A 404 is stored as well, so a character without an avatar is not requested again
            // until the entry expires. Other statuses are not stored, which lets the next call
            // retry.
            if (!string.IsNullOrWhiteSpace(characterId) && avatar.code is 200 or 404) CacheAvatar(characterId, avatar);
            Log(string.Format(CultureInfo.InvariantCulture, "Finish parse download avatar.characterId={0} expiryTimeSec={1} avatar{2}", characterId, expiry, avatar.ToJson()));
        }
        catch (Exception e)
        {
            // Swallowed so that the callback below still runs. If the error came before the Avatar
            // was built the result is a failure; if it came later, for example while caching, a
            // 200 or 404 still counts as success.
            Log("Exception parse download avatar.e=" + e.Message);
        }
        // A found avatar (200) or none (404) is an answer; any other status is a failed download.
        if (avatar != null && avatar.code is 200 or 404) callBack?.Invoke(true, Succeed, response?.Message, avatar);
        else callBack?.Invoke(false, Failure, response?.Message, avatar);
    }

    /// <summary>
    /// Adds max-age to the Last-Modified time, not to the current time, and gives Unix seconds.
    /// Missing, malformed or negative values return def.
    /// </summary>
    internal static long ParseExpireTimeFromHeader(Dictionary<string, string>? headers, long def)
    {
        string? lastModified = First(headers, "last-modified");
        string? cacheControl = First(headers, "cache-control");
        if (string.IsNullOrWhiteSpace(lastModified) || string.IsNullOrWhiteSpace(cacheControl))
        {
            Log("Fail parse expire duration from header while lastModified or cacheControl is null." + lastModified + " " + cacheControl);
            return def;
        }
        try
        {
            // Both styles are needed to keep the parsed time in UTC; a local kind could make the
            // DateTimeOffset constructor below reject the zero offset.
            var modifiedTime = DateTime.ParseExact(lastModified, "ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            long modified = new DateTimeOffset(modifiedTime, TimeSpan.Zero).ToUnixTimeSeconds();
            // Works only when max-age is the first directive: "max-age=600,public" gives 600,
            // while "no-cache" fails to parse and ends in the catch.
            long maxAge = long.Parse(cacheControl.Replace("max-age=", "", StringComparison.Ordinal), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
            // A file modified at second 100 with max-age=3600 expires at 3700.
            if (modified >= 0 && maxAge >= 0) return modified + maxAge;
            Log(string.Format(CultureInfo.InvariantCulture, "Fail parse expire duration from header while modifyTimeSeconds or maxCacheDuration is invalid.{0} {1}", modified, maxAge));
            return def;
        }
        catch (Exception e)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Exception while parse expire duration from header. lastModified={0} {1} e={2}", lastModified, cacheControl, e.Message));
            return def;
        }
    }

    // The HTTP client joins a header's values with ","; the first value is the text before the first ",".
    // A date has a comma of its own, so "last-modified" is taken whole.
    private static string? First(Dictionary<string, string>? headers, string name)
    {
        if (headers == null || !headers.TryGetValue(name, out var value)) return null;
        // Splitting a date such as "Thu, 01 Jan 1970 00:01:40 GMT" would leave only "Thu".
        return name == "last-modified" ? value : value.Split(',')[0];
    }

    /// <summary>
    /// A missing header gives an empty string, never null, which the Length checks in
    /// OnAvatarDownloaded depend on.
    /// </summary>
    private static string GetHttpHeaderValue(Dictionary<string, string>? headers, string? name, string? def) =>
        headers == null || string.IsNullOrEmpty(name) || !headers.TryGetValue(name, out var value) ? "" : value;

    /// <summary>
    /// Both callbacks are optional; a null one is passed on as null. A null URL is sent on as an
    /// empty string, not rejected here.
    /// </summary>
    public static void DownloadFile(string? url, DownloadCallBack? callBack, V3DownloadProgress? downloadProgress)
    {
        Log("SDKFS...Use new network DownloadFile url:" + url);
        OrvHttpManager.HttpProgressChange? down = downloadProgress == null ? null : (done, length, _) => downloadProgress(done, length);
        OrvHttpManager.OrvHttpResponseCallBack? handler = callBack == null ? null : response =>
        {
            Log(string.Format(CultureInfo.InvariantCulture, "SDKFS...Finish use new network DownloadFile url:{0} isSuccess={1} message={2}", url, response?.Succeed, response?.Message));
            // No response object at all is reported as a failure without message or data.
            if (response == null) callBack(false, null, null);
            else callBack(response.Succeed, response.Message, response.Data);
        };
        OrvHttpManager.Instance.OrvRequest(url ?? "", SDKCore.Method.Get, null, null, handler, null, down, false);
    }

    public static void DownloadImage(string? url, DownloadCallBack? callback)
    {
        // An empty URL is answered at once through the callback, and no request is made.
        if (string.IsNullOrEmpty(url))
        {
            Log("SDKFS...DownloadImage...image url invalid, return");
            callback?.Invoke(false, "Url is empty.", null);
            return;
        }
        try
        {
            Log("SDKFS...DownloadImage url:" + url);
            SDKCore.GetWithDownloadData(url, (success, message, data) => callback?.Invoke(success, message, data), null, null, null, false);
        }
        catch (Exception e)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "SDKFS...DownloadImage ex:{0}", e.Message));
        }
    }
}
