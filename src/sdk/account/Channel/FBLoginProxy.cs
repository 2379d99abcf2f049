/*
 * Connects the account layer to Facebook in two ways: through an installed library, or through a
 * browser OAuth session when Sdk is null. Init has to run before a browser login, because it
 * copies the redirect address, secret, scheme and app id from the platform's init record into
 * fields that OAuthFacebook reads later. Both ways fill the inherited token, user id and expiry
 * before the callback hears OK, so a caller can read them inside the callback. The library way
 * needs a separate profile request, while the browser way fetches the profile as part of the
 * login.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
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
/// The Facebook channel. Through the Facebook library where one is installed (<see cref="Sdk"/>);
/// without it (the desktop) <see cref="Login"/> runs the OAuth web login in the system browser.
/// The token is the Facebook access token; it and the avatar address (which would carry it) are never logged.
/// </summary>
public sealed class FBLoginProxy : Proxy
{
    /// <summary>
    /// Goes through AccountRunState.Current on each access, so the instance belongs to that state
    /// object and not to this class.
    /// </summary>
    private static FBLoginProxy? _inst { get => AccountRunState.Current.Facebook; set => AccountRunState.Current.Facebook = value; }

    /// <summary>
    /// These four stay empty until Init finds an init record; the browser login depends on them.
    /// </summary>
    private string mRedirectURL = "";
    private string mClientSecret = "";
    private string mUrlScheme = "";
    private string mAppId = "";

    /// <summary>
    /// Creating the instance is what registers the channel, so nothing else has to call Register
    /// for it.
    /// </summary>
    private FBLoginProxy() : base(Platform.Facebook) => Register(this);

    /// <summary>
    /// The ??= makes a repeated call harmless: an existing instance is kept and the constructor
    /// does not register a second one.
    /// </summary>
    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _inst ??= new FBLoginProxy();

    /// <summary>The installed Facebook library; none on the desktop.</summary>
    public static IFacebookSdk? Sdk { get => AccountRunState.Current.FacebookSdk; set => AccountRunState.Current.FacebookSdk = value; }

    /// <summary>Graph API base address (ends in "/"), a setting.</summary>
    public static string GraphBaseUrl { get; set; } = OAuthProviderSettings.FacebookGraphHost + "/";

    /// <summary>
    /// Filled by a successful profile request or browser login; a library login alone leaves it as
    /// it was.
    /// </summary>
    public SDKAuthChannelUserInfo? UserInfo { get; private set; }

    /// <summary>
    /// A missing init record does not fail here; Login is where it is refused. The arguments arg1,
    /// arg2 and debug have no effect.
    /// </summary>
    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        AccountLog.Log("Facebook Start Init!");
        if (SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.Facebook) is { } record)
        {
            // The hub's web-login settings: redirect, secret (as AppKey), scheme and app id.
            mRedirectURL = record.RedirectURL ?? "";
            mClientSecret = record.AppKey ?? "";
            mAppId = record.AppId ?? "";
            /// <summary>
            /// Registered as soon as it is read, ahead of the log lines and requests that follow.
            /// </summary>
            TokenMask.Register(mClientSecret);
            if (record.Args != null) mUrlScheme = MiniJSON.ToText(record.Args.GetValueOrDefault("UrlScheme")) ?? "";
        }
        var sdk = Sdk;
        // With no library to start, or one already started, there is nothing to wait for and the
        // answer is sent before Init returns.
        if (sdk == null || sdk.IsInitialized)
        {
            callback?.Invoke(ResultCode.OK, "", null);
            return;
        }
        AccountLog.Log("Facebook FB Init!");
        // OK is sent from the completion action, so the callback may run after Init has returned.
        // The second action only logs.
        sdk.Init(() =>
        {
            AccountLog.Log("Facebook FB Init! Success! Start Init Callback");
            callback?.Invoke(ResultCode.OK, "", null);
        }, shuttingDown => Engine.Debug.LogWarning("Facebook hide: " + (shuttingDown ? "True" : "False")));
        AccountLog.Log("Facebook End Init!");
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        var record = SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.Facebook);
        // The record must exist and also be marked InitSuccess; this holds for the library and the
        // browser way alike.
        if (record == null || !record.InitSuccess)
        {
            callback?.Invoke(ResultCode.Error, "FB login,Parameter is empty", "");
            return;
        }
        var sdk = Sdk;
        if (sdk == null)
        {
            // Nobody awaits the task: OAuthFacebook catches its own exceptions and reports them
            // through the callback.
            OAuthFacebook(callback).Forget();
            return;
        }
        try
        {
            // Binding, plain authorisation and account switching end the library's current session
            // first, so the new login does not start from the account already signed in. Other
            // logins keep the session.
            if ((loginArgument == GlobalUtil.isBind || loginArgument == GlobalUtil.isJustAuth || SDKAuth.sAuthType == AuthType.Switch) && sdk.IsLoggedIn) sdk.LogOut();
            // The setting is separated by semicolons: "public_profile;email" becomes the two
            // entries "public_profile" and "email". The browser way has its own fixed scope,
            // separated by a space.
            string permissions = string.IsNullOrEmpty(record.Permissions) ? "public_profile;email" : record.Permissions;
            NormalLogin(permissions.Split(';'), callback);
        }
        catch (Exception e)
        {
            callback?.Invoke(ResultCode.Error, "Exception login FB.e=" + e.Message, e);
        }
    }

    /// <summary>
    /// Throws when no library is installed, which Login rules out beforehand; a direct caller has
    /// to check Sdk itself. The result is judged in a fixed order: live session with token, error
    /// or cancel, missing token, plain success.
    /// </summary>
    public void NormalLogin(IReadOnlyList<string> permissions, SDKLogin.LoginCallBack? callback)
    {
        AccountLog.Log("OrvLog...FB...NormalLogin");
        var sdk = Sdk ?? throw new InvalidOperationException("The Facebook library is not installed.");
        sdk.LogInWithReadPermissions(permissions, result =>
        {
            string error = result.Error ?? "";
            // A live session with a token wins over an error: if both are present the answer is
            // still OK, and the error text only travels in the message.
            if (sdk.IsLoggedIn && result.AccessToken != null)
            {
                AccountLog.Log("FB normal already login ,Error=" + error);
                TakeToken(result.AccessToken);
                AccountLog.Log("FB normal already login callback ,Error=" + error);
                callback?.Invoke(ResultCode.OK, "FB normal login while already login,Error=" + error, result);
            }
            else if (result.Error != null || result.Cancelled)
            {
                // Cancellation is tested first, so a cancelled result that also has an error text
                // is reported as "user canceled".
                if (result.Cancelled)
                {
                    AccountLog.Log("FB normal login,User canceled.Error:" + error);
                    callback?.Invoke(ResultCode.Error, "user canceled", result);
                }
                else
                {
                    AccountLog.Log("FB normal login, Unknown error=" + error);
                    callback?.Invoke(ResultCode.Error, "FB normal login, Unknown error=" + error, result);
                }
            }
            else if (result.AccessToken == null)
            {
                // A "success" without a token would log the account core in with an empty password.
                AccountLog.Log("FB normal login without access token");
                callback?.Invoke(ResultCode.Error, "FB normal login without access token", result);
            }
            else
            {
                // Reached when a token came without an error although IsLoggedIn reads false; the
                // token is enough to accept the login.
                AccountLog.Log("FB normal login OK,Error=" + error);
                TakeToken(result.AccessToken);
                callback?.Invoke(ResultCode.OK, "FB normal login,Error=" + error, result);
            }
        });
    }

    /// <summary>Never answers (kept for callers of the library's limited login).</summary>
    public void LimitedLogin(IReadOnlyList<string> permissions, SDKLogin.LoginCallBack? callback) { }

    /// <summary>
    /// Having no library or no session is not an error: the call to LogOut is skipped and OK is
    /// sent.
    /// </summary>
    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        if (Sdk is { IsLoggedIn: true } sdk) sdk.LogOut();
        callback?.Invoke(ResultCode.OK, "", "");
    }

    /// <summary>
    /// Works only with the library; a token from the browser login is not renewed here. The force
    /// flag has no effect.
    /// </summary>
    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        AccountLog.Log("OrvLog...FB...RefreshAccessToken");
        var sdk = Sdk;
        if (sdk == null)
        {
            callback?.Invoke(ResultCode.Error, "FB refresh token with Unknown platform,Error=", null);
            return;
        }
        sdk.RefreshCurrentAccessToken(result =>
        {
            // Session and token decide the outcome; result.Error is only added to the message.
            if (sdk.IsLoggedIn && result.AccessToken != null)
            {
                AccountLog.Log("OrvLog...FB...RefreshAccessToken if");
                TakeToken(result.AccessToken);
                callback?.Invoke(ResultCode.OK, "FB refresh token while already login,Error=" + result.Error, result);
            }
            else
            {
                AccountLog.Log("OrvLog...FB...RefreshAccessToken else");
                callback?.Invoke(ResultCode.Error, "FB refresh token with Unknown platform,Error=" + result.Error, result);
            }
        });
    }

    /// <summary>
    /// The inner try answers and logs a request that could not be started, the outer one turns a
    /// missing library into an Error answer. The extension argument is not used.
    /// </summary>
    public override void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension)
    {
        try
        {
            AccountLog.Log("OrvLog...FB...GetNormalUserInfo");
            var sdk = Sdk ?? throw new InvalidOperationException("The Facebook library is not installed.");
            try
            {
                // The field names must match the keys OnProfile reads, so a new profile value
                // needs a change in both places.
                sdk.GraphGet("/me?fields=first_name,last_name,email", (error, table) => OnProfile(sdk, error, table, callback));
            }
            catch (Exception e)
            {
                AccountLog.Log("OrvLog...FB...call API exception:" + e.Message);
                callback?.Invoke(ResultCode.Error, "FB call API exception = " + e.Message, null);
            }
        }
        catch (Exception e)
        {
            callback?.Invoke(ResultCode.Error, "FB call API exception = " + e.Message, null);
        }
    }

    /// <summary>
    /// The query asks for no id, so user id and token come from the library's current access token
    /// and only the names and e-mail from the reply.
    /// </summary>
    private void OnProfile(IFacebookSdk sdk, string? error, IDictionary<string, object?>? table, SDKLogin.LoginCallBack? callback)
    {
        if (!string.IsNullOrEmpty(error))
        {
            AccountLog.Log("OrvLog...FB...GetNormalUserInfo error");
            callback?.Invoke(ResultCode.Error, "Fail get normal fb user info.Error=" + error, null);
            return;
        }
        try
        {
            var token = sdk.CurrentAccessToken ?? throw new InvalidOperationException("No current access token.");
            var info = new SDKAuthChannelUserInfo { Token = token.TokenString, UserId = token.UserId };
            // Uses the plain Facebook id, not the combined one from getFbCustomUserId, because the
            // Graph path is built from it: id "42" gives a path ending in "42/picture".
            mAvatarURL = info.AvatarURL = AvatarAddress(token.UserId);
            info.FirstName = SafeGetString(table, "first_name");
            info.LastName = SafeGetString(table, "last_name");
            info.Email = mEmail = SafeGetString(table, "email");
            // First and last name are joined with a colon, "Ann" and "Lee" giving "Ann:Lee".
            info.UserName = mUserName = info.FirstName + ":" + info.LastName;
            info.JsonString = mUserProfile = MiniJSON.Serialize(table);
            // Published last, so an exception in the steps above leaves the previous UserInfo in
            // place.
            UserInfo = info;
            AccountLog.Log("OrvLog...FB...GetNormalUserInfo success");
            callback?.Invoke(ResultCode.OK, "success", info);
        }
        catch (Exception e)
        {
            AccountLog.Log("OrvLog...FB...GetNormalUserInfo e:" + e.Message);
            callback?.Invoke(ResultCode.Error, "Exception get normal fb user info.e=" + e.Message, null);
        }
    }

    /// <summary>The picture address without the token query the Graph API would take: a stored address carries no secret.</summary>
    private static string AvatarAddress(string userId) => GraphBaseUrl + userId + "/picture";

    /// <summary>
    /// Registers the token with the mask before storing it. The expiry is kept as .NET ticks in
    /// invariant text, where one second is 10,000,000, not as Unix time. The profile text is
    /// cleared because it came from an earlier request.
    /// </summary>
    private void TakeToken(FacebookAccessToken token)
    {
        TokenMask.Register(token.TokenString);
        mToken = token.TokenString;
        mUserId = getFbCustomUserId(token.UserId);
        mExpiresTime = token.ExpirationTime.Ticks.ToString(CultureInfo.InvariantCulture);
        mUserProfile = "";
    }

    /// <summary>
    /// Adds the app ids only when there are several: user "42" with ids "a" and "b" becomes
    /// "42:a_b", with one id it stays "42". The order of the ids is part of the result, so
    /// reordering them changes the user id.
    /// </summary>
    private string getFbCustomUserId(string userId)
    {
        try
        {
            AccountLog.Log("gFCU");
            // Without a library the list has at most the one id from Init, so the user id stays
            // plain.
            var ids = Sdk?.AppIds ?? (mAppId.Length > 0 ? new[] { mAppId } : Array.Empty<string>());
            string result = userId;
            if (ids.Count > 1)
            {
                AccountLog.Log("gFCU...if");
                result = userId + ":" + string.Join("_", ids);
            }
            AccountLog.Log("gFCU ret:" + result);
            return result;
        }
        catch (Exception e)
        {
            AccountLog.Log("Exception get fb custom user id.e=" + e.Message);
            return userId;
        }
    }

    /// <summary>The web login in the system browser; answers on the main thread.</summary>
    private async Task OAuthFacebook(SDKLogin.LoginCallBack? callback)
    {
        try
        {
            string appId = Sdk?.AppIds is { Count: > 0 } ids ? ids[0] : mAppId;
            var configuration = new AuthorizationCodeFlow.Configuration { clientId = appId, clientSecret = mClientSecret, redirectUri = mRedirectURL, scope = "public_profile email" };
            // The session is disposed when the method ends, so the main-thread action below may
            // use only token and user, not the session.
            using var session = new AuthenticationSession(new FacebookAuth(configuration), new StandaloneBrowser(), mUrlScheme);
            // After ConfigureAwait(false) the code may go on outside the main thread, which is why
            // fields and callback are left to RunInMainThread.
            var token = await session.AuthenticateAsync(CancellationToken.None).ConfigureAwait(false);
            TokenMask.Register(token.accessToken);
            TokenMask.Register(token.refreshToken);
            var user = await session.GetUserInfoAsync(CancellationToken.None).ConfigureAwait(false);
            OrvThreadMgr.RunInMainThread(() =>
            {
                // The user id comes from the profile, so a token without a Facebook profile is
                // refused before a field is changed.
                if (user is not FacebookUserInfo facebook)
                {
                    callback?.Invoke(ResultCode.Error, "OAuthFacebook login failed,get userInfo error.", "");
                    return;
                }
                mToken = token.accessToken;
                mUserId = getFbCustomUserId(facebook.id);
                // A token without an expiry is stored as empty text, otherwise in ticks as in
                // TakeToken.
                mExpiresTime = token.expiresAt is { } at ? at.Ticks.ToString(CultureInfo.InvariantCulture) : "";
                mUserProfile = "";
                mAvatarURL = AvatarAddress(mUserId);
                UserInfo = new SDKAuthChannelUserInfo { UserId = mUserId, Token = mToken, FirstName = facebook.firstName, LastName = facebook.lastName, Email = facebook.email, UserName = mUserName, AvatarURL = mAvatarURL };
                callback?.Invoke(ResultCode.OK, "FB OAuth login success", "");
            });
        }
        catch (Exception e)
        {
            OrvThreadMgr.RunInMainThread(() => callback?.Invoke(ResultCode.Error, "FB OAuth login failed,error is " + e.Message, ""));
        }
    }
}
