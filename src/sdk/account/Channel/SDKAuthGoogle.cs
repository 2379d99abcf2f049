/*
 * Signs a player in with Google, through a Java bridge on Android and through an OAuth session in
 * the system browser elsewhere. Init reads the client settings and, on Android, creates the bridge
 * class and its listener; Login and Logout then start bridge calls whose results come back later
 * through ORVGLoginListener and the On...Result methods. Callbacks wait in fields meanwhile, and
 * results are passed to the main thread before a login changes the user fields or a caller is
 * answered. Both login paths build the same user id from the account id and mClientId.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using ORV.Login;
using ORV.OAuth.Browser;
using ORV.OAuth.Clients;
using ORV.OAuth.OAuth2;
using ORV.Utils;
using Engine;

namespace ORV;

/// <summary>
/// The Google channel: on Android through the SDK's sign-in bridge; where there is no bridge (the
/// desktop) through the OAuth web login in the system browser. The token is the Google ID token and
/// the user id the account id, "@" and the client id. The client secret is a setting, never logged.
/// </summary>
public sealed class SDKAuthGoogle : Proxy
{
    public const string JavaClassName = "com.orv.sdk.auth.googlelogin.ORVGLoginInterface";
    public const string ListenerName = "com.orv.sdk.auth.googlelogin.ORVGLoginListener";

    private static SDKAuthGoogle? mAuthGoogle { get => AccountRunState.Current.Google; set => AccountRunState.Current.Google = value; }

    /// <summary>
    /// Bridge calls return before their result is known, so the caller's callback waits here. There
    /// is one slot per operation: a second call replaces the callback of the first.
    /// </summary>
    private SDKLogin.LoginCallBack? mInitCallback;
    private SDKLogin.LoginCallBack? mLoginCallback;
    private SDKLogin.LoginCallBack? mLogoutCallback;
    /// <summary>
    /// Part of the user id as well as a sign-in setting: account 123 with client id abc becomes
    /// 123@abc, so another client id gives the same person another user id.
    /// </summary>
    private string mClientId = "";
    private string mRedirectURL = "";
    private string mClientSecret = "";
    private string mUrlScheme = "";
    /// <summary>
    /// Volatile because OnInitResult writes it on the thread the bridge calls from, while Logout
    /// reads it on its caller's thread.
    /// </summary>
    private volatile bool isInit;
    /// <summary>
    /// Stays null without a bridge and until Init has run on Android; Login and Logout test it
    /// before calling Java.
    /// </summary>
    private Android.AndroidJavaClass? mOrvLoginInterface;
    /// <summary>
    /// Keeps the listener referenced after Init returns, since the bridge reports to it later.
    /// </summary>
    private ORVGLoginListener? mListener;

    private SDKAuthGoogle() : base(Platform.GooglePlusV3) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => mAuthGoogle ??= new SDKAuthGoogle();

    public SDKAuthChannelUserInfo? UserInfo { get; private set; }

    /// <summary>
    /// Decides the path in Init, Login and Logout alike. Any platform other than Android takes the
    /// browser path.
    /// </summary>
    private static bool HasBridge => Engine.Application.Platform == Engine.RuntimePlatform.Android;

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        AccountLog.Log("Google Login init.");
        mInitCallback = callback;
        // The argument wins; the Extension value is used further down only when the argument is
        // null or empty.
        mClientId = arg1 ?? "";
        if (SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.GooglePlusV3) is { } record)
        {
            if (record.Args != null)
            {
                mClientSecret = MiniJSON.ToText(record.Args.GetValueOrDefault("ClientSecret")) ?? "";
                mUrlScheme = MiniJSON.ToText(record.Args.GetValueOrDefault("UrlScheme")) ?? "";
                // Registered as soon as it is read, before the web login can use it and put it
                // into an error text.
                TokenMask.Register(mClientSecret);
            }
            mRedirectURL = record.RedirectURL ?? "";
        }
        if (string.IsNullOrEmpty(mClientId)) mClientId = MiniJSON.ToText(SDKAuthImplement.Instance.Extension) ?? "";
        if (!HasBridge)
        {
            // No sign-in bridge here: the web login needs only the settings just read.
            isInit = true;
            callback?.Invoke(ResultCode.OK, "Google web login ready.", "");
            return;
        }
        AccountLog.Log("SDKAuthGoogle Init");
        try
        {
            mOrvLoginInterface = new Android.AndroidJavaClass(JavaClassName);
            mListener = new ORVGLoginListener(this);
            // Returning from this call does not mean success. The answer comes through
            // onInitResult, which also sets isInit; only an exception is answered here.
            mOrvLoginInterface.CallStatic("Initialize", CommonUtil.GetAndroidCurrentActivity(), mClientId, mListener);
        }
        catch (Exception e)
        {
            AccountLog.Error("Google Auth NativeInit error.e=" + e.Message);
            // Answer empties the slot, so an init result arriving after this failure finds no
            // callback and the caller is not told twice.
            Answer(ref mInitCallback, ResultCode.Error, "Google Auth NativeInit error.e=" + e.Message);
        }
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        AccountLog.Log("Google Login start.");
        // Stored before either path starts, because a result can arrive from another thread before
        // this method returns.
        mLoginCallback = callback;
        AccountLog.Log("SDKAuthGoogle Login pers=" + loginArgument);
        if (!HasBridge)
        {
            // Not awaited: OAuthLogin turns its own exceptions into an error answer, so the caller
            // learns the outcome through mLoginCallback. The force flag and loginArgument have no
            // effect on this path.
            OAuthLogin().Forget();
            return;
        }
        try
        {
            if (!CommonUtil.Instance.isGooglePlayServicesAvailable(CommonUtil.GetAndroidCurrentActivity()))
            {
                Answer(ref mLoginCallback, ResultCode.Error, GlobalUtil.sGoogleServiceNotAvailable);
                return;
            }
            if (mOrvLoginInterface == null)
            {
                Answer(ref mLoginCallback, ResultCode.Error, "Google Login before Init.");
                return;
            }
            // Binding, authorising only and switching all need the player to be able to pick
            // another account, so they call SwitchAccount, which takes no force flag. An ordinary
            // login calls Login with force passed through.
            if (loginArgument == GlobalUtil.isBind || loginArgument == GlobalUtil.isJustAuth || SDKAuth.sAuthType == AuthType.Switch)
                mOrvLoginInterface.CallStatic("SwitchAccount");
            else
                mOrvLoginInterface.CallStatic("Login", force);
        }
        catch (Exception e)
        {
            AccountLog.Error("Google Auth NativeLogin error: " + e.Message);
            Answer(ref mLoginCallback, ResultCode.Error, "Google Auth NativeLogin error: " + e.Message);
        }
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        AccountLog.Log("Google Logout.");
        // Without a successful init there is no session to end, so this counts as done and answers
        // OK. Init sets the flag at once without a bridge, and on Android only when the bridge
        // reports success.
        if (!isInit)
        {
            callback?.Invoke(ResultCode.OK, "None initialed.", "");
            return;
        }
        mLogoutCallback = callback;
        // Cleared before the bridge is asked, so the local login is gone even if the Java call
        // fails and the caller gets an error.
        mToken = mUserId = "";
        AccountLog.Log("SDKAuthGoogle Logout");
        if (!HasBridge)
        {
            UserInfo = null;
            callback?.Invoke(ResultCode.OK, "", "");
            return;
        }
        try
        {
            if (mOrvLoginInterface == null) { callback?.Invoke(ResultCode.Error, "Google Logout before Init.", ""); return; }
            mOrvLoginInterface.CallStatic("Logout");
        }
        catch (Exception e)
        {
            AccountLog.Error("Google Auth NativeLogout error: " + e.Message);
            callback?.Invoke(ResultCode.Error, "Google Auth NativeLogout error: " + e.Message, "");
        }
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force) => callback?.Invoke(ResultCode.Error, "Not support refresh token.", "");

    public override void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension) => callback?.Invoke(ResultCode.OK, "success", UserInfo);

    /// <summary>The web login in the system browser; answers on the main thread.</summary>
    private async Task OAuthLogin()
    {
        // Declared outside the try because the failure answer is sent after the catch; the success
        // path returns from inside it.
        ResultCode code;
        string message;
        try
        {
            var configuration = new AuthorizationCodeFlow.Configuration { clientId = mClientId, clientSecret = mClientSecret, redirectUri = mRedirectURL, scope = "openid email profile" };
            using var session = new AuthenticationSession(new GoogleAuth(configuration), new StandaloneBrowser(), mUrlScheme);
            // ConfigureAwait(false) lets the rest continue on a pool thread, which is why the
            // results are handed to RunInMainThread below.
            var token = await session.AuthenticateAsync(CancellationToken.None).ConfigureAwait(false);
            // All three tokens are masked before the user info request, whose failure would put an
            // exception message into the answer.
            TokenMask.Register(token.accessToken);
            TokenMask.Register(token.idToken);
            TokenMask.Register(token.refreshToken);
            var user = await session.GetUserInfoAsync(CancellationToken.None).ConfigureAwait(false);
            // Must keep the same shape as in OnLoginResult, or a player would get different ids on
            // Android and on the desktop.
            string userId = (user?.Id ?? "") + "@" + mClientId;
            string idToken = token.idToken ?? "";
            // The values are worked out beforehand and only assigned here, so the login fields and
            // UserInfo change on the main thread and are complete before the callback reads them.
            OrvThreadMgr.RunInMainThread(() =>
            {
                AccountLog.Log("SDKAuthGoogle onLoginResult success");
                mUserId = userId;
                mToken = idToken;
                mEmail = user?.Email ?? "";
                UserInfo = new SDKAuthChannelUserInfo { UserId = userId, Token = idToken, Email = user?.Email, UserName = user?.Name, AvatarURL = StripQuery(user?.Picture) };
                mLoginCallback?.Invoke(ResultCode.OK, "success", "");
            });
            return;
        }
        catch (Exception e)
        {
            code = ResultCode.Error;
            message = "Google OAuth Login error " + e.Message;
        }
        OrvThreadMgr.RunInMainThread(() => mLoginCallback?.Invoke(code, message, ""));
    }

    /// <summary>Picture addresses can carry signed query parts: only scheme, host and path are kept.</summary>
    internal static string? StripQuery(string? address)
    {
        if (string.IsNullOrEmpty(address)) return address;
        // Cuts at whichever mark comes first: a/b.png?s=96#x has its first mark at index 7 and
        // becomes a/b.png. An address without either mark comes back unchanged, as do null and
        // empty.
        int cut = address.IndexOfAny(new[] { '?', '#' });
        return cut >= 0 ? address[..cut] : address;
    }

    private static void Answer(ref SDKLogin.LoginCallBack? slot, ResultCode code, string message)
    {
        // The slot is emptied before the call, not after: a callback that starts a new login
        // stores its own callback there, and clearing afterwards would lose it. It also limits
        // each stored callback to one answer through this method.
        var callback = slot;
        slot = null;
        callback?.Invoke(code, message, "");
    }

    private void OnInitResult(bool success, string? message, string? data)
    {
        AccountLog.Log("SDKAuthGoogle onInitResult:" + (success ? "True" : "False"));
        // Set at once on the bridge's thread, before the answer is passed on, so an init callback
        // that calls Logout already sees the new state.
        isInit = success;
        OrvThreadMgr.RunInMainThread(() => mInitCallback?.Invoke(success ? ResultCode.OK : ResultCode.Error, message, data ?? ""));
    }

    private void OnLoginResult(int result, string? id, string? idToken, string? email, string? extension)
    {
        OrvThreadMgr.RunInMainThread(() =>
        {
            ResultCode code;
            string? message;
            // Result 1 is a cancelled login and is reported as Error with a fixed text; 0 is
            // success; any other value is Error with extension as the message. On success
            // extension is the profile JSON, and it is handed to the caller as the message too.
            if (result == 1) (code, message) = (ResultCode.Error, "user canceled");
            else if (result == 0)
            {
                // The profile carries the server auth code: it is not logged.
                AccountLog.Log("SDKAuthGoogle onLoginResult success");
                TokenMask.Register(idToken);
                mUserId = (id ?? "") + "@" + mClientId;
                mToken = idToken ?? "";
                mEmail = email ?? "";
                // The id, token and email come from the bridge's arguments, so they are set even
                // when the profile JSON cannot be read; the try below only adds names, picture and
                // server auth code.
                var info = new SDKAuthChannelUserInfo { UserId = mUserId, Token = mToken, Email = email, JsonString = extension };
                try
                {
                    var profile = MiniJSON.Deserialize(extension) as IDictionary<string, object?>;
                    info.UserName = MiniJSON.SafeGetString(profile, "displayName");
                    mUserName = info.UserName;
                    info.FirstName = MiniJSON.SafeGetString(profile, "givenName");
                    info.LastName = MiniJSON.SafeGetString(profile, "familyName");
                    info.AvatarURL = StripQuery(MiniJSON.SafeGetString(profile, "photoUrl"));
                    info.ServerAuthCode = MiniJSON.SafeGetString(profile, "serverAuthCode");
                    TokenMask.Register(info.ServerAuthCode);
                }
                catch (Exception) { /* a profile that does not parse leaves the fields read so far */ }
                // Assigned after the fields are filled and before Answer runs, so the login
                // callback can read the finished record.
                UserInfo = info;
                (code, message) = (ResultCode.OK, extension);
            }
            else (code, message) = (ResultCode.Error, extension);
            Answer(ref mLoginCallback, code, message ?? "");
        });
    }

    private void OnLogoutResult(bool success, string? data)
    {
        try
        {
            AccountLog.Log("SDKAuthGoogle onLogoutResult:" + (success ? "True" : "False"));
            OrvThreadMgr.RunInMainThread(() => mLogoutCallback?.Invoke(success ? ResultCode.OK : ResultCode.Error, data, ""));
        }
        catch (Exception) { /* the result arrives from the bridge thread; nothing there can take the failure */ }
    }

    /// <summary>The bridge's listener; called on a Java thread, it never throws back into the bridge.</summary>
    private sealed class ORVGLoginListener : Android.AndroidJavaProxy
    {
        private readonly SDKAuthGoogle mOwner;

        public ORVGLoginListener(SDKAuthGoogle owner) : base(ListenerName) => mOwner = owner;

        /// <summary>
        /// AndroidJavaProxy matches Java interface calls to these methods by name and parameters,
        /// so renaming one or changing its signature would break the link to the bridge.
        /// </summary>
        public void onInitResult(bool success, string? message, string? data) => Guard(() => mOwner.OnInitResult(success, message, data));

        public void onLoginResult(int result, string? id, string? idToken, string? email, string? extension) => Guard(() => mOwner.OnLoginResult(result, id, idToken, email, extension));

        public void onLogoutResult(bool success, string? data) => Guard(() => mOwner.OnLogoutResult(success, data));

        /// <summary>
        /// Protects only what runs during the Java call itself; an action left for the main thread
        /// to run later is outside this catch.
        /// </summary>
        private static void Guard(Action action)
        {
            try { action(); }
            catch (Exception e) { AccountLog.Error("SDKAuthGoogle listener error: " + e.Message); }
        }
    }
}
