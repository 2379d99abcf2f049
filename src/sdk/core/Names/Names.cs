using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Client of the name server: resolves each SDK service to the base address that currently serves
/// it, keeps the answer cached and fresh, and falls back to a derived address after repeated failures.
/// One client per engine run: the run's end stops its refresh timer.
/// </summary>
public sealed partial class Names : IDisposable
{
    public enum ServerName
    {
        Name = -2,
        Undefined = -1,
        Auth = 0,
        Antiaddiction = 1,
        Chat = 2,
        Translate = 3,
        GateWay = 4,
        Message = 5,
        Pay = 6,
        Mailserver = 7,
        Collector = 8,
        FileServerCN = 9,
        FileServerEN = 10,
        Aics = 11,
        Cproxy = 12,
        PayH5 = 13,
    }

    public enum Env
    {
        gold = 0,
        beta = 1,
        dev = 2,
    }

    public delegate void NamesInitCallBack(bool success, string? message);

    public const string WsChatServer = "cproxy";
    public const string NameServerUrlsCacheKey = "namesServerResult";

    /// <summary>
    /// The longest refresh delay an answer's time-to-live may set: the delay used when an answer gives none. The same
    /// delay paces the retries after a failed lookup, so a longer one would leave a failure unretried for longer than
    /// a client that was told nothing, and would never put more load on the name service than that client does.
    /// </summary>
    public const long MaxRefreshSeconds = 1800;

    // The built-in service table: the same in every run.
    private static readonly List<string> sDefaultServers = new()
    {
        "auth2", "antiaddiction", "cproxyapi", "translate", "gateway2", "message", "pay2",
        "mailserver", "collector", "fileserver-cdn-cn-addr", "fileserver-cdn-en-addr", "aics", "cproxy", "pay2h5",
    };

    private static readonly Engine.RunState<Names> sRun = new(() => new Names());

    private readonly object mGate = new();
    private List<string>? serverList;
    private OrvTimer? refreshTimer;
    private volatile Dictionary<string, List<ServersNameModel>>? servicesDict;

    public static Names SharedInstance => sRun.Current;

    public void Dispose()
    {
        lock (mGate)
        {
            // A lookup still under way answers after the run has ended: it must not arm a refresh that would
            // go out in the next run (with that run's settings).
            mEnded = true;
            refreshTimer?.Dispose();
            refreshTimer = null;
        }
    }

    private bool mEnded;

    public Env env { get; private set; }
    public int MaxRetryCount { get; set; } = 5;
    public int IntervalTime { get; set; } = 30000;
    public string? JsonString { get; set; }
    public int currentRetryCount { get; private set; }
    public long refreshNameTime { get; private set; } = MaxRefreshSeconds;

    public List<string> defaultServersList => sDefaultServers;

    public List<string> ServersList
    {
        get
        {
            lock (mGate)
            {
                if (serverList == null) return serverList = sDefaultServers;
                foreach (var name in sDefaultServers)
                    if (!serverList.Contains(name)) serverList.Add(name);
                return serverList;
            }
        }
        set { lock (mGate) serverList = value; }
    }

    internal Dictionary<string, List<ServersNameModel>>? Services => servicesDict;

    /// <summary>Resolves the service addresses; a usable cached answer reports success at once while a fresh lookup still goes out.</summary>
    public Http2Request? Init(string? gameID, string? gameVersion, Env env, NamesInitCallBack? callBack, string? namesAddress)
    {
        if (UseCachedAnswer(gameID, env, namesAddress) is { } cached)
        {
            LogUtil.I?.Log("Names init finished with cached data." + cached);
            callBack?.Invoke(true, MiniJSON.Serialize(new Dictionary<string, object?> { ["message"] = "Names init finished with cached data.", ["data"] = cached }));
            callBack = null;
        }
        return Init(gameID, gameVersion, env, callBack, false, namesAddress);
    }

