/*
 * Sends the mail server requests of the current character and hands the replies back as parsed
 * maps. Get, Post, Put and Delete differ only in the verb and method they pass to Send, which
 * issues the request through SDKCore and turns the JSON body into a dictionary for the callback.
 * The instance is kept in the current MailRunState, so SharedManager gives one object per run
 * state. The group list is read under its own lock, while the page limit and several flags and
 * callbacks rely on volatile access.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>The one client of the mail server for the current character.</summary>
public sealed partial class SDKMailImplement
{
    public const int DEFAULT_LIMIT = 100;
    public const int MAX_LIMIT = 1000;
    public const int RETRY_TIMES_LIMIT = 3;
    public const string ErrorMessageKey = "error_msg";
    public const string ErrorMessageCode = "error_code";
    public const string OrvHttpSuccessKey = "success";
    public const double HeartbeatInterval = 30.0;
    internal const int CodeInvalidArgs = 2005;
    internal const int CodeException = 2009;

    public delegate void SDKMailImplementCallBack(bool success, string? message, Dictionary<string, object?>? data);
    public delegate void SDKMailDataCallBack(bool success, string? message, MailData? data);
    public delegate void SDKMailDataListCallBack(bool success, string? message, List<MailData>? data);
    public delegate void SDKMailBriefListCallBack(bool success, string? message, List<MailBrief?>? data);
    public delegate void SDKMailSyncBriefCompleteCallBack();

    /// <summary>
    /// Static, so creation is serialized across run states; the instance's own data is not covered
    /// by it.
    /// </summary>
    private static readonly object sGate = new();

    private readonly ConcurrentDictionary<long, bool> _contentIdDictionary = new();
    private readonly object mGroupGate = new();
    private MailGroupList? _groupList;
    private volatile bool _isInit;
    private volatile bool _isLocalMailsSyncCompleted;
    private volatile bool _isGetBriefComplete;
    private int _isGetNewMailComplete = 1;
    private volatile SDKMailDataListCallBack? _newMailcallBack;
    private volatile SDKMailDataListCallBack? _onMailStatusChangedCallback;
    private volatile SDKMailSyncBriefCompleteCallBack? _mailSyncBriefCallback;
    private volatile OnOrvFinish<List<long>?>? _mailDeleteCallback;
    private int mPullLimit;

    private SDKMailImplement() { }

    public static SDKMailImplement SharedManager
    {
        get
        {
            // Read once, so the check and the store below work on the same run state even if
            // Current changes meanwhile.
            var run = MailRunState.Current;
            // The lock makes the null check and the assignment one step; without it two threads
            // could each create an instance and one would be lost.
            lock (sGate) return run.Shared ??= new SDKMailImplement();
        }
    }

    public string? ClientID { get; set; }

    public Names.ServerName ServerName { get; set; } = Names.ServerName.Mailserver;

    public bool isAppPaused { get; private set; }

    /// <summary>Page size from the server; 0 or less means <see cref="DEFAULT_LIMIT"/>, above <see cref="MAX_LIMIT"/> is cut to it.</summary>
    public int MailBriefPullLimit
    {
        get => System.Threading.Volatile.Read(ref mPullLimit);
        // Only the upper bound is applied here: 5000 is stored as 1000, but -5 is stored as -5,
        // and PageSize then answers 100.
        set => System.Threading.Volatile.Write(ref mPullLimit, Math.Min(value, MAX_LIMIT));
    }

    internal int PageSize => MailBriefPullLimit > 0 ? MailBriefPullLimit : DEFAULT_LIMIT;

    internal bool IsInit => _isInit;

    internal bool IsGetBriefComplete => _isGetBriefComplete;

    /// <summary>
    /// The lock covers only the read of the reference; whatever the caller does with the list
    /// happens outside it.
    /// </summary>
    internal MailGroupList? GroupList { get { lock (mGroupGate) return _groupList; } }

    public void Get(string path, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, Dictionary<string, object?>? headers = null) =>
        Send("Get", SDKCore.Method.Get, path, param, cb, headers);

    public void Post(string path, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, Dictionary<string, object?>? headers = null) =>
        Send("Post", SDKCore.Method.Post, path, param, cb, headers);

    public void Put(string path, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, Dictionary<string, object?>? headers = null) =>
        Send("Put", SDKCore.Method.Put, path, param, cb, headers);

    public void Delete(string path, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, Dictionary<string, object?>? headers = null) =>
        Send("Delete", SDKCore.Method.Delete, path, param, cb, headers);

    private void Send(string verb, SDKCore.Method method, string path, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, Dictionary<string, object?>? headers)
    {
        Log("MailImpl " + verb + " " + path + ",req param:" + (param == null ? "null" : MiniJSON.Serialize(param)));
        SDKCore.ORVCharacterRequest(ServerName, path, method, param, (success, message, body) =>
        {
            // The verb joins the format string itself, which works because the verbs are fixed
            // words without braces. Path and body go in as arguments, so braces in a JSON body are
            // not taken for placeholders.
            Log(Format("MailImpl " + verb + " {0},rsp success:{1}, message:{2}, data:{3}", path, success, message, body));
            Dictionary<string, object?>? map;
            // A GET with a blank body yields an empty map instead of going to the parser, so
            // RuleA, which rejects a null map, can still accept it.
            if (method == SDKCore.Method.Get && string.IsNullOrWhiteSpace(body)) map = new Dictionary<string, object?>(StringComparer.Ordinal);
            else map = MiniJSON.Deserialize(body) as Dictionary<string, object?>;
            cb?.Invoke(success, message, map);
        }, headers);
    }

    /// <summary>A copy of the caller's map with the operation's own keys added; a key already there is a caller error.</summary>
    private static Dictionary<string, object?> With(Dictionary<string, object?>? param, params (string Key, object? Value)[] added)
    {
        var map = param == null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(param, StringComparer.Ordinal);
        // Add throws on a key the caller already supplied, where the indexer would silently
        // replace the caller's value.
        foreach (var (key, value) in added) map.Add(key, value);
        return map;
    }

    /// <summary>
    /// The presence of the error key alone decides: a successful reply of {"error_msg":null} still
    /// gives false, as does a body that did not parse to a map.
    /// </summary>
    private static bool RuleA(bool success, Dictionary<string, object?>? map) => success && map != null && !map.ContainsKey(ErrorMessageKey);

    /// <summary>
    /// Needed because bool.ToString() gives "True" and "False" with a capital.
    /// </summary>
    private static string Lower(bool value) => value ? "true" : "false";

    internal static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    internal static void Log(string message) => LogUtil.I?.Log(message, "");

    internal static void LogError(string message) => LogUtil.I?.LogError(message);

    /// <summary>The game callbacks run on the main thread at the next pump, reading the field when they run.</summary>
    private static void OnMain(Action action) => OrvThreadMgr.RunInMainThread(action);
}
