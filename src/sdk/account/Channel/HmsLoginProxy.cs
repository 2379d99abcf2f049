/*
 * Drives the Huawei Java class through static calls and receives its answers in two listener
 * objects. Init passes in an HmsAuthListener that holds this instance; Login and Logout pass no
 * listener and only store their callback in a field, so Init has to come first for their answers
 * to arrive. InitSDK stands apart, with its own listener and exit callback. Answers from Java are
 * moved to the main thread before a callback runs, while exceptions caught by Bridge are answered
 * directly.
 */
using System;
using System.Collections.Generic;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The Huawei channel over the SDK's HMS bridge. Also the one channel with <see cref="InitSDK"/>: the
/// Huawei services report anti-addiction, privacy refusal and forced updates to its exit callback.
/// </summary>
public sealed class HmsLoginProxy : Proxy
{
    /// <summary>
    /// The result code that the listener methods compare with; other codes are answered as Error.
    /// </summary>
    public const int Success = 0;
    public const string JavaClassName = "com.orv.sdk.pay.hms.HmsSDK";
    public const string ListenerName = "com.orv.sdk.pay.hms.HmsListener";

    private static HmsLoginProxy? _inst { get => AccountRunState.Current.Hms; set => AccountRunState.Current.Hms = value; }

    /// <summary>
    /// One slot for each kind of call, holding the latest callback. The slot is read when the
    /// answer is handled on the main thread, not when the call is made.
    /// </summary>
    private SDKLogin.LoginCallBack? _initCallBack;
    private SDKLogin.LoginCallBack? _loginCallBack;
    private SDKLogin.LoginCallBack? _logoutCallBack;
    /// <summary>
    /// Stored by Init for OnLogin, which makes it part of the user id.
    /// </summary>
    private string? _appId;
    private Android.AndroidJavaClass? _hmsSDK;

    private HmsLoginProxy() : base(Platform.HuaweiHms) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _inst ??= new HmsLoginProxy();

    /// <summary>
    /// Created on first use, so constructing the channel at load time does not touch the Java
    /// class.
    /// </summary>
    private Android.AndroidJavaClass HmsSDK() => _hmsSDK ??= new Android.AndroidJavaClass(JavaClassName);

    /// <summary>
    /// The callback hears only of the three exit events, not of a successful start. The call does
    /// not go through Bridge, so an exception reaches the caller.
    /// </summary>
    public override void InitSDK(SDKLogin.ExitCallBack? callback)
    {
        AccountLog.Log("HMS...init");
        HmsSDK().CallStatic("init", CommonUtil.GetAndroidCurrentActivity(), new HmsInitListener(callback));
    }

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        AccountLog.Log("HMS Login...init.");
        _initCallBack = callback;
        _appId = SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.HuaweiHms)?.AppId;
        // The class is looked up inside the lambda, so a failure to create it is also caught by
        // Bridge and answered as Error.
        Bridge(callback, () => HmsSDK().CallStatic("initialize", CommonUtil.GetAndroidCurrentActivity(), "login", new HmsAuthListener(this)));
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        AccountLog.Log("HMS Login...login.");
        _loginCallBack = callback;
        Bridge(callback, () => HmsSDK().CallStatic("login"));
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        AccountLog.Log("HMS Login...logout.");
        _logoutCallBack = callback;
        Bridge(callback, () => HmsSDK().CallStatic("signOut"));
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force) => callback?.Invoke(ResultCode.Error, "Not support refresh token.", "");

    /// <summary>
    /// Covers only the starting of a call; the outcome itself comes later through the listener.
    /// </summary>
    private static void Bridge(SDKLogin.LoginCallBack? callback, Action call)
    {
        try { call(); }
        catch (Exception e) { callback?.Invoke(ResultCode.Error, e.ToString(), ""); }
    }

    private void OnLogin(int code, string? message, Android.AndroidJavaObject? account)
    {
        // The account handle's contents (e-mail, tokens) are not logged.
        AccountLog.Log(AccountLog.F("HmsAuthListener onLoginCallBack code: {0}, message: {1}, data: {2}", code, message, account == null ? "no account" : "Huawei account object"));
        OrvThreadMgr.RunInMainThread(() =>
        {
            // Code 0 without an account is refused too, since id and tokens are read from the
            // account object.
            if (code != Success || account == null)
            {
                _loginCallBack?.Invoke(ResultCode.Error, message, "");
                return;
            }
            string idToken = account.Call<string?>("getIdToken") ?? "";
            string authCode = account.Call<string?>("getAuthorizationCode") ?? "";
            // Both values are registered one by one before they are put into the JSON token, so
            // each is known to the mask by itself.
            TokenMask.Register(idToken);
            TokenMask.Register(authCode);
            // Joins e-mail and app id with an underscore: app id "7" gives the e-mail followed by
            // "_7". A missing part becomes empty text, but the underscore stays.
            mUserId = (account.Call<string?>("getEmail") ?? "") + "_" + (_appId ?? "");
            mToken = MiniJSON.Serialize(new Dictionary<string, object?> { ["id_token"] = idToken, ["authorization_code"] = authCode });
            _loginCallBack?.Invoke(ResultCode.OK, message, account);
        });
    }

    /// <summary>
    /// Keeps its own callback from the constructor and so does not depend on the fields of the
    /// channel.
    /// </summary>
    private sealed class HmsInitListener : Android.AndroidJavaProxy
    {
        private readonly SDKLogin.ExitCallBack? _callBack;

        public HmsInitListener(SDKLogin.ExitCallBack? callback) : base(ListenerName) => _callBack = callback;

        public void onAntiAddiction() => Exit(ResultCode.AntiAddiction, "onAntiAddiction");

        public void onRejectPrivacyAgreement() => Exit(ResultCode.RejectPrivacyProtocol, "onRejectPrivacyAgreement");

        public void onMustUpdateExit() => Exit(ResultCode.MustUpdate, "onMustUpdateExit");

        /// <summary>
        /// The event's name is used both for the log and as the message the callback receives.
        /// </summary>
        private void Exit(ResultCode code, string name)
        {
            AccountLog.Log("HmsInitListener " + name);
            OrvThreadMgr.RunInMainThread(() => _callBack?.Invoke(code, name));
        }
    }

    private sealed class HmsAuthListener : Android.AndroidJavaProxy
    {
        private readonly HmsLoginProxy mOwner;

        public HmsAuthListener(HmsLoginProxy owner) : base(ListenerName) => mOwner = owner;

        /// <summary>
        /// Java calls these methods by name, so renaming one would cut off its answer.
        /// </summary>
        public void onInitCallBack(int code, string? message)
        {
            AccountLog.Log(AccountLog.F("HmsAuthListener onInitCallBack code: {0}, message: {1}", code, message));
            OrvThreadMgr.RunInMainThread(() => mOwner._initCallBack?.Invoke(code == Success ? ResultCode.OK : ResultCode.Error, message, ""));
        }

        public void onLoginCallBack(int code, string? message, Android.AndroidJavaObject? account)
        {
            // Keeps an exception from travelling back into the Java caller; it is logged, and the
            // login callback is not told.
            try { mOwner.OnLogin(code, message, account); }
            catch (Exception e) { AccountLog.Error("HmsAuthListener error: " + e.Message); }
        }

        public void onLogoutCallBack(int code, string? message)
        {
            AccountLog.Log(AccountLog.F("HmsAuthListener onLogoutCallBack code: {0}, message: {1}", code, message));
            OrvThreadMgr.RunInMainThread(() => mOwner._logoutCallBack?.Invoke(code == Success ? ResultCode.OK : ResultCode.Error, message, ""));
        }
    }
}