    /// <summary>
    /// Puts the cached answer of this game id and environment in use and answers its text, or answers null and
    /// changes nothing. It must have been looked up at this name-service address (an answer from another
    /// environment, server or port would send this run astray) and must parse whole with at least one service:
    /// a damaged cache is ignored as a whole, never half used.
    /// </summary>
    internal string? UseCachedAnswer(string? gameID, Env env, string? namesAddress)
    {
        if (string.IsNullOrWhiteSpace(gameID)) return null;
        string cached = SdkPrefs.GetString(CacheKey(gameID, env), "");
        bool sameSource = SdkPrefs.GetString(CacheSourceKey(gameID, env), "") == (namesAddress ?? "").Trim();
        if (!sameSource || string.IsNullOrWhiteSpace(cached)) return null;
        return Parse(cached, onlyWhole: true) ? cached : null;
    }

    private static string CacheKey(string gameId, Env env) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", NameServerUrlsCacheKey, gameId, env);

    /// <summary>Beside the cached answer: the configured name-service address it was looked up for.</summary>
    private static string CacheSourceKey(string gameId, Env env) => CacheKey(gameId, env) + "_source";

    /// <summary>The lookup itself, without the cache step.</summary>
    public Http2Request? Init(string? gameID, string? gameVersion, Env env, NamesInitCallBack? callBack, bool retryEnable, string? namesAddress)
    {
        this.env = env;
        string clientId = gameID + ":" + gameVersion;
        if (string.IsNullOrWhiteSpace(namesAddress))
        {
            LogUtil.I?.LogError("Fail init orv names while names address is null or empty.");
            callBack?.Invoke(false, "Fail init orv names,Name address is null or empty,Please check it in init args.");
            return null;
        }
        string address = namesAddress.Trim();
        string configured = address;
        // The derived address is tried only when its setting gives one: never a look-up of a made-up host name.
        if (currentRetryCount >= MaxRetryCount && GenerateNameServerAddrInClient(gameID, env) is { Length: > 0 } derived) address = derived;
        string url = address + "/batchlocate?client_id=" + CommonUtil.EscapeQueryValue(clientId)
            + "&services=" + string.Join(",", ServersList.Select(CommonUtil.EscapeQueryValue)) + "&user=game:mytype";
        currentRetryCount++;
        string? cacheGameId = gameID;
        return Http2.Get(url, ServerName.Name, (success, message, content) => OnLookup(success, message, content, cacheGameId, env, configured, callBack), null);
    }

