/*
 * Signs a player in with Twitter through a Java bridge, using the client id, secret and redirect
 * URL from the platform's init record. Init has to come first, since it creates the bridge class
 * that Login calls. Init and login results return through ORVTwitterLoginListener, and the
 * On...Result methods pass them to the main thread, where the token is stored and the waiting
 * callback is answered. Logout involves no bridge call.
 */
using System;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>The Twitter channel over the SDK's bridge; the auth service finds the user from the access token.</summary>
public sealed class TwitterLogin : Proxy
{
    public const string JavaClassName = "com.orv.sdk.auth.twitter.ORVTwitterLoginManager";
    public const string ListenerName = "com.orv.sdk.auth.twitter.ORVTwitterLoginListener";
    /// <summary>
    /// The bridge's login result has no user id, so this fixed text fills mUserId and the access
    /// token alone identifies the player. It is the same for every Twitter user and cannot tell
    /// accounts apart.
    /// </summary>
    public const string UserIdMarker = "AUTH_BY_ACCESS_TOKEN";

    private static TwitterLogin? mAuthTwitter { get => AccountRunState.Current.Twitter; set => AccountRunState.Current.Twitter = value; }

    private string? _clientId;
    private string? _clientSecret;
    private string? _redirectURL;
    private SDKLogin.LoginCallBack? mInitCallBack;
    /// <summary>
    /// Holds the callback while a login is pending. Each path that answers empties it first, so one
    /// login gets one answer.
    /// </summary>
    private SDKLogin.LoginCallBack? mLoginCallBack;
    private SDKLogin.LoginCallBack? mLogOutCallBack;
    /// <summary>
    /// Null until Init has passed its setting checks; Login uses that to detect a call made too
    /// early.
    /// </summary>
    private Android.AndroidJavaClass? mOrvTwitterManager;
    private ORVTwitterLoginListener? mListener;

    private TwitterLogin() : base(Platform.Twitter) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => mAuthTwitter ??= new TwitterLogin();

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        AccountLog.Log("Twitter Start Init...");
        // All settings come from this record, not from the method's arguments. A missing record
        // leaves the three fields null and ends in the client id error below.
        var record = SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.Twitter);
        _clientId = record?.AppId;
        _clientSecret = record?.AppKey;
        _redirectURL = record?.RedirectURL;
        TokenMask.Register(_clientSecret);
        mInitCallBack = callback;
        // The checks stop at the first missing setting, so with both id and secret absent only the
        // id is reported. No Java object is created until all three are present.
        if (string.IsNullOrEmpty(_clientId)) { callback?.Invoke(ResultCode.Error, "Twitter Init error:AppId (Client Id) is Null", null); return; }
        if (string.IsNullOrEmpty(_clientSecret)) { callback?.Invoke(ResultCode.Error, "Twitter Init error:AppKey(Client Secret) is Null", null); return; }
        if (string.IsNullOrEmpty(_redirectURL)) { callback?.Invoke(ResultCode.Error, "Twitter Init error:RedirectURL is Null", null); return; }
        try
        {
            mOrvTwitterManager = new Android.AndroidJavaClass(JavaClassName);
            mListener = new ORVTwitterLoginListener(this);
            // The redirect URL goes before the secret here, unlike in the checks above. All are
            // strings, so a swapped pair would still compile. Success is reported later by
            // OnInitResult.
            mOrvTwitterManager.CallStatic("Initialize", CommonUtil.GetAndroidCurrentActivity(), _clientId, _redirectURL, _clientSecret, mListener);
        }
        catch (Exception e)
        {
            AccountLog.Error("Twitter Init error: " + e.Message);
            callback?.Invoke(ResultCode.Error, "Twitter Init error: " + e.Message, null);
        }
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        AccountLog.Log("Twitter Start Login...");
        // Stored before the bridge is called, because the result can come in on another thread
        // before CallStatic returns.
        mLoginCallBack = callback;
        if (mOrvTwitterManager == null)
        {
            mLoginCallBack = null;
            callback?.Invoke(ResultCode.Error, "Twitter Login before Init.", "");
            return;
        }
        try { mOrvTwitterManager.CallStatic("Login"); }
        catch (Exception e)
        {
            // Emptied before answering, so a result the bridge still sends after the exception
            // does not reach the caller as a second answer.
            mLoginCallBack = null;
            AccountLog.Error("Twitter Login error: " + e.Message);
            callback?.Invoke(ResultCode.Error, "Twitter Login error: " + e.Message, "");
        }
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        mLogOutCallBack = callback;
        // The listener has no logout result to wait for, so the answer is given at once.
        callback?.Invoke(ResultCode.OK, "success", "");
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force) => callback?.Invoke(ResultCode.Error, "Not support refresh token.", "");

    private void OnInitResult(bool success, string? message, string? data)
    {
        AccountLog.Log("SDKAuthTwitter onInitResult:" + (success ? "True" : "False"));
        OrvThreadMgr.RunInMainThread(() => mInitCallBack?.Invoke(success ? ResultCode.OK : ResultCode.Error, message, data));
    }

    private void OnLoginResult(bool success, string? message, string? accessToken)
    {
        // Masked on the arriving thread, before the token is stored or the message logged. On
        // failure the user id and token of an earlier login stay as they were.
        TokenMask.Register(accessToken);
        OrvThreadMgr.RunInMainThread(() =>
        {
            if (success)
            {
                AccountLog.Log("SDKAuthTwitter onLoginResult success");
                mUserId = UserIdMarker;
                mToken = accessToken ?? "";
            }
            else AccountLog.Log("SDKAuthTwitter onLoginResult Failed,message is : " + message);
            // Taken out and cleared before the call, so a callback that starts another login does
            // not have its new callback erased.
            var callback = mLoginCallBack;
            mLoginCallBack = null;
            callback?.Invoke(success ? ResultCode.OK : ResultCode.Error, message, "");
        });
    }

    private sealed class ORVTwitterLoginListener : Android.AndroidJavaProxy
    {
        private readonly TwitterLogin mOwner;

        public ORVTwitterLoginListener(TwitterLogin owner) : base(ListenerName) => mOwner = owner;

        public void onInitResult(bool success, string? message, string? data) => Guard(() => mOwner.OnInitResult(success, message, data));

        public void onLoginResult(bool success, string? message, string? accessToken) => Guard(() => mOwner.OnLoginResult(success, message, accessToken));

        /// <summary>
        /// Keeps exceptions from reaching the Java caller; they are logged and the bridge sees a
        /// normal return.
        /// </summary>
        private static void Guard(Action action)
        {
            try { action(); }
            catch (Exception e) { AccountLog.Error("Twitter listener error: " + e.Message); }
        }
    }
}
