/*
 * Opens and configures the Android customer-service library and sends player reports. Library
 * calls look up the Java instance through Sdk(); when that gives null, the Java step is skipped or
 * false is returned. The listener objects handed to Java hold no callback themselves: they read
 * the static fields when an event arrives, so a newly set callback also serves listeners
 * registered earlier. Reports does not use the Java library; it posts through SDKCore with the
 * current character's data. ResetState clears the static fields and the shared configuration.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV.SDK.AICS;

/// <summary>
/// The customer-service bridge: configures and opens the Android customer-service library
/// ("com.orv.aics.AiCustomServiceSDK"), relays its listeners to the main thread, and sends player reports.
/// </summary>
public sealed class SDKAicsManager
{
    public const string JavaClassName = "com.orv.aics.AiCustomServiceSDK";

    public delegate void UnreadMessageCallback(int count);
    public delegate void SilentNetDiagnoseCallback(bool isSuccess, string? message);
    public delegate void ScreenShotCallback();
    /// <summary>
    /// success is true only if the request succeeded and the reply body says so too; message
    /// carries the request's message or the reason nothing was sent.
    /// </summary>
    public delegate void ReportCallback(bool success, string? message);

    private static readonly Lazy<SDKAicsManager> instance = new(() => new SDKAicsManager());
    // Not per-run yet: set back by the services' reset at the run's end.
    private static UnreadMessageCallback? _unreadMessageCallback;
    /// <summary>
    /// Static and single: a second SilentNetDiagnose call replaces the first caller's callback, and
    /// results that arrive afterwards go to the newer one.
    /// </summary>
    private static SilentNetDiagnoseCallback? _silentNetDiagnoseCallback;
    private static ScreenShotCallback? _screenShotCallback;

    private SDKAicsManager() { }

    public static SDKAicsManager Instance => instance.Value;

    internal static ScreenShotCallback? StoredScreenShotCallback => _screenShotCallback;

    /// <summary>
    /// Clears the callbacks so that a listener Java still holds has nothing to invoke, and drops
    /// the configuration so that AicsParamConfig.Current() builds a fresh one from the SDK's state.
    /// </summary>
    internal static void ResetState()
    {
        _unreadMessageCallback = null;
        _silentNetDiagnoseCallback = null;
        _screenShotCallback = null;
        AicsConstant.AicsParamConfig = null;
    }

    private static void Log(string message) => LogUtil.I?.Log(message, "");

    /// <summary>
    /// Fetched on each use instead of being cached, so a call does not hold on to an activity from
    /// an earlier call.
    /// </summary>
    private static Android.AndroidJavaObject? Activity => CommonUtil.GetAndroidCurrentActivity();

    /// <summary>The library instance, or null when the library is missing.</summary>
    private static Android.AndroidJavaObject? Sdk()
    {
        // An exception while loading the class or getting its instance becomes null, so callers
        // need just a null test to handle a missing library.
        try
        {
            using var cls = new Android.AndroidJavaClass(JavaClassName);
            return cls.CallStatic<Android.AndroidJavaObject?>("getInstance");
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The customer-service library is on this device (on the desktop it never is).</summary>
    public bool IsAvailable => Sdk() != null;

    public bool IsAicsShowing()
    {
        Log("SDKAicsManager IsAicsShowing");
        // The pattern fails on null, so a missing library gives false without calling Java.
        return Sdk() is { } sdk && sdk.Call<bool>("isAicsShowing", Activity);
    }

    /// <summary>
    /// Stores the configuration first, so it is kept in AicsConstant even when the library is
    /// missing and false is returned. Otherwise the result is the library's own answer to
    /// initWithGameId. config must not be null, because its members are read once the library is
    /// found.
    /// </summary>
    public bool UpdateConfig(AicsParamConfig config)
    {
        Log("SDKAicsManager UpdateConfig");
        AicsConstant.AicsParamConfig = config;
        var sdk = Sdk();
        if (sdk == null) return false;
        sdk.Call("isUseIjkPlayer", true);
        sdk.Call("setDeviceId", Engine.SystemInfo.DeviceUniqueIdentifier ?? "");
        using var map = new Android.AndroidJavaObject("java.util.HashMap");
        // Entries are copied one at a time because the Java map cannot take a C# dictionary.
        // JavaValue converts each value: a list becomes its JSON text, a number stays as it is,
        // and a DateTime becomes "".
        foreach (var pair in config.CustomParams) map.Call<object?>("put", pair.Key, JavaValue(pair.Value));
        // Null strings are replaced by "", so the library gets text for each of these settings.
        return sdk.Call<bool>("initWithGameId", Activity, config.GameId ?? "", config.Udid ?? "", config.NameAddress ?? "", config.AccountToken ?? "",
            config.GameLanguage ?? "", config.GameVersion ?? "", config.PlayerId ?? "", config.LogFilePath ?? "", map);
    }

    /// <summary>A custom parameter as the library takes it: lists and maps as JSON text, other composites empty, plain values unchanged.</summary>
    internal static object? JavaValue(object? value) => value switch
    {
        null or string or bool or int or long or double or float or short or byte or decimal => value,
        IDictionary or IList => MiniJSON.Serialize(value),
        _ => "",
    };

    /// <summary>
    /// The callback is stored before the listener is registered, so an event raised at once already
    /// finds it. Passing null still registers a listener, but its events then invoke nothing.
    /// </summary>
    public void SetUnreadMessageListener(UnreadMessageCallback? callback)
    {
        Log("SDKAicsManager SetUnreadMessageListener");
        _unreadMessageCallback = callback;
        Sdk()?.Call("setUnreadMessageListener", Activity, new UnreadMessageListener());
    }

    public void ShowFaqDetail(string? detailId, bool launchDiagnoseConfirm)
    {
        Log("SDKAicsManager ShowFaqDetail");
        Sdk()?.Call("openFAQDetail", Activity, detailId ?? "", launchDiagnoseConfirm);
    }

    /// <summary>
    /// A missing library ends the call with no log entry. If a customer-service page is already
    /// showing, the form is not opened and the refusal is logged.
    /// </summary>
    public void ShowFormPage(string? formId, bool launchDiagnoseConfirm)
    {
        var sdk = Sdk();
        if (sdk == null) return;
        if (sdk.Call<bool>("isAicsShowing", Activity))
        {
            Log("SDKAicsManager ShowFormPage failed, AICS is showing");
            return;
        }
        Log("SDKAicsManager ShowFormPage");
        sdk.Call("openForm", Activity, formId ?? "", launchDiagnoseConfirm);
    }

    public void ShowAllFaqSections(bool launchDiagnoseConfirm)
    {
        Log("SDKAicsManager ShowAllFaqSections");
        Sdk()?.Call("openAiCustomService", Activity, launchDiagnoseConfirm);
    }

    public void OpenAICSWithIssue(string? showMsg, string? type, string? errCode, string? errMsg, string? extraData)
    {
        Log("SDKAicsManager OpenAICSWithPayIssue showMsg:" + showMsg + ", type:" + type + ", code:" + errCode + ", msg:" + errMsg + ", extra:" + extraData);
        // The library takes the issue as a single JSON text. Null arguments stay in the dictionary
        // as null entries instead of being left out.
        var issue = new Dictionary<string, object?> { ["showMsg"] = showMsg, ["type"] = type, ["errCode"] = errCode, ["errMsg"] = errMsg, ["extra"] = extraData };
        Sdk()?.Call("openAICSWithIssue", Activity, MiniJSON.Serialize(issue));
    }

    public void SilentNetDiagnose(SilentNetDiagnoseCallback? callback)
    {
        Log("SDKAicsManager SilentNetDiagnose");
        _silentNetDiagnoseCallback = callback;
        Sdk()?.Call("silentNetDiagnose", Activity, new SilentNetDiagnoseListener());
    }

    public void OpenRedemptionCode(string? serverId, string? playerId, string? configId)
    {
        Log("SDKAicsManager OpenRedemptionCode");
        // All three ids are required; a null, empty or blank one ends the call before Java is
        // reached.
        if (string.IsNullOrWhiteSpace(serverId) || string.IsNullOrWhiteSpace(playerId) || string.IsNullOrWhiteSpace(configId))
        {
            Log("SDKAicsManager OpenRedemptionCode error: serverId, playerId or configId is null or empty");
            return;
        }
        Sdk()?.Call("openRedemptionCode", Activity, serverId, playerId, configId);
    }

    /// <summary>
    /// Forwards unchanged, so both spellings go through the same id check.
    /// </summary>
    public void openRedemptionCode(string? serverId, string? playerId, string? configId) => OpenRedemptionCode(serverId, playerId, configId);

    /// <summary>
    /// The caller gets no result: the submit listener passed here just logs whether the submission
    /// worked.
    /// </summary>
    public void OpenQuestionnairePage(string? questionnaireId, string? distributeId, string? serverId)
    {
        Log("SDKAicsManager OpenQuestionnairePage");
        Sdk()?.Call("openQuestionnaire", Activity, questionnaireId ?? "", distributeId ?? "", serverId ?? "", "", "", new QuestionnaireSubmitListener());
    }

    public void ScreenProtectionSetUp(ScreenShotCallback? callback)
    {
        Log("SDKAicsManager ScreenProtectionSetUp");
        // The callback is kept on this side; the Java call below receives no listener, and
        // StoredScreenShotCallback gives the rest of the assembly access to it.
        _screenShotCallback = callback;
        Sdk()?.Call("screenProtectionSetUp", Activity);
    }

    public void ScreenProtectionClear()
    {
        Log("SDKAicsManager ScreenProtectionClear");
        Sdk()?.Call("screenProtectionClear", Activity);
    }

    /// <summary>
    /// Sends a report about another player and gives the outcome to callback. A character must be
    /// logged in: with a blank CharacterId, callback gets false and "need login first." at once and
    /// no request is made.
    /// </summary>
    public void Reports(string? reportedId, string? content, string? reason, string? place, string? serverId, string? reportedName,
        string? reportedLan, string? remark, long reportedTalkAt, ReportCallback? callback)
    {
        Log("SDKAicsManager Reports");
        var character = V3SDKManager.Instance.CharacterInfo;
        if (string.IsNullOrWhiteSpace(character.CharacterId))
        {
            callback?.Invoke(false, "need login first.");
            return;
        }
        var fields = new Dictionary<string, object?>
        {
            ["reporter_name"] = character.NickName,
            ["been_reported_cid"] = reportedId,
            ["been_reported_name"] = reportedName,
            ["text"] = content,
            ["reason"] = reason,
            ["place"] = place,
            ["server_id"] = serverId,
            ["lang"] = reportedLan,
            ["remark"] = remark,
            ["game_id"] = V3SDKManager.Instance.appInfo?.GameId,
            ["been_reported_talk_at"] = reportedTalkAt,
        };
        try
        {
            SDKCore.ORVCharacterRequest(Names.ServerName.Aics, AicsConstant.API_Report, SDKCore.Method.Post, fields, (success, message, data) =>
            {
                bool result = false;
                try
                {
                    // Three things must hold: the request succeeded, the body parses to an object,
                    // and its "success" entry reads as true. A bool is spelt out and other values
                    // are turned into lower-case text, so both true and "True" pass, while a
                    // missing entry fails.
                    result = success && MiniJSON.Deserialize(data) is Dictionary<string, object?> reply && reply.TryGetValue("success", out var s)
                        && string.Equals(s is bool b ? (b ? "true" : "false") : MiniJSON.ToText(s)?.ToLowerInvariant(), "true", StringComparison.Ordinal);
                }
                catch (Exception) { result = false; }
                // Reached after a parsing error too, with result false, so the caller still gets
                // an answer along with the request's own message.
                Log(string.Format(CultureInfo.InvariantCulture, "reports result={0}, message={1}, content={2}", result, message, data));
                callback?.Invoke(result, message);
            });
        }
        catch (Exception e)
        {
            // An exception thrown while sending is turned into a failed result, so the caller
            // hears of it through callback and needs no try block.
            Log("Exception send report.e=" + e.Message);
            callback?.Invoke(false, e.Message);
        }
    }

    /// <summary>Java "com.orv.aics.listener.IUnreadMessageCountListener".</summary>
    private sealed class UnreadMessageListener : Android.AndroidJavaProxy
    {
        public UnreadMessageListener() : base("com.orv.aics.listener.IUnreadMessageCountListener") { }

        /// <summary>
        /// Name and parameters mirror the Java interface's method, through which the call arrives,
        /// so the lower-case spelling has to stay.
        /// </summary>
        public void onResult(int unreadMessageCount)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Android UnreadMessageListener onResult unreadMessageCount: {0}", unreadMessageCount));
            // The field is read when the queued action runs, not when Java calls. A callback
            // replaced or cleared in between is therefore respected.
            OrvThreadMgr.RunInMainThread(() => _unreadMessageCallback?.Invoke(unreadMessageCount), false, -1);
        }
    }

    /// <summary>Java "com.orv.aics.listener.INetDiagnoseListener".</summary>
    private sealed class SilentNetDiagnoseListener : Android.AndroidJavaProxy
    {
        public SilentNetDiagnoseListener() : base("com.orv.aics.listener.INetDiagnoseListener") { }

        public void onResult(bool isSuccess, string? message)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Android SilentNetDiagnoseListener onResult isSuccess: {0}, message: {1}", isSuccess, message));
            // Like the unread count, the result is handed over to the main thread, and the
            // callback is looked up there.
            OrvThreadMgr.RunInMainThread(() => _silentNetDiagnoseCallback?.Invoke(isSuccess, message), false, -1);
        }
    }

    /// <summary>Java "com.orv.aics.listener.IQuestionnaireSubmitListener".</summary>
    private sealed class QuestionnaireSubmitListener : Android.AndroidJavaProxy
    {
        public QuestionnaireSubmitListener() : base("com.orv.aics.listener.IQuestionnaireSubmitListener") { }

        public void onResult(bool isSuccess) =>
            Log(string.Format(CultureInfo.InvariantCulture, "Android QuestionnaireSubmitListener onResult isSuccess: {0}", isSuccess));
    }
}