    private void OnLookup(bool success, string? message, string? content, string? gameId, Env lookupEnv, string configured, NamesInitCallBack? callBack)
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Names init finished, success:{0}, message:{1}, content={2}", success, message, content));
        bool parsed = false;
        if (success)
        {
            message = MiniJSON.Serialize(new Dictionary<string, object?> { ["message"] = message, ["data"] = content });
            parsed = ParsingInitCallback(content);
            if (parsed && !string.IsNullOrEmpty(content))
            {
                if (!string.IsNullOrWhiteSpace(gameId))
                {
                    // For a later start whose lookup fails: it reaches the disk with the start's next save.
                    SdkPrefs.SetString(CacheKey(gameId, lookupEnv), content);
                    SdkPrefs.SetString(CacheSourceKey(gameId, lookupEnv), configured);
                }
                currentRetryCount = 0;
            }
        }
        long delay = refreshNameTime;
        OrvThreadMgr.RunInMainThread(() => InitRefreshName(delay), true, OrvThreadMgr.Undefine);
        callBack?.Invoke(success && parsed, message);
    }

    /// <summary>
    /// Reads a name-server answer into the service table. An incomplete service entry stops the read: the services
    /// read before it are installed and the result is false. A time-to-live is taken even then.
    /// </summary>
    public bool ParsingInitCallback(string? jsonString) => Parse(jsonString, onlyWhole: false);

    /// <param name="onlyWhole">Changes nothing unless the answer reads whole and knows a service.</param>
    private bool Parse(string? jsonString, bool onlyWhole)
    {
        if (MiniJSON.Deserialize(jsonString) is not Dictionary<string, object?> root) return false;
        // Refreshing sooner than an answer's time-to-live is always allowed; later never is.
        long? ttl = root.TryGetValue("ttl", out var t) && t is long seconds && seconds >= 1 ? Math.Min(seconds, MaxRefreshSeconds) : null;
        bool hasServers = root.TryGetValue("servers", out var servers);
        var table = new Dictionary<string, List<ServersNameModel>>(StringComparer.Ordinal);
        bool whole = hasServers && ReadServices(servers, table);
        if (onlyWhole && (!whole || table.Count == 0)) return false;
        if (ttl is { } refresh) refreshNameTime = refresh;
        // Installed in one step: a reader on another thread sees the old table or the new one, never one being filled.
        if (hasServers) servicesDict = table;
        return whole;
    }

    /// <summary>Fills the table from the "servers" member; false when an entry lacks a member (the table holds those before it).</summary>
    private static bool ReadServices(object? servers, Dictionary<string, List<ServersNameModel>> table)
    {
        if (servers is not Dictionary<string, object?> members) return true;
        try
        {
            foreach (var member in members)
            {
                var d = member.Value as Dictionary<string, object?> ?? new Dictionary<string, object?>();
                var endpoints = new List<ServersNameModel>(3);
                foreach (var suffix in new[] { "", "2", "3" })
                {
                    endpoints.Add(new ServersNameModel
                    {
                        host = Member(d, "host" + suffix),
                        https_port = Member(d, "https_port" + suffix),
                        port = Member(d, "port" + suffix),
                        path = Member(d, "path" + suffix),
                        schema = Member(d, "schema" + suffix),
                    });
                }
                var inUse = endpoints.FirstOrDefault(e => e.IsValid());
                if (inUse != null) inUse.isCurrentUsing = true;
                table[member.Key] = endpoints;
            }
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("Exception parse init data." + e.Message);
            return false;
        }
    }

    private static string Member(Dictionary<string, object?> d, string key)
    {
        if (!d.TryGetValue(key, out var v) || v == null) throw new KeyNotFoundException("Missing member " + key);
        return MiniJSON.ToText(v) ?? "";
    }

    public void InitRefreshName(long expireSeconds)
    {
        LogUtil.I?.Log("Init refresh name,expireSeconds=" + expireSeconds);
        lock (mGate)
        {
            if (mEnded) return;
            refreshTimer?.Dispose();
            refreshTimer = new OrvTimer(expireSeconds * 1000.0, false, _ => RefreshName());
            refreshTimer.Start();
        }
    }

    public void RefreshName()
    {
        LogUtil.I?.Log("Refresh name.");
        OrvThreadMgr.RunInMainThread(() =>
        {
            lock (mGate) if (mEnded) return;
            var info = V3SDKManager.Instance.appInfo;
            Init(info?.GameId, info?.GameVersion, info?.Env ?? env, (success, message) =>
            {
                if (success) LogUtil.I?.Log("Refresh name success.");
                else LogUtil.I?.LogError("Refresh name failed." + message);
            }, false, info?.NameAddress);
        }, true, OrvThreadMgr.Undefine);
    }

    public string GetServerUrl(ServerName serverName)
    {
        string result = "";
        try
        {
            // Every service request passes here: a plain look-up, no query and no exception for a missing service.
            string name = ServersList[(int)serverName];
            if (servicesDict is { } services && services.TryGetValue(name, out var endpoints))
            {
                foreach (var endpoint in endpoints)
                {
                    if (!endpoint.isCurrentUsing) continue;
                    result = endpoint.GetURL();
                    break;
                }
            }
        }
        catch (Exception) { result = ""; }
        if (result.Length <= 9)
        {
            LogUtil.I?.LogError(string.Format(CultureInfo.InvariantCulture, "Fail get server url, url is null or empty.serverName={0} path={1}", serverName, result));
            result = "";
        }
        return result;
    }

    public Dictionary<string, object?>? GetChatServer()
    {
        try
        {
            var services = servicesDict;
            if (services == null || services.Count == 0 || !services.TryGetValue(WsChatServer, out var endpoints))
            {
                return new Dictionary<string, object?>
                {
                    ["host"] = SdkSettings.ChatProxyFallbackHost, ["https_port"] = "7666", ["path"] = "", ["schema"] = "tcp",
                };
            }
            var inUse = endpoints.FirstOrDefault(e => e.isCurrentUsing);
            if (inUse == null) return new Dictionary<string, object?>();
            return new Dictionary<string, object?> { ["host"] = inUse.host, ["https_port"] = inUse.https_port, ["path"] = inUse.path, ["schema"] = inUse.schema };
        }
        catch (Exception)
        {
            return null;
        }
    }

    public Dictionary<string, List<string>>? GetUsingServers()
    {
        var services = servicesDict;
        if (services == null || services.Count == 0) return null;
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var pair in services)
        {
            if (string.IsNullOrWhiteSpace(pair.Key) || pair.Value.Count == 0) continue;
            var urls = pair.Value.Where(e => e.isCurrentUsing).Select(e => e.GetURL()).Where(u => !string.IsNullOrWhiteSpace(u)).ToList();
            if (urls.Count > 0) result[pair.Key] = urls;
        }
        return result.Count == 0 ? null : result;
    }

    public string ConvertServiceName(ServerName serverName)
    {
        var list = ServersList;
        int index = (int)serverName;
        return index >= 0 && index < list.Count && list[index] != null ? list[index] : serverName.ToString();
    }

    public static string GenerateNameServerAddrInClient(string? gameId, Env env)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            LogUtil.I?.Log("Failed to generate server url, game id is null or empty.");
            return "";
        }
        string g = gameId.ToLowerInvariant().Replace("_", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal);
        string h = Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes("qXj" + g)));
        string all = (h + g).ToLowerInvariant();
        string label = all.Length > 16 ? all.Substring(all.Length - 16) : all;
        string domain = SdkSettings.ProductionNameDomain.Trim();
        string development = SdkSettings.DevelopmentNameAddress.Trim();
        string setting = env is Env.beta or Env.gold ? domain : development;
        if (setting.Length == 0)
        {
            LogUtil.I?.Log("No derived name-service address: the " + (env is Env.beta or Env.gold ? "production name domain" : "development name address") + " is not set.");
            return "";
        }
        return env switch
        {
            Env.beta => "https://" + label + ".beta." + domain + "/orv/name",
            Env.gold => "https://" + label + "." + domain + "/orv/name",
            _ => development + "/orv/name",
        };
    }

    public static string GetPrefix(string? gameId, string? service)
    {
        string text = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("qXj" + gameId + service))) + gameId + service;
        return text.Length > 16 ? text.Substring(text.Length - 16) : text;
    }

    /// <summary>Fetches the server feature switches and applies them.</summary>
    public Http2Request? GetSDKSwitch(string? gameID, string? gameVersion, Env env, NamesInitCallBack? callBack, string? namesAddress)
    {
        if (string.IsNullOrWhiteSpace(namesAddress))
        {
            LogUtil.I?.LogError("Fail get orv switch while names address is null or empty.");
            callBack?.Invoke(false, "Fail get orv switch while name address is null or empty.");
            return null;
        }
        string version = V3SDKManager.Version.Trim();
        if (version.Length > 2 && (version[0] == 'v' || version[0] == 'V')) version = version.Substring(1).Trim();
        var sb = new StringBuilder(namesAddress.Trim());
        sb.Append("/sdkswitch?client_id=").Append(CommonUtil.EscapeQueryValue(gameID + ":" + gameVersion));
        sb.Append("&game_id=").Append(CommonUtil.EscapeQueryValue(gameID));
        sb.Append("&sdk_version=").Append(CommonUtil.EscapeQueryValue(version));
        sb.Append("&os=").Append(CommonUtil.EscapeQueryValue(Foundation.PlatformName()));
        sb.Append("&device_id=").Append(CommonUtil.EscapeQueryValue(Engine.SystemInfo.DeviceUniqueIdentifier ?? ""));
        return Http2.Get(sb.ToString(), ServerName.Name, (success, message, content) =>
        {
            try
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "SDK Switch request finished, success:{0}, message:{1}, content={2}", success, message, content));
                if (success && MiniJSON.Deserialize(content) is Dictionary<string, object?> root && root.TryGetValue("switch", out var sw))
                    OrvSwitch.UpdateSwitchFromServer(sw as Dictionary<string, object?> ?? new Dictionary<string, object?>());
                callBack?.Invoke(success, content);
            }
            catch (Exception e)
            {
                LogUtil.I?.Log("SDK Switch request failed, message:" + e.Message);
                callBack?.Invoke(false, e.Message);
            }
        }, null);
    }
}
