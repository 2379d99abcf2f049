/*
 * Starts the SDK as a chain of callbacks: Init checks the parameters, starts the pump and the
 * optional time-out, and then OnFoundation, OnSwitch and OnNames each carry the start one step
 * further. One StartContext travels through the chain, and its Callback field doubles as the mark
 * that the start is still open. The pump calls OrvThreadMgr.FixedUpdate about ten times a second,
 * by coroutine or by the older async loop, and mHasRegisterUpdate admits one of them. The rest
 * wraps gateway queries, compares versions and keeps notification listeners, whose list and
 * dictionary change under the lock on m_methodList.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using ORV.Utils;
using sdkorv.Runtime.Manager;
using Engine;

namespace ORV;

/// <summary>The SDK start: pump, optional time-out, device foundation, feature switches, then the name service.</summary>
public sealed partial class V3SDKManager
{
    public delegate void ManagerCallback(bool success, string? message, string? data);
    public delegate void FoundationCallback(bool foundationSuccess);
    public delegate void EntranceCallBack(bool success, string? message, object? data);
    public delegate void EntranceResultCallback(bool success, string? message, EntranceResult? entranceResult);
    public delegate void ClientConfigCallBack(bool success, string? message, ClientConfig? clientConfig);
    public delegate void NotificationDelegate(V3NotificationType type, object? obj);

    public enum V3NotificationType
    {
        Level1 = 0,
        Level2 = 1,
        Level3 = 2,
        Level4 = 3,
    }

    /// <summary>
    /// Seconds here and milliseconds in the next constant, for the same pace: 0.1 s and 100 ms.
    /// </summary>
    public const float UpdateFrequency = 0.1f;
    public const int UpdateOldFrequency = 100;

    private static readonly OrvWaitForSeconds sPumpWait = new(UpdateFrequency);
    // The pump lives on an engine object of this run: the next run installs its own.
    private volatile bool mHasRegisterUpdate;

    private OrvTimer? _timeoutTimer;
    private readonly List<Action<V3NotificationType, object?>> m_methodList = new();
    /// <summary>
    /// Maps a listener to the wrapper that was combined into NotificationHandel. Removal needs that
    /// same wrapper, since a newly made lambda would not compare equal to it.
    /// </summary>
    private readonly Dictionary<Action<V3NotificationType, object?>, NotificationDelegate> m_methodDict = new();
    private NotificationDelegate? NotificationHandel;

    public string? ClientID { get; private set; }
    public string? ClientKey { get; private set; }
    public string? ClientVersion { get; private set; }
    public static Names.Env Env { get => SdkRunState.Current.Env; private set => SdkRunState.Current.Env = value; }
    /// <summary>
    /// Set by the older Init form and kept in the run state; the start with SDKAppInfo reports
    /// through the instance property isInit instead.
    /// </summary>
    public static bool IsInit { get => SdkRunState.Current.IsInit; private set => SdkRunState.Current.IsInit = value; }

    public static bool HasRegisterUpdate => Instance.mHasRegisterUpdate;

    // One start: its callbacks and the requests it may have to abort.
    private sealed class StartContext
    {
        /// <summary>
        /// Null means that nobody is waiting for the outcome. It is cleared just before it is
        /// called, so the time-out and the last step cannot both report.
        /// </summary>
        public ManagerCallback? Callback;
        public FoundationCallback? FoundationCallback;
        public string NameAddress = "";
        public Http2Request? SwitchRequest;
        public Http2Request? NameRequest;
    }

    public void Init(SDKAppInfo info, ManagerCallback? callback, FoundationCallback? foundationCallback)
    {
        OrvThreadMgr.Init();
        // Off Android the SDK's network manager is the desktop stand-in.
        if (Engine.Application.Platform != Engine.RuntimePlatform.Android) Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        Engine.Debug.Log(string.Format(CultureInfo.InvariantCulture, "V3SDKManager...Init orv gameId={0} gameVer={1} env={2} sdkVersion={3}", info.GameId, info.GameVersion, info.Env, Version));
        GlobalUtil.sTargetInfo = (CommonUtil.GenerateTargetInfo() ?? "").Trim().ToLowerInvariant();
        if (string.IsNullOrWhiteSpace(info.NameAddress))
        {
            // Both callbacks learn of the failure, and the return comes before the pump, the timer
            // and appInfo are touched.
            Engine.Debug.LogWarning("Name address invalid,Check and set it into SDKAppInfo.");
            callback?.Invoke(false, "Name address 参数为空,请检查并传入合法的地址。", null);
            foundationCallback?.Invoke(false);
            return;
        }
        // Both ways check mHasRegisterUpdate, so a second Init finds the pump running and adds no
        // other.
        if (info.DisableNewUpdateRegister)
        {
            LogUtil.I?.Log("Use old RegisterUpdate.");
            RegisterOldUpdate().Forget();
        }
        else
        {
            LogUtil.I?.Log("Use new RegisterUpdate.");
            RegisterUpdate();
        }
        ORVLifeCycleDelegator.CheckInstance();
        appInfo = info;
        var context = new StartContext { Callback = callback, FoundationCallback = foundationCallback, NameAddress = info.NameAddress };

        // A repeated Init stops the earlier start's time-out first, so the field holds one timer
        // at most.
        _timeoutTimer?.Dispose();
        _timeoutTimer = null;
        // A zero InitTimeOut means no time-out. Ten seconds would give 10000 ms, counted from
        // before the foundation step and so covering the whole chain.
        if (info.InitTimeOut != TimeSpan.Zero)
        {
            var timer = new OrvTimer(info.InitTimeOut.TotalMilliseconds, false, t =>
            {
                LogUtil.I?.Log("V3SDKManager Init timeout.");
                t.Dispose();
                // Aborts and the report both run on the main thread, where the requests live.
                OrvThreadMgr.RunInMainThread(() =>
                {
                    context.SwitchRequest?.Abort();
                    context.NameRequest?.Abort();
                    // If OnNames has already reported, Callback is null and a late time-out stays
                    // silent. Clearing it here also makes OnFoundation and OnSwitch stop when
                    // their answers come later.
                    if (context.Callback != null)
                    {
                        var cb = context.Callback;
                        context.Callback = null;
                        cb(false, "V3SDKManager Init timeout.", "");
                    }
                }, false, OrvThreadMgr.Undefine);
            });
            _timeoutTimer = timer;
            timer.Start();
        }

        // The calls after this one do not wait for OnFoundation, so they cannot count on the
        // foundation's result.
        Foundation.Init(false, true, ok => OnFoundation(context, info, ok));
        OrvSdk.Init();
        SdkInternalInit();
        SDKAuthParameterTool.Instance.LoadOrvConfig();
        SDKPush.ClearBadgeNumber();
    }

    private void OnFoundation(StartContext context, SDKAppInfo info, bool foundationSuccess)
    {
        LogUtil.I?.Log("Finish init foundation.succeed=" + foundationSuccess);
        // After a time-out the chain ends here without a further request. A failed foundation does
        // not end it: that result is logged and handed to FoundationCallback, and the start goes
        // on.
        if (context.Callback == null) return;
        context.SwitchRequest = Names.SharedInstance.GetSDKSwitch(info.GameId, info.GameVersion, info.Env,
            (ok, content) => OnSwitch(context, info), context.NameAddress);
        context.FoundationCallback?.Invoke(foundationSuccess);
    }

    private void OnSwitch(StartContext context, SDKAppInfo info)
    {
        // The result of the switch query is not passed in, so a failed query still leads on to the
        // name service.
        if (context.Callback == null) return;
        context.NameRequest = Names.SharedInstance.Init(info.GameId, info.GameVersion, info.Env,
            (success, message) => OnNames(context, success, message), context.NameAddress);
    }

    private void OnNames(StartContext context, bool success, string? message)
    {
        LogUtil.I?.Log("V3SDKManager...init finish");
        // isInit stays false until the parsing and both uploads have gone through; an exception in
        // any of them turns even a successful answer into "Init Exception!".
        isInit = false;
        string? data;
        try
        {
            data = "";
            // A JSON object is split up: {"message":"ok","data":"x"} yields the message ok and the
            // data x. Any other text stays the message as it came, with data left empty.
            if (MiniJSON.Deserialize(message) is Dictionary<string, object?> parsed)
            {
                if (parsed.TryGetValue("message", out var m)) message = MiniJSON.ToText(m);
                data = MiniJSON.SafeGetString(parsed, "data");
            }
            UploadLogUtil.Instance.UploadBatchLog();
            Utils.NetStats.HttpStatsManager.UploadFileIfNeed();
            isInit = success;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("V3SDKManager...init finish e:" + e);
            success = false;
            message = "Init Exception!";
            data = e.ToString();
            isInit = false;
        }
        _timeoutTimer?.Dispose();
        _timeoutTimer = null;
        var cb = context.Callback;
        context.Callback = null;
        cb?.Invoke(success, message, data);
    }

    /// <summary>The older start form.</summary>
    public void Init(string clientID, string clientKey, string clientVersion, Names.NamesInitCallBack? callBack, Names.Env env)
    {
        ClientID = clientID;
        ClientKey = clientKey;
        ClientVersion = clientVersion;
        Env = env;
        Names.SharedInstance.Init(clientID, clientVersion, env, callBack, "");
        // Set once the request has been handed over, so it tells that this form was called; the
        // outcome goes to callBack.
        IsInit = true;
    }

    private void SdkInternalInit()
    {
        // The values are read in order, so an exception leaves those after it as they were. It is
        // logged and the start goes on.
        try
        {
            GlobalUtil.sBundleId = CommonUtil.GetBundleId();
            GlobalUtil.sDeviceInfo = Foundation.DeviceInfo();
            GlobalUtil.sDeviceId = Engine.SystemInfo.DeviceUniqueIdentifier;
            GlobalUtil.sOSVersion = Foundation.OSVersion();
            GlobalUtil.sLocaleCountryCode = Foundation.LocaleCountryCode();
            GlobalUtil.sLocaleLanguageCode = Foundation.LocaleLanguageCode();
            GlobalUtil.sVPNConnectState = Foundation.IsVPNConnected();
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception orv internal init.e=" + e.Message);
        }
    }

    public void RegisterUpdate()
    {
        if (mHasRegisterUpdate)
        {
            LogUtil.I?.Log("already has register update");
            return;
        }
        // Set before the coroutine starts, so that a nested call cannot start a second one, and
        // reset on failure, so that a later call can try again.
        mHasRegisterUpdate = true;
        LogUtil.I?.Log("Start register new Update.");
        try
        {
            ORVCoroutineMgr.EnsureInstance();
            ORVCoroutineMgr.StartCoroutine(Pump());
        }
        catch (Exception e)
        {
            mHasRegisterUpdate = false;
            LogUtil.I?.Log("SDKManager registerUpdate cause exception inner, e = " + e.Message);
        }
    }

    private static IEnumerator Pump()
    {
        while (true)
        {
            // The wait stands outside the try because C# forbids yield return in a try block that
            // has a catch. Without the catch, one exception would end the iterator and the pump
            // with it.
            yield return sPumpWait;
            try { OrvThreadMgr.FixedUpdate(); }
            catch (Exception e)
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "SDKManager FixedUpdate cause exception, e = {0}", e));
            }
        }
    }

    private async Task RegisterOldUpdate()
    {
        if (mHasRegisterUpdate)
        {
            LogUtil.I?.Log("already has register old update");
            return;
        }
        mHasRegisterUpdate = true;
        LogUtil.I?.Log("Start register old Update");
        try
        {
            // Dispose clears the flag, which ends this loop at its next check. The first turn runs
            // inside the caller, up to the first await that has to wait.
            while (mHasRegisterUpdate)
            {
                try
                {
                    OrvThreadMgr.FixedUpdate();
                    await MainThreadDelay(UpdateOldFrequency).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    LogUtil.I?.Log("SDKManager registerUpdate cause exception inner, e = " + e.Message);
                }
            }
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("SDKManager registerUpdate cause exception, e = " + e.Message);
            mHasRegisterUpdate = false;
            LogUtil.I?.LogError("SDKManager OrvThreadMgr update has stopped.");
        }
    }

    // Waits on the engine clock and resumes on the main thread (through the engine's posted queue).
    private static Task MainThreadDelay(int milliseconds)
    {
        // With None, the awaiting code may run right inside TrySetResult, on the thread that runs
        // the posted action; RunContinuationsAsynchronously would move it to the thread pool.
        var done = new TaskCompletionSource(TaskCreationOptions.None);
        var timer = new OrvTimer(milliseconds, false, t => Engine.PlayerLoop.Post(() => done.TrySetResult()));
        timer.Start();
        return done.Task;
    }

    public void GetEntrance(EntranceCallBack? entranceCallBack, string? udid) =>
        SDKGateway.GetEntrance((success, message, data) => entranceCallBack?.Invoke(success, message, data), udid);

    public void GetPackagedEntrance(EntranceResultCallback? callback, string? udid)
    {
        SDKGateway.GetEntrance((success, message, content) =>
        {
            try
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "GetEntrance success={0} message={1} content={2}", success, message, content));
                if (!success) { callback?.Invoke(false, message, null); return; }
                if (content is not string text || string.IsNullOrWhiteSpace(text)) { callback?.Invoke(false, "result is empty", null); return; }
                var dict = MiniJSON.Deserialize(text) as Dictionary<string, object?>;
                if (dict == null || dict.Count == 0) { callback?.Invoke(false, "parse json error", null); return; }
                // The presence of error_code decides, whatever its value:
                // {"error_code":5,"error_msg":"busy"} ends as false with the message busy. An
                // error_msg that is not a string arrives as null.
                if (dict.ContainsKey("error_code"))
                {
                    callback?.Invoke(false, JsonValue.Required(dict, "error_msg") as string, null);
                    return;
                }
                // The text is parsed a second time, now into the typed result; the first parse
                // served the checks above.
                var result = System.Text.Json.JsonSerializer.Deserialize<EntranceResult>(text);
                callback?.Invoke(true, message, result);
            }
            catch (Exception e)
            {
                LogUtil.I?.Log("get entrance cause exception, e=" + e.Message);
                callback?.Invoke(false, "get entrance cause exception, e=" + e.Message, null);
            }
        }, udid);
    }

    public void GetClientConfig(string? udid, ClientConfigCallBack? callBack)
    {
        SDKGateway.GetClientConfig(udid, (success, message, content) =>
        {
            try
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "GetClientConfig {0}, {1}, {2}", success, message, content));
                // From here the outcome rests on the content alone; success was only logged.
                if (content == null) { callBack?.Invoke(false, "null content", null); return; }
                // Content that is not a string throws on this cast and ends in the catch, which
                // passes its text on as the message.
                var text = (string)content;
                if (string.IsNullOrWhiteSpace(text)) { callBack?.Invoke(false, "empty data", null); return; }
                if (MiniJSON.Deserialize(text) is Dictionary<string, object?> dict)
                {
                    // The config value is written back to JSON text, so {"config":{"a":1}} gives a
                    // Config of {"a":1}. Without a config value the whole answer becomes the
                    // failure message.
                    if (dict.TryGetValue("config", out var config) && config != null)
                        callBack?.Invoke(true, message, new ClientConfig { Config = MiniJSON.Serialize(config) });
                    else
                        callBack?.Invoke(false, text, null);
                    return;
                }
                callBack?.Invoke(false, "null dic", null);
            }
            catch (Exception e)
            {
                callBack?.Invoke(false, content?.ToString(), null);
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "GetClientConfig exception {0}", e));
            }
        });
    }

    public int CompareVersion(string? ver)
    {
        // Callers must test for -999 before looking at the sign: it means there was nothing to
        // compare, not that this version is older.
        if (string.IsNullOrEmpty(Version) || string.IsNullOrEmpty(ver)) return -999;
        string number = Version;
        // Turns v5.6.19-1 into 5.6.19-1. The prefix is cut from the SDK's own version only, so ver
        // is expected without one.
        if (number.Length >= 2 && (number[0] == 'v' || number[0] == 'V')) number = number.Substring(1).Trim();
        LogUtil.I?.Log("CompareVersion: Current Version = " + Version + ", numberVersion=" + number + ", Input Version = " + ver);
        var mine = NumberParts(number);
        var theirs = NumberParts(ver);
        // Missing parts count as 0, and parts after the fourth are ignored. With 5, 6, 19, 1 on
        // this side, "5.6.20" gives -1 at the third part and "5.6.19" gives 1 at the fourth.
        for (int i = 0; i < 4; i++)
        {
            int a = i < mine.Count ? mine[i] : 0;
            int b = i < theirs.Count ? theirs[i] : 0;
            if (a > b) return 1;
            if (a < b) return -1;
        }
        return 0;
    }

    private static List<int> NumberParts(string text)
    {
        var parts = new List<int>();
        // Parts that are not numbers, or are too large for an int, are left out rather than read
        // as 0, so the ones after them move up: "5.x.3" gives 5 and 3.
        foreach (var part in text.Split('.', '-'))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) parts.Add(v);
        return parts;
    }

    public void CancelRequest(Http2Request? request) => request?.Abort();

    public bool HasChannelExitDialog() => OrvSdk.HasChannelExitDialog();

    public void ExitGame(ManagerCallback? callback) => OrvSdk.ExitGame(callback);

    public void SetCommonCallback(SDKLogin.ExitCallBack? callBack)
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Set common callback.{0}", callBack != null));
        // The same callback, null included, is handed to all four places, so they change together.
        OrvSdk.SetAntiAddictionListener(callBack);
        OrvSdk.SetMustUpdateListener(callBack);
        OrvSdk.SetRejectPrivacyListener(callBack);
        AntiAddictionManager.Instance.ExitCallBack = callBack;
    }

    public void SetOnLogoutRequestedCallback(SDKLogin.LogoutRequestedCallback? callback)
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Set on logout requested callback.{0}", callback != null));
        OrvSdk.SetOnLogoutRequestedCallback(callback);
    }

    public void SetGooglePlayServiceCheck(bool check) => GlobalUtil.sGooglePlayServiceCheck = check;

    public void SetInternalLogEnable(bool enable) => LogUtil.SetInternalLogEnable(enable);

    public void RegistNotificationListener(Action<V3NotificationType, object?> listener)
    {
        lock (m_methodList)
        {
            // Delegates compare by target and method, so the same method of the same object counts
            // as registered and is not added twice.
            if (m_methodList.Contains(listener)) return;
            NotificationDelegate wrapper = (type, obj) => listener(type, obj);
            m_methodDict[listener] = wrapper;
            Combine(wrapper, add: true);
            m_methodList.Add(listener);
        }
    }

    /// <summary>
    /// Takes no lock: a delegate is immutable, so a push works through the listeners it read, and a
    /// change made meanwhile counts from the next push. An exception in one listener skips the rest
    /// and reaches the caller.
    /// </summary>
    public void PushNotification(V3NotificationType type, object? obj) => Volatile.Read(ref NotificationHandel)?.Invoke(type, obj);

    public void RemoveNotification(Action<V3NotificationType, object?> listener)
    {
        lock (m_methodList)
        {
            // An unknown listener returns here, with the handler and the list unchanged.
            if (!m_methodDict.Remove(listener, out var wrapper)) return;
            Combine(wrapper, add: false);
            m_methodList.Remove(listener);
        }
    }

    public void RemoveAllNotification()
    {
        lock (m_methodList)
        {
            // The wrappers come off the handler before the dictionary is cleared, because the
            // dictionary is where they are found.
            foreach (var wrapper in m_methodDict.Values) Combine(wrapper, add: false);
            m_methodDict.Clear();
            m_methodList.Clear();
        }
    }

    private void Combine(NotificationDelegate wrapper, bool add)
    {
        NotificationDelegate? current, next;
        do
        {
            current = Volatile.Read(ref NotificationHandel);
            // Delegate.Remove gives null once the last wrapper is gone, which is why
            // PushNotification checks for null. The exchange below stores next only if the field
            // still holds the delegate that was read.
            next = add ? (NotificationDelegate?)Delegate.Combine(current, wrapper) : (NotificationDelegate?)Delegate.Remove(current, wrapper);
        }
        while (Interlocked.CompareExchange(ref NotificationHandel, next, current) != current);
    }
}
