/*
 * Sends login, logout and token refresh to the Java framework and brings the answers back as
 * result codes. BootstrapInit creates the one hub; Init then reads the settings that the static
 * queries and the refresh depend on. Login goes through Guard and Framework to a listener, whose
 * success lands in OnLoginSuccess, and that picks the follow-up by platform. RefreshAccessToken
 * leaves the work to the framework unless the channel is "internal", where it restores the cached
 * login type itself. Logins and refreshes share state through stored preferences and through
 * mUserId and mToken on the proxies that P returns.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.Utils.AccountLog;
using Platform = ORV.Login.Platform;
using ResultCode = ORV.Login.ResultCode;

namespace ORV;

/// <summary>
/// The login channel of the domestic Android channel frameworks (vendor channels and the makers'
/// own "internal" channel): turns the framework's login, logout and refresh into channel results,
/// maps the reported login type to a platform, handles WeChat codes and tokens and the one-click
/// credentials, and serves the internal channel's native screens. Every Java listener call is
/// handed to the main thread before it touches any state.
/// </summary>
public sealed class AndroidLoginProxy : ORV.Login.Proxy
{
    /// <summary>
    /// These four strings name saved preferences, so changing one loses what players already have
    /// stored. The address and the app id are written as plain strings, the password and the
    /// refresh token through the protected calls, and each must be read back the same way.
    /// </summary>
    public const string OneClickAddressKey = "one_click_login_last_key_address";
    public const string OneClickPasswordKey = "one_click_login_last_key_password";
    public const string WeChatRefreshTokenKey = "orv_wechat_refresh_token";
    public const string WeChatAppIdKey = "orv_wechat_app_id";

    /// <summary>
    /// The instance lives in the current AccountRunState rather than in a static field, so it is
    /// replaced or lost together with that state. It is null until BootstrapInit has run on
    /// Android.
    /// </summary>
    private static AndroidLoginProxy? _inst { get => AccountRunState.Current.AndroidLogin; set => AccountRunState.Current.AndroidLogin = value; }

    /// <summary>
    /// Both settings stay as text and count as on only when they equal "true" in any letter case.
    /// "TRUE" is on, while "1" or the initial empty string is off.
    /// </summary>
    private string _isNeedCertification = "";
    private string _isCheckPhoneBind = "";
    /// <summary>
    /// Passed to the Java side as setShowTouristLogin during an internal refresh, so Init has to
    /// run first for the configured value to arrive there.
    /// </summary>
    private bool _isShowAnonymous;

    private AndroidLoginProxy() : base(Platform.Android) => Register(this);

    /// <summary>Creates and registers the hub once; only on Android, where its Java side exists.</summary>
    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit()
    {
        // On other platforms the instance stays null, which makes IsNeedCertification and
        // IsNeedCheckPhone answer false instead of throwing.
        if (_inst != null || Engine.Application.Platform != Engine.RuntimePlatform.Android) return;
        _inst = new AndroidLoginProxy();
    }

    public static bool IsNeedCertification() => _inst != null && _inst._isNeedCertification.ToLowerInvariant() == "true";

    public static bool IsNeedCheckPhone() => _inst != null && _inst._isCheckPhoneBind.ToLowerInvariant() == "true";

    /// <summary>
    /// May return null. The login paths then start from a new SDKAuthInitparameter, and they set
    /// Platform on the record themselves before using it.
    /// </summary>
    private static SDKAuthInitparameter? AndroidRecord() => SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.Android);

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        // The settings are read before the framework is called, so they hold even when framework
        // init fails. An empty value leaves the earlier setting as it was.
        var tool = SDKAuthParameterTool.Instance;
        string support = tool.GetValue(AuthParameterKey.SupportPlatform);
        // This is a case-sensitive substring test: "phone,anonymous" turns the flag on and
        // "Anonymous" does not. A non-empty value without the word turns it off.
        if (support.Length > 0) _isShowAnonymous = support.Contains("anonymous", StringComparison.Ordinal);
        string realName = tool.GetValue(AuthParameterKey.CheckRealName);
        if (realName.Length > 0) _isNeedCertification = realName;
        string phoneBind = tool.GetValue(AuthParameterKey.CheckPhoneBind);
        if (phoneBind.Length > 0) _isCheckPhoneBind = phoneBind;
        Guard(callback, "Exception init android login.e=", () => Framework(OrvSdk.Action.LoginInit, new OrvLoginInitListener(callback), callback));
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        Log("AndroidLogin Login pers=" + loginArgument);
        // The hub goes into the listener because a login success has to come back to
        // OnLoginSuccess; the logout and init listeners need only the callback.
        Guard(callback, "Exception login android.e=", () => Framework(OrvSdk.Action.Login, new OrvLoginListener(this, callback), callback));
    }

    public override void Logout(SDKLogin.LoginCallBack? callback) =>
        Guard(callback, "Exception logout android.e=", () => Framework(OrvSdk.Action.Logout, new OrvLoginOutListener(callback), callback));

    public override void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension) { }

    /// <summary>
    /// Calls the framework; without its Java singleton the caller gets "AndroidJavaObject null." through
    /// the same listener path rather than no answer at all.
    /// </summary>
    private static void Framework(OrvSdk.Action action, Android.AndroidJavaProxy listener, SDKLogin.LoginCallBack? callback)
    {
        // The check comes before the call so that a missing framework gives the caller an error
        // result. The answer is queued for the main thread, like the listeners' answers.
        if (!FrameworkExists())
        {
            OrvThreadMgr.RunInMainThread(() => callback?.Invoke(ResultCode.Error, "AndroidJavaObject null.", null));
            return;
        }
        OrvSdk.Call(action, listener);
    }

    private static bool FrameworkExists()
    {
        // A missing Java class throws and a missing singleton returns null; both come out as
        // false, so Framework needs one test only.
        try
        {
            using var cls = new Android.AndroidJavaClass("com.orv.framework.OrvSdk");
            return cls.CallStatic<Android.AndroidJavaObject>("getInstance") != null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Turns an exception thrown while the request is being started into an Error result, with the
    /// prefix telling which operation failed. It does not cover later failures, which arrive
    /// through the listener, and it answers on the calling thread.
    /// </summary>
    private static void Guard(SDKLogin.LoginCallBack? callback, string prefix, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            Error(prefix + e);
            callback?.Invoke(ResultCode.Error, prefix + e, null);
        }
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        string ccn;
        // A channel name that cannot be read becomes "", which is not "internal", so the refresh
        // then goes to the framework.
        try { ccn = OrvSdk.GetChannelClassName(); }
        catch (Exception) { ccn = ""; }
        if (ccn != "internal")
        {
            Guard(callback, "Exception refresh android login access token.e=", () => Framework(OrvSdk.Action.LoginRefreshToken, new OrvLoginRefreshTokenListener(callback), callback));
            return;
        }
        // Wraps the caller's callback so that each answer of the internal path is run through the
        // main-thread queue. The wrapper is never null, even when the callback is, so the code
        // below invokes it without a check.
        SDKLogin.LoginCallBack? onMain = (c, m, d) => OrvThreadMgr.RunInMainThread(() => callback?.Invoke(c, m, d), true);
        try
        {
            using var cls = new Android.AndroidJavaClass(InternalSDK.JavaClassName);
            var java = cls.CallStatic<Android.AndroidJavaObject>("getInstance");
            // The screen settings and listeners are installed before the cached login is looked
            // at, so the internal channel's screens can call back even when there is no cached
            // login to refresh. A null Java instance skips them quietly.
            java?.Call("setShowTouristLogin", _isShowAnonymous);
            java?.Call("setVerifyCodeListener", new VerifyCodeListener(this));
            java?.Call("setSwitchAccountListener", new SwitchAccountListener(onMain));
            java?.Call("setAccountBindListener", new AccountBindListener());
        }
        catch (Exception) { /* without the Android side the listeners are simply not set */ }
        try
        {
            // A channel that cannot be asked for its stored login type fails like any other step below.
            string? loginType = InternalSDK.GetInternalCacheLoginType();
            // No cached login type means there is nothing to refresh, so the caller gets an error
            // and neither the extra info nor the login listener is set.
            if (string.IsNullOrWhiteSpace(loginType))
            {
                onMain(ResultCode.Error, "internal has no login cache", null);
                return;
            }
            // The name must match an enum member exactly, including case. An unknown name throws
            // and ends in the catch block below as "has no getLastAccountInfo".
            var platform = Enum.Parse<Platform>(loginType, false);
            // Only these four types are announced to the framework as extra info. They are also
            // the ones the switch can refresh, so a new case there probably belongs in this list
            // too.
            if (platform is Platform.OpenWeixin or Platform.Anonymous or Platform.Phone or Platform.OneClickLogin)
                OrvSdk.Call(OrvSdk.Action.SetLoginExtraInfo, MiniJSON.Serialize(new Dictionary<string, object?> { ["login_type"] = platform.ToString() }));
            // The listener goes in before the refresh starts, and it uses the same wrapped
            // callback. A later login from the channel therefore reaches OnLoginSuccess and
            // answers the same caller.
            OrvSdk.CallWithOutActivity(OrvSdk.Action.setLoginListener, new OrvLoginListener(this, onMain));
            switch (platform)
            {
                case Platform.OpenWeixin:
                    RefreshWeChatToken(onMain);
                    break;
                case Platform.Anonymous:
                case Platform.Phone:
                    // These two types refresh through their own proxy, so the Android init record
                    // is first recorded under their platform. The throw for a missing proxy is
                    // caught below and reported as an error.
                    if (AndroidRecord() is { } record) SDKAuthImplement.Instance.RecordInitParameter(platform, record);
                    if (P(platform) == null) throw new InvalidOperationException("Proxies has no " + platform);
                    SDKLogin.RefreshAccessToken(platform, onMain, false);
                    break;
                case Platform.OneClickLogin:
                {
                    string address = SdkPrefs.GetString(OneClickAddressKey, "");
                    // This is the JSON text that NotifyOneClickAuthorizeSucceed stored, such as
                    // {"password":"..."}, not the bare password.
                    string password = SdkPrefs.GetProtectedString(OneClickPasswordKey, out _);
                    var oneClick = P(Platform.OneClickLogin);
                    if (oneClick != null) { oneClick.mUserId = address; oneClick.mToken = password; }
                    // No server is asked here: having both stored values is what counts as a
                    // successful refresh.
                    if (!string.IsNullOrWhiteSpace(address) && !string.IsNullOrWhiteSpace(password)) onMain(ResultCode.OK, "Token refreshed.", mToken);
                    else onMain(ResultCode.Error, "Not Exit Local one click login data", null);
                    break;
                }
                default:
                    onMain(ResultCode.Error, F("RefreshAccessToken don't support {0}", platform), null);
                    break;
            }
        }
        catch (Exception e)
        {
            Log("AndroidLogin...RefreshAccessToken...exception: {0}", e.Message);
            // Catches whatever the steps above throw, such as an unreadable cache, an unknown type
            // name or a missing proxy. The caller sees one fixed message and the real cause goes
            // only to the log.
            onMain(ResultCode.Error, "has no getLastAccountInfo", null);
        }
    }

    /// <summary>A successful channel login, on the main thread.</summary>
    private void OnLoginSuccess(string? loginType, string? token, string? uid, SDKLogin.LoginCallBack? callback)
    {
        // Comes first because the branches below pass the token on. For WeChat this value is the
        // authorisation code, not a token.
        TokenMask.Register(token);
        var platform = Platform.Default;
        // A null type skips parsing and stays Default. A failed parse overwrites the variable, so
        // it is set back to Default to reach the lookup below.
        if (loginType != null && !Enum.TryParse(loginType, false, out platform))
        {
            LogUtil.I?.LogWarning("Unknown android login type " + loginType);
            platform = Platform.Default;
        }
        // With no usable type, the platform comes from the channel. If that lookup throws, Unknown
        // is used and the login continues in the default branch.
        if (platform == Platform.Default)
        {
            try { platform = OrvSdk.GetPlatformFromCcn(Platform.Unknown); }
            catch (Exception) { platform = Platform.Unknown; }
        }
        switch (platform)
        {
            case Platform.Phone:
                callback?.Invoke(ResultCode.OK, "login success", token);
                return;
            case Platform.Anonymous:
                // The token and uid reported by the channel are not used here; an anonymous login
                // runs its own init and login.
                LoginAnonymousRecord(callback);
                return;
            case Platform.OpenWeixin:
                // For WeChat the uid slot carries the app id. It is saved now because
                // RefreshWeChatToken later sends it as "appid", possibly in another session.
                SdkPrefs.SetString(WeChatAppIdKey, uid ?? "");
                SdkPrefs.Save();
                WeChatCodeLogin(token, callback);
                return;
            default:
            {
                var proxy = P(platform);
                // A platform without a proxy of its own stores its credentials on this hub, so the
                // login still succeeds. Null values are stored as empty strings, while the
                // callback gets the token as it came.
                if (proxy == null)
                {
                    Log("Proxies has no {0}", platform);
                    proxy = this;
                }
                proxy.mToken = token ?? "";
                proxy.mUserId = uid ?? "";
                callback?.Invoke(ResultCode.OK, "login success", token);
                return;
            }
        }
    }

    private static void LoginAnonymousRecord(SDKLogin.LoginCallBack? callback)
    {
        var record = AndroidRecord() ?? new SDKAuthInitparameter();
        record.Platform = Platform.Anonymous;
        // Login may start only after InitV3 succeeds. An init failure goes back as Error with no
        // toast; a login failure shows a toast first and is then passed on unchanged.
        SDKAuth.InitV3(record, (code, message, data) =>
        {
            if (code != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS)
            {
                callback?.Invoke(ResultCode.Error, message, data);
                return;
            }
            SDKLogin.Login(record.Platform, (c, m, d) =>
            {
                if (c == ResultCode.Error) InternalSDK.ShowToast(FailureToast(record.Platform, d));
                callback?.Invoke(c, m, d);
            }, false, "");
        });
    }

    /// <summary>
    /// Gives the wrong-code text only for Phone or Email with error code 5006 in the data. An
    /// anonymous failure with 5006 still gets the general "try again later" text.
    /// </summary>
    private static string FailureToast(Platform platform, object? data) =>
        platform is Platform.Phone or Platform.Email && SDKAuthImplement.Instance.IsErrorCodeMatched(MiniJSON.ToText(data), 5006)
            ? "登录失败，请输入正确的验证码"
            : "登录失败，请稍后重试";

    private static void WeChatCodeLogin(string? code, SDKLogin.LoginCallBack? callback)
    {
        var impl = SDKAuthImplement.Instance;
        // Exchanges the one-time code for tokens through BindAuthorize. The tokens come back as
        // JSON text inside the "ext_info" field of the reply, so the reply is parsed twice.
        impl.BindAuthorize(impl.ClientID, "AUTH_BY_CODE", code, AndroidRecord()?.Udid, Platform.OpenWeixin, (success, message, data) =>
        {
            // The data carries the WeChat tokens: only the flag and the message are logged.
            AccountLog.Log(AccountLog.F("AndroidLogin WechatAuth BindAuthorize success: {0}, message: {1}", success ? "True" : "False", message));
            string ext = MiniJSON.SafeGetString(MiniJSON.Deserialize(MiniJSON.ToText(data)) as Dictionary<string, object?>, "ext_info");
            // An "ext_info" of zero or one character cannot hold a token object, since even "{}"
            // has two, so it is handled as a failed exchange.
            if (!success || ext.Length <= 1)
            {
                callback?.Invoke(ResultCode.Error, message, data);
                return;
            }
            var tokens = MiniJSON.Deserialize(ext) as Dictionary<string, object?>;
            string access = MiniJSON.SafeGetString(tokens, "access_token");
            string refresh = MiniJSON.SafeGetString(tokens, "refresh_token");
            string openId = MiniJSON.SafeGetString(tokens, "openid");
            TokenMask.Register(access);
            TokenMask.Register(refresh);
            // Saved here so that RefreshWeChatToken can renew the login without a new code.
            SdkPrefs.SetProtectedString(WeChatRefreshTokenKey, refresh);
            SdkPrefs.Save();
            if (P(Platform.OpenWeixin) is { } weChat) { weChat.mUserId = openId; weChat.mToken = access; }
            // OK needs an open id and an access token of at least two characters each, plus a
            // registered WeChat proxy to hold them. An empty open id gives Error even though the
            // exchange succeeded.
            bool usable = openId.Length >= 2 && access.Length >= 2 && P(Platform.OpenWeixin) != null;
            callback?.Invoke(usable ? ResultCode.OK : ResultCode.Error, message, data);
        }, null);
    }

    private static void RefreshWeChatToken(SDKLogin.LoginCallBack? callback)
    {
        string refresh = SdkPrefs.GetProtectedString(WeChatRefreshTokenKey, out _);
        // With nothing stored the request is not sent, and the caller gets the error at once.
        if (refresh.Length == 0)
        {
            callback?.Invoke(ResultCode.Error, "refreshToken is empty", "");
            return;
        }
        TokenMask.Register(refresh);
        // Both stored values are escaped because they are joined straight into the query string,
        // where a character such as "&" would otherwise split the parameter.
        string url = AccountSettings.WeChatApiBase + "/sns/oauth2/refresh_token?appid=" + CommonUtil.EscapeQueryValue(SdkPrefs.GetString(WeChatAppIdKey, ""))
            + "&grant_type=refresh_token&refresh_token=" + CommonUtil.EscapeQueryValue(refresh);
        Http2.Get(url, Names.ServerName.Auth, (success, message, body) =>
        {
            if (!success)
            {
                callback?.Invoke(ResultCode.Error, message, body);
                return;
            }
            var reply = MiniJSON.Deserialize(body) as Dictionary<string, object?>;
            string access = MiniJSON.SafeGetString(reply, "access_token");
            string newRefresh = MiniJSON.SafeGetString(reply, "refresh_token");
            string openId = MiniJSON.SafeGetString(reply, "openid");
            // A reply can arrive successfully and still carry no tokens. In that case the stored
            // refresh token and the proxy are left untouched.
            if (access.Length < 2 || newRefresh.Length < 2)
            {
                callback?.Invoke(ResultCode.Error, "", "");
                return;
            }
            TokenMask.Register(access);
            TokenMask.Register(newRefresh);
            // The new refresh token replaces the old one, so the next refresh starts from the
            // latest value received.
            SdkPrefs.SetProtectedString(WeChatRefreshTokenKey, newRefresh);
            SdkPrefs.Save();
            if (P(Platform.OpenWeixin) is { } weChat) { weChat.mUserId = openId; weChat.mToken = access; }
            callback?.Invoke(ResultCode.OK, "success", body);
        }, null);
    }

    /// <summary>Called by name after a one-click login was authorised: keeps the phone credentials for a silent re-login.</summary>
    public void NotifyOneClickAuthorizeSucceed()
    {
        var record = SDKAuth.AuthResultInfo;
        string? address = record?.GetAccountPhoneNumber();
        string? password = record?.phone_password;
        // Both values are needed; if either is blank, nothing is written and the previously stored
        // pair stays.
        if (string.IsNullOrWhiteSpace(address) || string.IsNullOrWhiteSpace(password)) return;
        string json = MiniJSON.Serialize(new Dictionary<string, object?> { ["password"] = password });
        SdkPrefs.SetString(OneClickAddressKey, address);
        SdkPrefs.SetProtectedString(OneClickPasswordKey, json);
        SdkPrefs.Save();
        TokenMask.Register(json);
        // The proxy gets the same JSON text that was stored, so its token has the same form after
        // a login as after a later refresh.
        if (P(Platform.OneClickLogin) is { } oneClick) { oneClick.mUserId = address; oneClick.mToken = json; }
    }

    /// <summary>Called by name after a NineGame login was authorised: hands the channel uid to the framework.</summary>
    public void NotifyNineGameAuthorizeSucceed()
    {
        string name = SDKAuth.AuthResultInfo?.account_name ?? "";
        string prefix = Platform.NineGame.ToString().ToLowerInvariant() + ":";
        // The uid is what follows the "ninegame:" prefix: "ninegame:123" gives "123". An account
        // name without the prefix, or no account at all, gives an empty uid, which is still handed
        // on.
        string uid = name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : "";
        OrvSdk.SetUserInfoUid(uid);
        Log("nine game uid: " + uid);
    }

    /// <summary>"com.orv.framework.listener.ILoginInitListener".</summary>
    public sealed class OrvLoginInitListener : Android.AndroidJavaProxy
    {
        private readonly SDKLogin.LoginCallBack? mCallback;
        public OrvLoginInitListener(SDKLogin.LoginCallBack? callback) : base("com.orv.framework.listener.ILoginInitListener") => mCallback = callback;
        /// <summary>
        /// Java finds these methods by name through the proxy, so their lower-case names must match
        /// the interface.
        /// </summary>
        public void onSuccess() => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(ResultCode.OK, "Login init succeed.", null));
        public void onFailed(string? message) => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(ResultCode.Error, message, null));
    }

    /// <summary>"com.orv.framework.listener.ILoginListener".</summary>
    public sealed class OrvLoginListener : Android.AndroidJavaProxy
    {
        private readonly AndroidLoginProxy mHub;
        private readonly SDKLogin.LoginCallBack? mCallback;

        public OrvLoginListener(AndroidLoginProxy hub, SDKLogin.LoginCallBack? callback) : base("com.orv.framework.listener.ILoginListener")
        {
            mHub = hub;
            mCallback = callback;
        }

        public void onSuccess(Android.AndroidJavaObject? userInfo)
        {
            // The getters are called here on the Java thread, and only strings cross to the main
            // thread. If one throws, the values already read are kept and the rest stay null: a
            // failure in getToken leaves the type set but token and uid null, and the login still
            // goes on.
            string? type = null, token = null, uid = null;
            try
            {
                type = userInfo?.Call<string>("getLoginType");
                token = userInfo?.Call<string>("getToken");
                uid = userInfo?.Call<string>("getUid");
            }
            catch (Exception e)
            {
                Log("Exception read android login user info.e=" + e.Message);
            }
            OrvThreadMgr.RunInMainThread(() => mHub.OnLoginSuccess(type, token, uid, mCallback));
        }

        public void onFailed(string? message) => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(ResultCode.Error, "login fail message: " + message, ""));

        /// <summary>
        /// Cancel has its own result code, so callers can tell a player backing out from a failed
        /// login.
        /// </summary>
        public void onCancel() => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(ResultCode.Cancel, "login cancel", ""));
    }

    /// <summary>"com.orv.framework.listener.ILogoutListener".</summary>
    public sealed class OrvLoginOutListener : Android.AndroidJavaProxy
    {
        private readonly SDKLogin.LoginCallBack? mCallback;
        public OrvLoginOutListener(SDKLogin.LoginCallBack? callback) : base("com.orv.framework.listener.ILogoutListener") => mCallback = callback;
        public void onSuccess() => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(ResultCode.OK, "LoginOut succeed.", null));
        public void onFailed(string? message) => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(ResultCode.Error, message, null));
    }

    /// <summary>"com.orv.framework.listener.ILoginRefreshTokenListener".</summary>
    public sealed class OrvLoginRefreshTokenListener : Android.AndroidJavaProxy
    {
        private readonly SDKLogin.LoginCallBack? mCallback;
        public OrvLoginRefreshTokenListener(SDKLogin.LoginCallBack? callback) : base("com.orv.framework.listener.ILoginRefreshTokenListener") => mCallback = callback;
        public void onTokenRefreshed(string? data) => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(ResultCode.OK, "Token refreshed.", data));
        public void onFailed(string? message) => OrvThreadMgr.RunInMainThread(() => mCallback?.Invoke(ResultCode.Error, message, null));
    }

    /// <summary>"com.orv.framework.listener.ISwitchAccountListener": the internal channel's account switch.</summary>
    public sealed class SwitchAccountListener : Android.AndroidJavaProxy
    {
        private readonly SDKLogin.LoginCallBack? mCallback;
        public SwitchAccountListener(SDKLogin.LoginCallBack? callback) : base("com.orv.framework.listener.ISwitchAccountListener") => mCallback = callback;

        public void onSwitchAccount() => OrvThreadMgr.RunInMainThread(() =>
        {
            var record = AndroidRecord() ?? new SDKAuthInitparameter();
            record.Platform = Platform.Android;
            // A switch is a fresh init and login under the Android platform. Only success reaches
            // the callback; other codes end here without an answer.
            SDKAuth.InitAndLoginV3Inner(record, (code, _, data) =>
            {
                if (code == SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS) mCallback?.Invoke(ResultCode.OK, "login success", data);
            }, false);
        });
    }

    /// <summary>"com.orv.framework.listener.IAccountBindListener": the bound-account list of the internal channel.</summary>
    public sealed class AccountBindListener : Android.AndroidJavaProxy
    {
        public AccountBindListener() : base("com.orv.framework.listener.IAccountBindListener") { }

        public void requestAccountBindRelation() => OrvThreadMgr.RunInMainThread(() =>
            SDKAuth.FindAccount((code, _, data) =>
            {
                // The list is sent even when the lookup fails, in which case it is empty, so the
                // native screen gets an answer once FindAccount reports. Each account adds its
                // type, and repeated types are kept.
                var names = new List<string>();
                if (code == SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS && data is AccountInfo { Accounts: { } accounts })
                    foreach (var account in accounts) names.Add(account.UserType.ToString());
                InternalSDK.NotifyAccountBindRelation(names);
            }));
    }

    /// <summary>"com.orv.framework.listener.IVerifyCodeListener": the internal channel's phone-code screens.</summary>
    public sealed class VerifyCodeListener : Android.AndroidJavaProxy
    {
        private readonly AndroidLoginProxy mHub;
        public VerifyCodeListener(AndroidLoginProxy hub) : base("com.orv.framework.listener.IVerifyCodeListener") => mHub = hub;

        public void getVerifyCode(string? phone) => OrvThreadMgr.RunInMainThread(() =>
        {
            var record = AndroidRecord() ?? new SDKAuthInitparameter();
            record.Platform = Platform.Anonymous;
            // An anonymous login has to succeed before the code is requested, so a failure at
            // either step is reported to the screen as a failed request.
            SDKAuth.InitAndLoginV3Inner(record, (code, _, _) =>
            {
                if (code != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS)
                {
                    InternalSDK.NotifyGetPhoneCodeResult(false, "获取验证码失败，请稍后重试~");
                    return;
                }
                SDKAuth.RequestPhoneCode(phone, (r, _, data) =>
                {
                    // Reaching the limit gets its own text, but only AUTH_SUCCESS sends true to
                    // the screen.
                    string text = r switch
                    {
                        SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS => "获取验证码成功",
                        SDKAuth.AuthV3CallbackCode.AUTH_GET_VERIFICATION_CODE_EXCEED_LIMIT => "获取验证码已达上限，请稍后重试",
                        _ => "获取验证码失败，请稍后重试",
                    };
                    if (r != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS) Log("获取验证码失败，{0}", T(data));
                    InternalSDK.NotifyGetPhoneCodeResult(r == SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS, text);
                });
            }, false);
        });

        public void phoneCodeVerify(string? phone, string? code) => OrvThreadMgr.RunInMainThread(() =>
        {
            TokenMask.Register(code);
            // The phone number and code travel in the init record, so InitV3 has to succeed with
            // them before SDKLogin.Login is called with an empty argument.
            var record = AndroidRecord() ?? new SDKAuthInitparameter();
            record.Platform = Platform.Phone;
            record.Phone = phone;
            record.Code = code;
            SDKAuth.InitV3(record, (c, _, _) =>
            {
                if (c != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS)
                {
                    InternalSDK.NotifyPhoneCodeLoginFailed();
                    InternalSDK.ShowToast("登录失败，请稍后重试~");
                    return;
                }
                SDKLogin.Login(record.Platform, (rc, _, data) =>
                {
                    if (rc == ResultCode.Error)
                    {
                        InternalSDK.NotifyPhoneCodeLoginFailed();
                        // The record's platform is Phone here, so error 5006 produces the
                        // wrong-code text.
                        InternalSDK.ShowToast(FailureToast(record.Platform, data));
                        return;
                    }
                    // Missing data stays null for the native side instead of being turned into
                    // text.
                    InternalSDK.NotifyPhoneCodeLoginSuccess(data == null ? null : MiniJSON.ToText(data));
                }, false, "");
            });
        });
    }
}
