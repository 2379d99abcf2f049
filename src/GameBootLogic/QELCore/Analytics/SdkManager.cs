/*
 * Takes reports from the boot and the game logic and hands them to the services held in
 * AnalyticsServices, to the BI log through TraceApplicationLog, or to both. Awake starts the
 * loading-time, Firebase, BI and Facebook parts, while attribution waits for a separate InitAdjust
 * call that brings the device id. Two flags gate the traffic: mAdjustInited for attribution events
 * and mFirebaseAvailable for crash reports and analytics events. Service callbacks, app state
 * changes and logged exceptions go through async methods that move to the main thread before they
 * touch the shared fields, and these log their own failures.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using ORV;
using QEL.Analytics;
using QELConfig;

namespace QEL;

/// <summary>
/// The one place the boot and the game logic report analytics through: attribution (and its record file), crash
/// reports, analytics events and a messaging topic, loading times, and the BI stream that carries most reports.
/// </summary>
public sealed partial class SdkManager : Singleton<SdkManager>
{
    private AdjustAttributionInfo mAdjustAttributionInfo = new();
    /// <summary>
    /// Set only at the end of a full InitAdjust. It stays false in the editor or with
    /// UseAdjustAnalytics off, and then the gated methods return early.
    /// </summary>
    private bool mAdjustInited;
    private string mOpenUdid = "";
    private string? mUserId;
    private string? mSessionId;
    private string mFirebaseInstanceID = "";
    private string mQuality = "";
    /// <summary>
    /// Becomes true only after the asynchronous dependency check answers "Available". Until then
    /// crash-report and analytics calls skip the service and are not queued.
    /// </summary>
    private bool mFirebaseAvailable;
    private bool mFacebookInited;
    private bool mFirstAppPause;
    /// <summary>
    /// Kept apart from mAdjustInited because InitAdjust registers the app events even where it then
    /// leaves attribution off, and OnDestroy must still unregister them.
    /// </summary>
    private bool mEventsRegistered;
    /// <summary>
    /// Full stack traces of the latest reported exceptions, oldest first and at most five. Touched
    /// on the main thread only.
    /// </summary>
    private readonly Queue<string> mLast5Exception = new(5);
    /// <summary>
    /// Local copy of the parameters given to the attribution service; each tracked event starts
    /// from a copy of it.
    /// </summary>
    private readonly Dictionary<string, string> mGlobalCallbackParameters = new(StringComparer.Ordinal);

    public static string sAdjustAttributionInfoRecordPath => Path.Combine(Application.PersistentDataPath, SdkConst.ADJUST_ATTRIBUTION_FILE_NAME);

    public string? DevicePushToken { get; set; }

    public string? DevicePushType { get; set; }

    public string FirebaseInstanceID => mFirebaseInstanceID;

    public bool AdjustInited => mAdjustInited;

    public bool FirebaseAvailable => mFirebaseAvailable;

    public AdjustAttributionInfo AttributionInfo => mAdjustAttributionInfo;

    public string Quality => mQuality;

    public string? UserId => mUserId;

    public string? SessionId => mSessionId;

    public static string FacebookAppId => SDKConfig.FacebookAppId;

    protected override void Awake()
    {
        // True only while all four services are the shared desktop instance, so replacing a single
        // one silences this line.
        if (AnalyticsServices.AllDesktop) Info(DesktopAnalyticsServices.StartLine);
        InitAPT();
        InitFirebase();
        InitBI();
        InitFacebook();
        // Subscribed last, once the BI part has been started, because the handler reports through
        // it. OnDestroy removes the same handler, or the log source would keep a destroyed
        // instance alive.
        Engine.Debug.MessageReceivedThreaded += OnBIHandleExceptionMessage;
    }

    protected override void OnDestroy()
    {
        Engine.Debug.MessageReceivedThreaded -= OnBIHandleExceptionMessage;
        if (mEventsRegistered)
        {
            V3SDKManager.Instance.UnregisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, this);
            V3SDKManager.Instance.UnregisterEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, this);
        }
        DestroyBI();
    }

    // ---- attribution ----

    public void InitAdjust(string udid)
    {
        if (mAdjustInited)
        {
            D.I?.Debug("InitAdjust Already Init?");
            return;
        }
        // Registered before the editor and config check below, so the BI cache is still handled on
        // background and foreground where attribution is off.
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, OnBackgroundChanged, this);
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, OnForegroundChanged, this);
        mEventsRegistered = true;
        mOpenUdid = udid;
        // The device id serves as the session id until SetSessionID replaces it.
        mSessionId = udid;
        if (Application.IsEditor || !SDKConfig.UseAdjustAnalytics) return;

        bool debug = AppInfos.IsDebug;
        // Whether "FB_APP_ID" carries the id itself is unsettled: any text switches the built-in id on.
        string facebookId = PlayerPrefs.GetString("FB_APP_ID", "").Length > 0 ? FacebookAppId : "";
        // A debug build gives sandbox true, log suppression false and verbose log true; a release
        // build gives the reverse. Sending in background is on in both.
        var config = new AttributionConfig(SDKConfig.AdjustConfig.APP_TOKEN, debug, !debug, debug, true, udid, facebookId);
        // Must run before Start and UpdateAdid: reported changes are merged against the recorded
        // values, and a recorded id spares asking the service for one.
        LoadAttribution();
        // Uses the core method because mAdjustInited is still false here; the public one would
        // only log and return.
        AddGlobalCallbackParameterCore(SdkConst.OPEN_UDID_KEY, udid);
        AnalyticsServices.Attribution.Start(config, AttributionChangedDelegate);
        mAdjustInited = true;
        UpdateAdid();
        Info("InitAdjust");
    }

    /// <summary>
    /// Returns "" before InitAdjust has completed. Afterwards it asks the service again on each
    /// call while no real id is known, so the result can still be empty or the default value.
    /// </summary>
    public string GetAdid()
    {
        if (!mAdjustInited) return "";
        if (IsEmptyValue(mAdjustAttributionInfo.adid)) UpdateAdid();
        return mAdjustAttributionInfo.adid;
    }

    /// <summary>
    /// The callback getters go straight to the service: they neither check mAdjustInited nor read
    /// or update the recorded attribution.
    /// </summary>
    public void GetAdid(Action<string> callback) => AnalyticsServices.Attribution.GetAdid(callback);

    public void GetIdfa(Action<string> callback) => AnalyticsServices.Attribution.GetIdfa(callback);

    public void GetIdfv(Action<string> callback) => AnalyticsServices.Attribution.GetIdfv(callback);

    public void GetLastDeeplink(Action<string> callback) => AnalyticsServices.Attribution.GetLastDeeplink(callback);

    public void SetPushToken(string token) => AnalyticsServices.Attribution.SetPushToken(token);

    private void UpdateAdid()
    {
        // A known id is kept; only an empty or default one is looked up.
        if (!IsEmptyValue(mAdjustAttributionInfo.adid)) return;
        string? fresh = AnalyticsServices.Attribution.GetAdid();
        // Null means the service has no id yet. An unchanged value is skipped to spare a file
        // write.
        if (fresh == null || fresh == mAdjustAttributionInfo.adid) return;
        mAdjustAttributionInfo.adid = fresh;
        SaveAttribution();
    }

    /// <summary>
    /// An id can be missing in two forms: empty text, or the default value that stands in for an
    /// absent field.
    /// </summary>
    private static bool IsEmptyValue(string value) => value.Length == 0 || value == AdjustAttributionInfo.DEFAULT_VALUE;

    public void TraceEventAdjust(string name, string parameterName, string parameterValue)
    {
        if (!mAdjustInited)
        {
            D.I?.Debug("!mAdjustInited TraceEventAdjust name: " + name);
            return;
        }
        // Works on a copy, so the extra parameter of this event does not leak into later ones. If
        // its key matches a global one, the event's value wins.
        var parameters = new Dictionary<string, string>(mGlobalCallbackParameters, StringComparer.Ordinal);
        // An empty parameter name means the event has no extra parameter, as in TraceRegister.
        if (parameterName.Length > 0) parameters[parameterName] = parameterValue;
        AnalyticsServices.Attribution.TrackEvent(name, parameters, null, null, null);
        TraceApplicationLog("TraceEventAdjust", new Dictionary<string, string>
        {
            ["name"] = name,
            ["parameterName"] = parameterName,
            ["parameterValue"] = parameterValue,
        });
    }

    public void TraceAdjustPurchase(string currency, float price, string orderId)
    {
        // The invariant culture keeps a decimal point in the reported text, so 4.5 is "4.5" and
        // not "4,5" under a comma locale.
        string priceText = price.ToString(CultureInfo.InvariantCulture);
        if (!mAdjustInited)
        {
            D.I?.DebugFormat("!mAdjustInited TraceAdjustPurchase name: {0} price: {1}", currency, priceText);
            return;
        }
        D.I?.InfoFormat("TraceAdjustPurchase name: {0} price: {1}", currency, priceText);
        // The order id travels twice: as a callback parameter here and as the transaction id of
        // the event.
        var parameters = new Dictionary<string, string>(mGlobalCallbackParameters, StringComparer.Ordinal) { ["order_id"] = orderId };
        AnalyticsServices.Attribution.TrackEvent(SDKConfig.AdjustConfig.TraceEvent.Purchase, parameters, price, currency, orderId);
        TraceApplicationLog("TraceAdjustPurchase", new Dictionary<string, string>
        {
            ["currency"] = currency,
            ["price"] = priceText,
            ["order_id"] = orderId,
        });
    }

    public void TracePurchase(string currency, string amount, IReadOnlyDictionary<string, object?>? parameters)
    {
        Info("TracePurchase: " + currency + ", " + amount);
        currency = currency.ToUpperInvariant();
        // Logged before the amount is parsed, so a purchase with an unreadable amount still leaves
        // a BI entry although it is not sent to attribution.
        TraceApplicationLog("TracePurchase", new Dictionary<string, string> { ["currency"] = currency, ["amount"] = amount });
        // Accepts group separators and a decimal point whatever the device locale: "1,234.50"
        // becomes 1234.5.
        if (!float.TryParse(amount, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value))
        {
            D.I?.Error("TracePurchase: Invalid Amount " + amount);
            return;
        }
        // Yields "" when there are no parameters, no "orderID" key, or a null value under it;
        // other types are turned into text.
        string orderId = parameters != null && parameters.TryGetValue("orderID", out object? id) && id != null ? id.ToString() ?? "" : "";
        Info("TracePurchase: " + currency + ", " + amount + " orderId: " + orderId);
        // Midpoints go to the even digit: 0.125 becomes 0.12, while 0.375 becomes 0.38.
        TraceAdjustPurchase(currency, (float)Math.Round(value, 2, MidpointRounding.ToEven), orderId);
    }

    public void TraceRegister()
    {
        Info("TraceRegister");
        // Writes its own "TraceEventAdjust" entry when attribution runs. The "TraceRegister" entry
        // below is written in either case.
        TraceEventAdjust(SDKConfig.AdjustConfig.TraceEvent.Register, "", "");
        TraceApplicationLog("TraceRegister", null);
    }

    /// <summary>
    /// Before InitAdjust has completed the pair is logged and dropped, not kept for later.
    /// </summary>
    public void AddGlobalCallbackParameter(string key, string value)
    {
        if (!mAdjustInited)
        {
            D.I?.Debug("!AdjustInited AddSessionCallbackParameter key: " + key + " value: " + value);
            return;
        }
        AddGlobalCallbackParameterCore(key, value);
    }

    private void AddGlobalCallbackParameterCore(string key, string value)
    {
        // A repeated key replaces the earlier value here, and the new pair is passed on to the
        // service as well.
        mGlobalCallbackParameters[key] = value;
        AnalyticsServices.Attribution.AddGlobalCallbackParameter(key, value);
    }

    public void AdjustOnAppPause() { }

    public void AdjustOnAppResume() { }

    internal void AttributionChangedDelegate(AdjustAttributionInfo attribution)
    {
        Engine.Debug.Log("Attribution changed");
        // Returns to the service at once; the merge and the file write happen later on the main
        // thread.
        CheckSaveAttributionAsync(attribution).Forget();
    }

    private async Task CheckSaveAttributionAsync(AdjustAttributionInfo attribution)
    {
        try
        {
            await EngineTask.SwitchToMainThread();
            await EngineTask.NextFrame();
            // Updates the shared object in place. The adid is left out of the merge, since
            // UpdateAdid alone takes it from the service.
            AdjustAttributionInfo info = mAdjustAttributionInfo;
            bool changed = false;
            info.network = Merge(info.network, attribution.network, ref changed);
            info.adgroup = Merge(info.adgroup, attribution.adgroup, ref changed);
            info.campaign = Merge(info.campaign, attribution.campaign, ref changed);
            info.creative = Merge(info.creative, attribution.creative, ref changed);
            info.clickLabel = Merge(info.clickLabel, attribution.clickLabel, ref changed);
            info.trackerName = Merge(info.trackerName, attribution.trackerName, ref changed);
            info.trackerToken = Merge(info.trackerToken, attribution.trackerToken, ref changed);
            // One write covers all seven fields, and a callback that repeats known values writes
            // nothing.
            if (changed) SaveAttribution();
        }
        catch (Exception e)
        {
            D.I?.Error("CheckSaveAttributionAsync Error.", e);
        }
    }

    /// <summary>
    /// A null or empty fresh value counts as the default value, so it overwrites a stored one:
    /// "abc" merged with null gives the default and sets changed. The flag is only ever raised,
    /// never cleared, which lets one variable collect the result of several calls.
    /// </summary>
    private static string Merge(string stored, string? fresh, ref bool changed)
    {
        string value = string.IsNullOrEmpty(fresh) ? AdjustAttributionInfo.DEFAULT_VALUE : fresh;
        if (value == stored) return stored;
        changed = true;
        return value;
    }

    /// <summary>
    /// Fills the attribution fields from the record file. A missing, empty or too short file leaves
    /// them as they are, and a read error is only logged.
    /// </summary>
    internal void LoadAttribution()
    {
        try
        {
            string path = sAdjustAttributionInfoRecordPath;
            if (!File.Exists(path)) return;
            string content = File.ReadAllText(path, System.Text.Encoding.UTF8);
            // Eight fields need at least seven line breaks, which split into indexes 0 to 7.
            // SaveAttribution also ends the last field with a break, giving eight breaks and an
            // unused ninth part.
            if (content.Length == 0 || content.Count(c => c == '\n') < 7) return;
            D.I?.Debug("LoadAttribution content: " + content);
            string[] lines = content.Split('\n');
            var info = mAdjustAttributionInfo;
            // Fields are recognised by position alone, so this order must match the one in
            // SaveAttribution.
            info.adid = lines[0];
            info.network = lines[1];
            info.adgroup = lines[2];
            info.campaign = lines[3];
            info.creative = lines[4];
            info.clickLabel = lines[5];
            info.trackerName = lines[6];
            info.trackerToken = lines[7];
        }
        catch (Exception e)
        {
            D.I?.Debug("LoadAttribution Exception: " + e.Message);
        }
    }

    internal void SaveAttribution()
    {
        try
        {
            var info = mAdjustAttributionInfo;
            // The order of this array is the file format: a new field belongs at the end, with
            // LoadAttribution and its line count changed to suit.
            string content = string.Concat(new[] { info.adid, info.network, info.adgroup, info.campaign, info.creative, info.clickLabel, info.trackerName, info.trackerToken }
                .Select(v => v + "\n"));
            D.I?.Debug("SaveAttribution content: " + content);
            string path = sAdjustAttributionInfoRecordPath;
            // Written beside the record and then moved over it, so a failure while writing leaves
            // the previous record intact.
            string temp = path + ".tmp";
            File.WriteAllText(temp, content, new System.Text.UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e)
        {
            D.I?.Debug("SaveAttribution Exception: " + e.Message);
        }
    }

    // ---- crash reports and analytics events ----

    public void SetUserID(string userId)
    {
        mUserId = userId;
        // The id is remembered on the device whether or not the crash reporter is available.
        PlayerPrefs.SetString(SDKConfig.BIConfig.LAST_PLAYER_ID, userId);
        PlayerPrefs.Save();
        if (mFirebaseAvailable) AnalyticsServices.CrashReporter.SetUserId(userId);
    }

    public void SetUserName(string userName)
    {
        if (mFirebaseAvailable) AnalyticsServices.CrashReporter.SetCustomKey(SdkConst.CRASHLYTICS_USER_NAME_KEY, userName);
    }

    public void SetServerID(long serverId)
    {
        if (mFirebaseAvailable) AnalyticsServices.CrashReporter.SetCustomKey(SdkConst.CRASHLYTICS_SERVER_ID_KEY, serverId.ToString(CultureInfo.InvariantCulture));
    }

    public void SetGameQuality(string quality)
    {
        mQuality = quality;
        if (mFirebaseAvailable) AnalyticsServices.CrashReporter.SetCustomKey(SdkConst.CRASHLYTICS_QUALITY_KEY, quality);
    }

    public void SetSessionID(string sessionId) => mSessionId = sessionId;

    public void Log(string message)
    {
        if (mFirebaseAvailable) AnalyticsServices.CrashReporter.Log(message);
    }

    public void LogException(Exception exception)
    {
        // The local log gets the exception even when the crash reporter cannot.
        D.I?.Error(exception.ToString());
        if (mFirebaseAvailable) AnalyticsServices.CrashReporter.RecordException(exception);
    }

    public void TraceAnalyticsEvent(string eventName, string parameterName, double value)
    {
        if (!mFirebaseAvailable)
        {
            Info("Firebase is not available: analytics event " + eventName + " is not sent");
            return;
        }
        AnalyticsServices.Firebase.LogEvent(eventName, parameterName, value);
    }

    public static string GetServerTopic() => "Server" + QEL.Localization.LocalizationMgr.CurrentLanguage;

    private void InitFirebase()
    {
        mFirebaseInstanceID = PlayerPrefs.GetString("FirebaseInstanceID", "");
        // The editor keeps the stored instance id but never runs the check, so mFirebaseAvailable
        // stays false there.
        if (Application.IsEditor) return;
        mFirebaseAvailable = false;
        // Not awaited: Awake goes on, and the flag may change some time after it has returned.
        CheckFirebaseAsync().Forget();
    }

    private async Task CheckFirebaseAsync()
    {
        try
        {
            string status = await AnalyticsServices.Firebase.CheckDependenciesAsync();
            // The continuation may resume on another thread, and the flag and follow-up calls
            // below belong on the main one.
            await EngineTask.SwitchToMainThread();
            if (status == "Available")
            {
                Info("Firebase initialized");
                mFirebaseAvailable = true;
                OnFirebaseAvailable();
            }
            else
            {
                D.I?.ErrorFormat("Could not resolve all Firebase dependencies: {0}", status);
            }
            AnalyticsServices.CrashReporter.ReportUncaughtExceptionsAsFatal(true);
        }
        catch (Exception e)
        {
            D.I?.Error("Firebase start failed: " + e.Message);
        }
    }

    private void OnFirebaseAvailable()
    {
        if (AppInfos.IsDebug) AnalyticsServices.Firebase.SetVerboseLogging();
        // The id is fetched only when no earlier run has stored one; the topic subscription below
        // does not wait for it.
        if (mFirebaseInstanceID.Length == 0)
        {
            Info("Begin fetch firebase instance id.");
            FetchInstanceIdAsync().Forget();
        }
        SubscribeTopicAsync().Forget();
    }

    private async Task FetchInstanceIdAsync()
    {
        try
        {
            string id = await AnalyticsServices.Firebase.GetAnalyticsInstanceIdAsync();
            await EngineTask.SwitchToMainThread();
            mFirebaseInstanceID = id;
            PlayerPrefs.SetString("FirebaseInstanceID", id);
            D.I?.InfoFormat("GetFirebaseInstanceID: {0}", id);
        }
        catch (Exception e)
        {
            D.I?.Error("GetFirebaseInstanceID failed: " + e.Message);
        }
    }

    private async Task SubscribeTopicAsync()
    {
        try
        {
            await AnalyticsServices.Firebase.SubscribeAsync(GetServerTopic());
            Info("SubscribeAsync");
        }
        catch (Exception e)
        {
            D.I?.Error("SubscribeAsync failed: " + e.Message);
        }
    }

    private void InitFacebook()
    {
        // No service is called here: the method logs the app id outside the editor and marks
        // itself done.
        if (mFacebookInited) return;
        if (!Application.IsEditor) Info("Facebook app id: " + FacebookAppId + ", app index: 0, initialised: False");
        mFacebookInited = true;
    }

    // ---- loading times ----

    public void InitAPT() => Guard("InitAPT", () => AnalyticsServices.LoadingTime.Init());

    public void StartRecordLoadingTime(string eventName, int sceneIndex) =>
        Guard("StartRecordLoadingTime", () => AnalyticsServices.LoadingTime.StartRecordingLoadingTime(eventName, sceneIndex));

    public void StopRecordLoadingTime(string eventName) =>
        Guard("StopRecordLoadingTime", () => AnalyticsServices.LoadingTime.StopRecordingLoadingTime(eventName));

    public void StartLoadingGroup(int sceneIndex) => Guard("StartLoadingGroup", () => AnalyticsServices.LoadingTime.StartLoadingGroup(sceneIndex));

    public void StopLoadingGroup() => Guard("StopLoadingGroup", () => AnalyticsServices.LoadingTime.StopLoadingGroup());

    /// <summary>
    /// Runs a loading-time call and turns any exception into a log line, so a failing monitor
    /// cannot interrupt the boot or a scene load.
    /// </summary>
    private static void Guard(string name, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            // The name becomes part of the format string, so it must not contain braces.
            D.I?.InfoFormat(name + " error: {0}", e.ToString());
        }
    }

    // ---- exceptions and application state ----

    internal void OnBIHandleExceptionMessage(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        HandleExceptionMessageAsync(condition, stackTrace).Forget();
    }

    private async Task HandleExceptionMessageAsync(string condition, string stackTrace)
    {
        try
        {
            // Messages can come from any thread, and the queue is not thread-safe, so all access
            // to it happens after this switch.
            await EngineTask.SwitchToMainThread();
            // Repeats are recognised by the whole stack trace, not by the message: the same trace
            // with another condition is skipped. A skipped repeat does not move up in the queue.
            if (mLast5Exception.Contains(stackTrace)) return;
            // With traces A to E held, a new F pushes out A, and A would then be reported again.
            if (mLast5Exception.Count >= 5) mLast5Exception.Dequeue();
            mLast5Exception.Enqueue(stackTrace);
            // Only the first five lines are sent, while the comparison above uses the full trace.
            string firstLines = string.Join("\n", stackTrace.Split('\n').Take(5));
            TraceApplicationLog("Exception", new Dictionary<string, string> { ["condition"] = condition, ["stacktrace"] = firstLines });
        }
        catch (Exception e)
        {
            D.I?.ErrorFormat("[BI] HandleExceptionMessage Exception: {0}", e.ToString());
        }
    }

    internal void OnBackgroundChanged(object?[]? args)
    {
        Info("SdkManager.OnBackgroundChanged");
        OnBackgroundChangedAsync().Forget();
    }

    private async Task OnBackgroundChangedAsync()
    {
        try
        {
            await EngineTask.SwitchToMainThread();
            await EngineTask.NextFrame();
            // The pause is reported once in the life of this instance; the BI cache is saved on
            // every move to the background.
            if (!mFirstAppPause)
            {
                mFirstAppPause = true;
                TraceApplicationLog("OnAppPause", null);
            }
            SaveBICache();
        }
        catch (Exception e)
        {
            D.I?.ErrorFormat("SdkManager.OnBackgroundChangedAsync error: {0}", e.ToString());
        }
    }

    internal void OnForegroundChanged(object?[]? args)
    {
        Info("SdkManager.OnForegroundChanged");
        OnForegroundChangedAsync().Forget();
    }

    private async Task OnForegroundChangedAsync()
    {
        try
        {
            await EngineTask.SwitchToMainThread();
            await EngineTask.NextFrame();
            // Counterpart of the save made when the app went to the background.
            DeleteBIFileCache();
        }
        catch (Exception e)
        {
            D.I?.ErrorFormat("SdkManager.OnForegroundChangedAsync error: {0}", e.ToString());
        }
    }

    private static void Info(string message) => D.I?.Info(message);
}
