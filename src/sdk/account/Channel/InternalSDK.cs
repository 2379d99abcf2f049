using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Bridge to the domestic "internal" channel SDK ("com.orv.framework.channel.internal.InternalSDK"):
/// its real-name dialog, the play-time dialogs and its cached login. Answers from Java arrive on a
/// Java thread and are handed to the main thread before they reach the caller.
/// </summary>
public static class InternalSDK
{
    public const string JavaClassName = "com.orv.framework.channel.internal.InternalSDK";
    private const string SpUtilClassName = "com.orv.framework.channel.internal.util.SPUtil";

    private static Android.AndroidJavaObject? Instance()
    {
        try
        {
            using var cls = new Android.AndroidJavaClass(JavaClassName);
            return cls.CallStatic<Android.AndroidJavaObject>("getInstance");
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The login-type name of the internal channel's last stored account, or null.</summary>
    public static string? GetInternalCacheLoginType()
    {
        try
        {
            using var cls = new Android.AndroidJavaClass(SpUtilClassName);
            return cls.CallStatic<string>("getLastAccountInfo", CommonUtil.GetAndroidCurrentActivity());
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static void SetBindAction(bool bind)
    {
        try { Instance()?.Call("setBindAction", bind); }
        catch (Exception) { }
    }

    public static void ShowToast(string? message) => Try("showToast", CommonUtil.GetAndroidCurrentActivity(), message ?? "");

    public static void NotifyGetPhoneCodeResult(bool success, string? message) => Try("notifyGetPhoneCodeResult", success, message ?? "");

    public static void NotifyAccountBindRelation(List<string> platforms) => Try("notifyAccountBindRelation", CommonUtil.ConvertList2AndroidArrayList(platforms.ConvertAll(p => (string?)p)));

    public static void NotifyPhoneCodeLoginSuccess(string? data) => Try("notifyPhoneCodeLoginSuccess", data ?? "");

    public static void NotifyPhoneCodeLoginFailed() => Try("notifyPhoneCodeLoginFailed");

    /// <summary>
    /// Opens the real-name dialog. A submitted name and number are certified; a certified answer closes
    /// the dialog and answers 0, any other outcome is only reported to the dialog, which stays open.
    /// </summary>
    public static void RealName(SDKAuth.AuthCallBack? callback)
    {
        try
        {
            var java = Instance();
            java?.Call("realName", CommonUtil.GetAndroidCurrentActivity(), new RealNameListener(java, callback));
        }
        catch (Exception) { }
    }

    public static void ShowAntiAddictionNotPlayAllowTime(OnOrvFinish<object?>? completion) => Dialog("showAntiAddictionNotPlayAllowTimeDialog", completion);

    public static void showAntiAddictionDurationDialog(long seconds, OnOrvFinish<object?>? completion) => Dialog("showAntiAddictionDurationDialog", completion, seconds);

    public static void ShowAntiAddictionCountDown(long seconds, OnOrvFinish<object?>? completion) => Dialog("showAntiAddictionCountDownDialog", completion, seconds);

    public static void ShowAntiAddictionTimeUp(OnOrvFinish<object?>? completion) => Dialog("showAntiAddictionTimeUpDialog", completion);

    private static void Dialog(string method, OnOrvFinish<object?>? completion, params object?[] args)
    {
        var java = Instance();
        if (java == null)
        {
            completion?.Invoke(false, 2001, "Android java object null.", null);
            return;
        }
        try
        {
            var all = new List<object?>(args) { new OnAndroidNativeSDKFinish((ok, code, msg, data) =>
                OrvThreadMgr.RunInMainThread(() => completion?.Invoke(ok, code, msg, data))) };
            java.Call(method, all.ToArray());
        }
        catch (Exception e)
        {
            completion?.Invoke(false, 2009, "Exception show .exception=" + e, null);
        }
    }

    private static void Try(string method, params object?[] args)
    {
        try { Instance()?.Call(method, args); }
        catch (Exception) { }
    }

    /// <summary>Java "com.orv.framework.listener.IRealNameListener".</summary>
    private sealed class RealNameListener : Android.AndroidJavaProxy
    {
        private readonly Android.AndroidJavaObject mJava;
        private readonly SDKAuth.AuthCallBack? mCallback;

        public RealNameListener(Android.AndroidJavaObject java, SDKAuth.AuthCallBack? callback) : base("com.orv.framework.listener.IRealNameListener")
        {
            mJava = java;
            mCallback = callback;
        }

        public void onSubmit(string? name, string? idNumber) => OrvThreadMgr.RunInMainThread(() =>
            SDKAuth.makeCertification(name, idNumber, (code, message, data) =>
            {
                if (code == SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS && data is AntiAddictionInfo { Status: (int)CertifiedStatus.Certified })
                {
                    mCallback?.Invoke(code, message, data);
                    Notify(true, "");
                }
                else
                {
                    Notify(false, message);
                }
            }));

        public void onSwitchLogin() => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(SDKAuth.AuthV3CallbackCode.AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE, "", ""));

        private void Notify(bool success, string? message)
        {
            try { mJava.Call("notifyRealNameResult", success, message ?? ""); }
            catch (Exception) { }
        }
    }
}
