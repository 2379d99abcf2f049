using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Bridge to the domestic "internal" channel SDK ("com.orv.framework.channel.internal.InternalSDK"): its login
/// screens' notices, its real-name dialog and its play-time dialogs. Every call fetches the Java instance anew.
/// </summary>
public static class InternalSDK
{
    public const string JavaClassName = "com.orv.framework.channel.internal.InternalSDK";
    private const string SpUtilClassName = "com.orv.framework.channel.internal.util.SPUtil";

    private static Android.AndroidJavaObject? Activity => CommonUtil.GetAndroidCurrentActivity();

    private static Android.AndroidJavaObject? Instance()
    {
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

    /// <summary>
    /// The login-type name of the channel's last stored account (blank when it holds none). Unlike the notices, a
    /// failure of the Java call reaches the caller: "no stored account" and "the channel could not be asked" differ.
    /// </summary>
    public static string? GetInternalCacheLoginType()
    {
        using var cls = new Android.AndroidJavaClass(SpUtilClassName);
        return cls.CallStatic<string?>("getLastAccountInfo", Activity);
    }

    public static void SetBindAction(bool bind) => Try("setBindAction", bind);

    public static void ShowMinorsPayTips() => Try("showMinorsPayTips", Activity);

    public static void ShowToast(string? msg) => Try("showToast", Activity, msg ?? "");

    public static void NotifyGetPhoneCodeResult(bool success, string? msg) => Try("notifyGetPhoneCodeResult", success, msg ?? "");

    public static void NotifyAccountBindRelation(List<string> accountBindAry) =>
        Try("notifyAccountBindRelation", CommonUtil.ConvertList2AndroidArrayList(accountBindAry.ConvertAll(p => (string?)p)));

    public static void NotifyPhoneCodeLoginSuccess(string? data) => Try("notifyPhoneCodeLoginSuccess", data ?? "");

    public static void NotifyPhoneCodeLoginFailed() => Try("notifyPhoneCodeLoginFailed");

    public static void NotifyRealNameResult(bool success, string? msg) => Try("notifyRealNameResult", Activity, success, msg ?? "");

    /// <summary>Opens the real-name dialog; a certified answer reaches the callback, every other outcome only the dialog.</summary>
    public static void RealName(SDKAuth.AuthCallBack? authCallBack) => Try("realName", Activity, new RealNameListener(authCallBack));

    public static void ShowAntiAddictionNotPlayAllowTime(OnOrvFinish<object?>? callBack) => Dialog("showAntiAddictionNotPlayAllowTimeDialog", callBack);

    public static bool showAntiAddictionDurationDialog(long duration, OnOrvFinish<object?>? callBack) => Dialog("showAntiAddictionDurationDialog", callBack, duration);

    public static void ShowAntiAddictionCountDown(long duration, OnOrvFinish<object?>? callBack) => Dialog("showAntiAddictionCountDownDialog", callBack, duration);

    public static void ShowAntiAddictionTimeUp(OnOrvFinish<object?>? callBack) => Dialog("showAntiAddictionTimeUpDialog", callBack);

    private static bool Dialog(string method, OnOrvFinish<object?>? callBack, params object?[] args)
    {
        try
        {
            var java = Instance();
            if (java == null)
            {
                callBack?.Invoke(false, 2001, "Android java object null.", null);
                return false;
            }
            var all = new List<object?>(args.Length + 2) { Activity };
            all.AddRange(args);
            all.Add(new ORVAlertDialogListener(callBack));
            return java.Call<bool>(method, all.ToArray());
        }
        catch (Exception e)
        {
            callBack?.Invoke(false, 2009, "Exception show .exception=" + e.Message, null);
            return false;
        }
    }

    private static void Try(string method, params object?[] args)
    {
        try { Instance()?.Call(method, args); }
        catch (Exception) { /* calls into the Android side are optional on other platforms */ }
    }

    /// <summary>Java "com.orv.framework.channel.internal.listener.IAlertDialogListener".</summary>
    public sealed class ORVAlertDialogListener : Android.AndroidJavaProxy
    {
        private readonly OnOrvFinish<object?>? mCallback;

        public ORVAlertDialogListener(OnOrvFinish<object?>? callback) : base("com.orv.framework.channel.internal.listener.IAlertDialogListener") => mCallback = callback;

        // The player's choice goes to the main thread, where the account layer's play-time rules run.
        public void onAlertDialogInvoked(int code, string? msg, string? data) =>
            OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(true, code, msg, data));
    }

    /// <summary>Java "com.orv.framework.channel.internal.listener.IRealNameListener".</summary>
    public sealed class RealNameListener : Android.AndroidJavaProxy
    {
        private readonly SDKAuth.AuthCallBack? mCallback;

        public RealNameListener(SDKAuth.AuthCallBack? callback) : base("com.orv.framework.channel.internal.listener.IRealNameListener") => mCallback = callback;

        public void onSwitchAccount()
        {
            LogUtil.I?.Log("AndroidLogin...RealNameListener...onSwitchAccount", "");
            OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(SDKAuth.AuthV3CallbackCode.AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE, "", ""));
        }

        public void onData(string? realName, string? idCard)
        {
            // The name and the identity number are personal data: never logged.
            LogUtil.I?.Log("AndroidLogin...RealNameListener...onData received real name data", "");
            OrvThreadMgr.RunInMainThread(() => SDKAuth.makeCertification(realName, idCard, (code, message, data) =>
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "makeCertification...{0}, {1}, {2}", code, message, data), "");
                if (code == SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS && data is AntiAddictionInfo info)
                {
                    LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "makeCertification...status: {0}", info.Status), "");
                    if (info.Status == (int)CertifiedStatus.Certified)
                    {
                        mCallback?.Invoke(SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS, message, data);
                        NotifyRealNameResult(true, "");
                        return;
                    }
                }
                NotifyRealNameResult(false, message);
            }));
        }
    }
}
