/*
 * Hands push start-up to the Java Huawei bridge and brings its tokens and messages back to C#
 * handlers through ServicesRuntime.OnMain. The constructor registers the object under its mode, so
 * BootstrapInit makes one per engine run and the facade finds it in the registry. The handlers
 * live in ServicesRunState, not in the object: the Add and Remove methods change them there, and
 * the Listener given to Java in Init reads them there. Add a handler before Init if it must see
 * the first token.
 */
using System;
using ORV.Utils;

namespace ORV;

/// <summary>The Huawei push back end ("com.orv.sdk.push.huaweihms.HuaweiHmsPush").</summary>
public sealed class HuaweiHmsPush : Push.Proxy
{
    public const string JavaClassName = "com.orv.sdk.push.huaweihms.HuaweiHmsPush";
    private Android.AndroidJavaObject? mAndroidMainActivity;

    private HuaweiHmsPush() : base(SDKPush.Mode.HuaweiHms) { }

    public static HuaweiHmsPush? Instance => ServicesRunState.WithPushBackEnds.HuaweiPush;
    public static SDKPush.OnTokenReceived? TokenReceivedHuaweiHms { get => ServicesRunState.Current.HuaweiTokenReceived; private set => ServicesRunState.Current.HuaweiTokenReceived = value; }
    public static SDKPush.OnMessageReceived? MessageReceivedHuaweiHms { get => ServicesRunState.Current.HuaweiMessageReceived; private set => ServicesRunState.Current.HuaweiMessageReceived = value; }

    /// <summary>
    /// BootstrapAll calls this while the first look at the back ends already holds Gate; the lock
    /// is re-entrant, so taking it again does not block. Without ??= a second constructor call
    /// would throw in Register.
    /// </summary>
    public static void BootstrapInit()
    {
        lock (Gate) ServicesRunState.Current.HuaweiPush ??= new HuaweiHmsPush();
    }

    private Android.AndroidJavaObject? Activity
    {
        get
        {
            // A failed lookup leaves the field null, so the next read tries again; a found
            // activity is kept.
            if (mAndroidMainActivity != null) return mAndroidMainActivity;
            try { mAndroidMainActivity = CommonUtil.AndroidMainActivity(); }
            catch (Exception e) { LogUtil.I?.LogError("Fail get huaweihms activity." + e.Message); }
            return mAndroidMainActivity;
        }
    }

    /// <summary>
    /// The app id comes in first, and an empty one ends in Error before Java is touched. OK means
    /// that the Java init call returned, not that a token has arrived.
    /// </summary>
    public override void Init(SDKPush.InitCallBack? cb, string? first, string? second, bool debugMode)
    {
        LogUtil.I?.Log("Initial huaweihms push sdk", "");
        try
        {
            if (string.IsNullOrEmpty(first))
            {
                const string text = "Initial huaweihms failed,app id is null";
                LogUtil.I?.Log(text, "");
                cb?.Invoke(SDKPush.ResultCode.Error, text, null);
                return;
            }
            LogUtil.I?.Log("HuaweiHms PushInitialize start", "");
            using var push = new Android.AndroidJavaObject(JavaClassName);
            push.CallStatic("init", first, Activity, new Listener());
            cb?.Invoke(SDKPush.ResultCode.OK, "", null);
        }
        catch (Exception e)
        {
            cb?.Invoke(SDKPush.ResultCode.Error, e.Message, null);
        }
    }

    public override void AddTokenReceived(SDKPush.OnTokenReceived? handler) { LogUtil.I?.Log("huawehms AddTokenReceived", ""); TokenReceivedHuaweiHms += handler; }
    public override void RemoveTokenReceived(SDKPush.OnTokenReceived? handler) { LogUtil.I?.Log("huawehms RemoveTokenReceived", ""); TokenReceivedHuaweiHms -= handler; }
    public override void AddMessageReceived(SDKPush.OnMessageReceived? handler) { LogUtil.I?.Log("huawehms AddMessageReceived", ""); MessageReceivedHuaweiHms += handler; }
    public override void RemoveMessageReceived(SDKPush.OnMessageReceived? handler) { LogUtil.I?.Log("huawehms RemoveMessageReceived", ""); MessageReceivedHuaweiHms -= handler; }

    /// <summary>Java "com.orv.sdk.push.huaweihms.HuaweiHmsPushListener".</summary>
    private sealed class Listener : Android.AndroidJavaProxy
    {
        public Listener() : base("com.orv.sdk.push.huaweihms.HuaweiHmsPushListener") { }

        public void receiveToken(string? token)
        {
            LogUtil.I?.Log("huawehms OnTokenReceived", "");
            // With no handler nothing is queued. The queued action reads the handlers again,
            // because they may have been removed by the time it runs.
            if (TokenReceivedHuaweiHms == null) return;
            ServicesRuntime.OnMain(() => TokenReceivedHuaweiHms?.Invoke(null, new PushTokenReceivedEventArgs { Token = token }));
        }

        public void receiveMessage(string? message)
        {
            LogUtil.I?.Log("huawehms OnMessageReceived.message=" + message, "");
            if (MessageReceivedHuaweiHms == null) return;
            ServicesRuntime.OnMain(() => MessageReceivedHuaweiHms?.Invoke(null, new PushMessageReceivedEventArgs { Message = message }));
        }
    }
}
