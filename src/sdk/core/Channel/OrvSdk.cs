/*
 * Reaches the Java channel framework through one cached class and turns C# calls into Java method
 * calls on its instance. Calls go through Framework(), which returns null when the class cannot be
 * created, so null-conditional calls become no-ops there. Answers come back as return values or
 * through the nested proxy listeners, which pass them on to C# callbacks. Two mappers turn the
 * channel name into a login platform or a pay provider; for the "internal" channel they read JSON
 * held by the framework.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>Bridge to the Android channel framework ("com.orv.framework.OrvSdk").</summary>
public static class OrvSdk
{
    public const string CHANNEL_GLOBAL = "global";
    private const string JavaClassName = "com.orv.framework.OrvSdk";

    /// <summary>
    /// The cached class is kept on SdkRunState.Current rather than in a static field, so it lasts
    /// only as long as that run's state.
    /// </summary>
    private static Android.AndroidJavaClass? sJavaClass { get => SdkRunState.Current.OrvSdkClass; set => SdkRunState.Current.OrvSdkClass = value; }

    /// <summary>
    /// The member names are sent to Java as method names through ToString(), so their spelling and
    /// casing are part of the contract: Action.setPayListener calls "setPayListener", Action.Init
    /// calls "Init". Renaming a member changes the Java method that is called; the numbers are not
    /// sent by this class.
    /// </summary>
    public enum Action
    {
        Init = 0,
        LoginInit = 1,
        Login = 2,
        LoginRefreshToken = 3,
        Logout = 4,
        Pay = 5,
        IsChannelHasExitDialog = 6,
        Exit = 7,
        InitLogin = 8,
        PayInit = 9,
        PayBuyItem = 10,
        PayConsume = 11,
        PayProductList = 12,
        PayVerifySuccess = 13,
        QueryPurchase = 14,
        SetLoginExtraInfo = 15,
        SetPayExtraInfo = 16,
        setPayListener = 17,
        setLoginListener = 18,
    }

    /// <summary>
    /// Gives the framework instance, or null when the Java class cannot be created. A failed
    /// creation is not remembered, so the next call tries again. Only the creation is guarded: an
    /// exception from getInstance reaches the caller, which is why callers that must not fail have
    /// their own try block.
    /// </summary>
    private static Android.AndroidJavaObject? Framework()
    {
        if (sJavaClass == null)
        {
            try { sJavaClass = new Android.AndroidJavaClass(JavaClassName); }
            catch (Exception) { return null; }
        }
        // The instance is asked for on each call; only the class is cached.
        return sJavaClass.CallStatic<Android.AndroidJavaObject>("getInstance");
    }

    /// <summary>Forgets the bridge class found (tests that take it away within a run).</summary>
    internal static void ResetState() => sJavaClass = null;

    public static void Init()
    {
        try { Call(Action.Init, new OrvInitListener()); }
        catch (Exception) { /* calls into the Android side are optional on other platforms */ }
    }

    /// <summary>
    /// Sends the current activity first, then the proxy. A null framework makes this a no-op, but
    /// Java exceptions pass through, so Init and ExitGame wrap it in a try block.
    /// </summary>
    public static void Call(Action action, Android.AndroidJavaProxy? proxy) =>
        Framework()?.Call(action.ToString(), CommonUtil.GetAndroidCurrentActivity(), proxy);

    public static void Call(Action action, Android.AndroidJavaObject? javaObject, Android.AndroidJavaProxy? proxy) =>
        Framework()?.Call(action.ToString(), CommonUtil.GetAndroidCurrentActivity(), javaObject, proxy);

    public static void Call(Action action, string? data) =>
        Framework()?.Call(action.ToString(), CommonUtil.GetAndroidCurrentActivity(), data);

    /// <summary>
    /// For Java methods that take no activity. The bool type argument states the return type of the
    /// Java method; the value itself is dropped.
    /// </summary>
    public static void CallWithOutActivity(Action action, Android.AndroidJavaProxy? proxy) =>
        Framework()?.Call<bool>(action.ToString(), proxy);

    /// <summary>
    /// A missing bridge, a null name and an exception all give "", which IsDomesticChannel reads as
    /// not domestic.
    /// </summary>
    public static string GetChannelClassName()
    {
        try { return Framework()?.Call<string>("getCcn") ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>
    /// An unknown channel counts as not domestic. The name is lower-cased before the comparison:
    /// "huawei" gives true, while "Global", "global" and "" give false.
    /// </summary>
    public static bool IsDomesticChannel()
    {
        string name = GetChannelClassName();
        return !string.IsNullOrWhiteSpace(name) && name.ToLowerInvariant() != CHANNEL_GLOBAL;
    }

    /// <summary>
    /// Null means the bridge is missing, the call failed or Java returned null. A null key is sent
    /// as "".
    /// </summary>
    public static string? GetCustomParams(string? key)
    {
        try
        {
            var framework = Framework();
            return framework?.Call<string>("getCustomParams", key ?? "");
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("OrvSdk GetCustomParams Exception:" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Fills a Java RoleInfo bean and submits it with the activity and the type. Level and creation
    /// time go over as culture-independent text, so level 1200 is sent as "1200" whatever the
    /// device language; null texts are sent as "".
    /// </summary>
    public static void SubmitRoleInfo(int type, string? roleId, string? roleName, long roleLevel, long roleCreateTime, string? zoneId, string? zoneName)
    {
        try
        {
            var framework = Framework();
            // Leaves before the bean is created, since there would be nothing to submit it to.
            if (framework == null) return;
            var bean = new Android.AndroidJavaObject("com.orv.framework.bean.RoleInfo");
            bean.Call("setRoleId", roleId ?? "");
            bean.Call("setRoleName", roleName ?? "");
            bean.Call("setRoleLevel", roleLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bean.Call("setRoleCreateTime", roleCreateTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bean.Call("setServerId", zoneId ?? "");
            bean.Call("setServerName", zoneName ?? "");
            framework.Call("submitRoleInfo", CommonUtil.GetAndroidCurrentActivity(), bean, type);
        }
        catch (Exception) { /* calls into the Android side are optional on other platforms */ }
    }

    public static void SetUserInfoUid(string? uid)
    {
        try { Framework()?.Call<Android.AndroidJavaObject>("getUserInfo")?.Call("setUid", uid ?? ""); }
        catch (Exception) { /* calls into the Android side are optional on other platforms */ }
    }

    /// <summary>
    /// False also stands for a missing bridge or a failed call, so true comes only from the
    /// channel's own answer.
    /// </summary>
    public static bool HasChannelExitDialog()
    {
        try { return Framework()?.Call<bool>(Action.IsChannelHasExitDialog.ToString()) ?? false; }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// The callback is not invoked here; it is held by the listener and receives its answer when
    /// Java calls onSuccess or onFailed.
    /// </summary>
    public static void ExitGame(V3SDKManager.ManagerCallback? callback)
    {
        try { Call(Action.Exit, new OrvExitGameListener(callback)); }
        catch (Exception) { /* calls into the Android side are optional on other platforms */ }
    }

    /// <summary>
    /// This and the next two setters share ExitListener and differ in the Java interface, the
    /// method name it reacts to and the result code it reports. Interface and method name must
    /// match the Java side, because ExitListener compares the method name as text.
    /// </summary>
    public static void SetAntiAddictionListener(SDKLogin.ExitCallBack? exitCallBack) => SetListener("setAntiAddictionListener", new ExitListener("com.orv.framework.listener.IAntiAddictionListener", "onAntiAddiction", Login.ResultCode.AntiAddiction, "Android channel sdk onAntiAddiction.", exitCallBack));
    public static void SetMustUpdateListener(SDKLogin.ExitCallBack? exitCallBack) => SetListener("setMustUpdateListener", new ExitListener("com.orv.framework.listener.IMustUpdateListener", "onMustUpdate", Login.ResultCode.MustUpdate, "Android channel sdk onMustUpdate.", exitCallBack));
    public static void SetRejectPrivacyListener(SDKLogin.ExitCallBack? exitCallBack) => SetListener("setRejectPrivacyListener", new ExitListener("com.orv.framework.listener.IRejectPrivacyListener", "onRejectPrivacy", Login.ResultCode.RejectPrivacyProtocol, "Android channel sdk onRejectPrivacy.", exitCallBack));
    public static void SetOnLogoutRequestedCallback(SDKLogin.LogoutRequestedCallback? callback) => SetListener("setOnLogoutRequestedListener", new OnLogoutRequestedListener(callback));

    /// <summary>
    /// The listener is built by the caller before this try block, so only the framework lookup and
    /// the registration are guarded here.
    /// </summary>
    private static void SetListener(string method, Android.AndroidJavaProxy proxy)
    {
        try { Framework()?.Call(method, proxy); }
        catch (Exception) { /* calls into the Android side are optional on other platforms */ }
    }

    /// <summary>
    /// Maps the channel name to a login platform. A blank or unlisted name gives def, while
    /// "internal" lets the login extra info decide. Unlike GetChannelClassName this does not catch
    /// exceptions, so Java failures and malformed extra info reach the caller.
    /// </summary>
    public static Login.Platform GetPlatformFromCcn(Login.Platform def)
    {
        string? name;
        var framework = Framework();
        name = framework?.Call<string>("getCcn");
        if (string.IsNullOrWhiteSpace(name))
        {
            LogUtil.I?.Log("Fail parser ccn value 2 platform which channelName invalid." + name);
            return def;
        }
        // The match is exact and case-sensitive: "mi" gives XiaoMi, "flexion" gives GooglePlusV3,
        // and "Mi" falls through to def.
        switch (name)
        {
            case "huawei": return Login.Platform.HuaweiHms;
            case "mi": return Login.Platform.XiaoMi;
            case "oppo": return Login.Platform.Oppo;
            case "jiuyou": return Login.Platform.NineGame;
            case "flexion": return Login.Platform.GooglePlusV3;
            case "internal":
            {
                // The framework cannot be null here, because a name that is not blank was just
                // read from it.
                string? extra = framework!.Call<string>("getLoginExtraInfo");
                // The text "null" is treated like missing info, so it gives Unknown instead of
                // failing the object check below.
                if (string.IsNullOrWhiteSpace(extra) || extra.Trim() == "null") return Login.Platform.Unknown;
                if (MiniJSON.DeserializeOrThrow(extra) is not Dictionary<string, object?> d) throw new FormatException("Login extra info is not a JSON object.");
                string type = MiniJSON.SafeGetString(d, "login_type");
                if (type.Length == 0) return Login.Platform.Unknown;
                // The text has to be the exact member name: {"login_type":"Oppo"} gives
                // Platform.Oppo. A name the enum does not have throws ArgumentException.
                return Enum.Parse<Login.Platform>(type, ignoreCase: false);
            }
            default:
                LogUtil.I?.Log("Fail parser ccn value 2 platform which not defined." + name);
                return def;
        }
    }

    /// <summary>
    /// Maps the channel name to the pay provider text. When the channel is global or unknown, the
    /// global SDK chooses the provider; only a domestic name reaches the switch.
    /// </summary>
    public static string GetProviderFromCcn()
    {
        if (!IsDomesticChannel()) return GlobalSDK.Instance.GetGlobalPayProvider();
        string name = GetChannelClassName();
        switch (name)
        {
            // Provider texts are separate from channel names and must not be swapped: "mi" becomes
            // "xiaomi" and "jiuyou" becomes "ninegame", while "oppo" and "flexion" stay the same.
            case "huawei": return "huaweihms";
            case "mi": return "xiaomi";
            case "oppo": return "oppo";
            case "jiuyou": return "ninegame";
            case "flexion": return "flexion";
            case "internal":
            {
                string? extra = Framework()!.Call<string>("getPayExtraInfo");
                // Without pay extra info the provider is "internal" itself, whereas the platform
                // mapping answers Unknown in the same case.
                if (string.IsNullOrWhiteSpace(extra) || extra.Trim() == "null") return "internal";
                if (MiniJSON.DeserializeOrThrow(extra) is not Dictionary<string, object?> d) throw new FormatException("Pay extra info is not a JSON object.");
                // The text is passed on unchecked against any list: {"pay_type":"abc"} gives
                // "abc".
                return MiniJSON.SafeGetString(d, "pay_type");
            }
            default:
                LogUtil.I?.Log("Fail parser ccn value 2 provider which not defined." + name);
                return "";
        }
    }

    /// <summary>"com.orv.framework.listener.IInitListener".</summary>
    public sealed class OrvInitListener : Android.AndroidJavaProxy
    {
        public OrvInitListener() : base("com.orv.framework.listener.IInitListener") { }
        public void onSuccess() => LogUtil.I?.Log("Android channel sdk init success.");
        public void onFailed(string? msg) => LogUtil.I?.Log("Android channel sdk init fail.msg=" + msg);
    }

    /// <summary>"com.orv.framework.listener.IExitListener".</summary>
    public sealed class OrvExitGameListener : Android.AndroidJavaProxy
    {
        private readonly V3SDKManager.ManagerCallback? mCallback;
        public OrvExitGameListener(V3SDKManager.ManagerCallback? callback) : base("com.orv.framework.listener.IExitListener") => mCallback = callback;

        public void onSuccess()
        {
            LogUtil.I?.Log("Android channel sdk exit success.");
            // True or false carries the outcome and the second argument a readable text; the third
            // is empty in both outcomes.
            mCallback?.Invoke(true, "exit game success", "");
        }

        public void onFailed(string? msg)
        {
            LogUtil.I?.Log("Android channel sdk exit fail.msg=" + msg);
            mCallback?.Invoke(false, "exit game fail, msg=" + msg, "");
        }
    }

    /// <summary>
    /// A channel listener with one method and no arguments whose call ends the game session with a
    /// fixed result code ("IAntiAddictionListener", "IMustUpdateListener", "IRejectPrivacyListener").
    /// </summary>
    public sealed class ExitListener : Android.AndroidJavaProxy
    {
        private readonly string mMethod;
        private readonly Login.ResultCode mCode;
        private readonly string mLogText;
        private readonly SDKLogin.ExitCallBack? mCallback;

        public ExitListener(string javaInterface, string method, Login.ResultCode code, string logText, SDKLogin.ExitCallBack? callback)
            : base(javaInterface)
        {
            mMethod = method;
            mCode = code;
            mLogText = logText;
            mCallback = callback;
        }

        /// <summary>
        /// Matches the Java method by its text, which lets one class serve several interfaces
        /// without declaring a C# method for each. With mMethod "onMustUpdate" that call is logged
        /// and reported with mCode; other names go to the base proxy.
        /// </summary>
        public override object? Invoke(string methodName, object?[] args)
        {
            if (methodName != mMethod) return base.Invoke(methodName, args);
            LogUtil.I?.Log(mLogText);
            mCallback?.Invoke(mCode, "");
            // Null, as the handled listener methods have no result to give Java.
            return null;
        }
    }

    /// <summary>"com.orv.framework.listener.IOnLogoutRequestedListener"; the notice is handed to the main thread.</summary>
    public sealed class OnLogoutRequestedListener : Android.AndroidJavaProxy
    {
        private readonly SDKLogin.LogoutRequestedCallback? mCallback;
        public OnLogoutRequestedListener(SDKLogin.LogoutRequestedCallback? callback) : base("com.orv.framework.listener.IOnLogoutRequestedListener") => mCallback = callback;

        public void onLogoutRequested()
        {
            LogUtil.I?.Log("Android channel sdk notify logout.");
            var callback = mCallback;
            // The callback is wrapped rather than invoked here, so it does not run inside the Java
            // call's own code. A null callback leaves an action that does nothing.
            OrvThreadMgr.RunInMainThread(() => callback?.Invoke(), false, OrvThreadMgr.Undefine);
        }
    }
}
