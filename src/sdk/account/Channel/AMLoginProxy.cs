/*
 * Logs in with the account and password configured for the anonymous platform and keeps that pair
 * as the channel's identity. Init checks the configuration without a request, Login posts it to
 * the auth service, and RefreshAccessToken accepts the stored pair as long as it still equals the
 * configuration. The service's reply goes to SDKAuthImplement, while mUserId and mToken hold the
 * configured user and password. Logout blanks both the memory and the stored copy.
 */
using System.Collections.Generic;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The anonymous channel: a device account with a configured user and password, created or found
/// by the auth service. The last successful login is kept so a later start needs no request.
/// </summary>
public sealed class AMLoginProxy : Proxy
{
    public const string UserKey = "login_last_key_user";
    public const string TokenKey = "login_last_key_token";

    /// <summary>
    /// Backed by the run state, so a restarted engine finds null here and BootstrapInit creates and
    /// registers a new proxy.
    /// </summary>
    private static AMLoginProxy? _inst { get => AccountRunState.Current.Anonymous; set => AccountRunState.Current.Anonymous = value; }

    private AMLoginProxy() : base(Platform.Anonymous) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _inst ??= new AMLoginProxy();

    public SDKAuthChannelUserInfo? UserInfo { get; set; }

    /// <summary>
    /// Looked up at each read, so callers see the record that SDKAuthImplement holds at that moment
    /// and may get null. Assignments have no effect.
    /// </summary>
    public SDKAuthInitparameter? CurrentParam
    {
        get => SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.Anonymous);
        set { }
    }

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        var param = CurrentParam;
        var app = V3SDKManager.Instance.appInfo;
        // The first failing check decides the message; Fail logs the Chinese text and returns the
        // English one for the callback. The order matters: the GameId check also rejects a null
        // app, which is why the later checks read app without a null test.
        string? failure =
            param == null ? Fail("Anonymous init, config is empty.", "匿名账号初始化: 账号登录参数没有配置")
            : string.IsNullOrEmpty(param.Account) ? Fail("Anonymous init, account empty.", "匿名账号初始化: 账号不能为空")
            : string.IsNullOrEmpty(param.Password) ? Fail("Anonymous init, password is empty.", "匿名账号初始化: 密码不能为空")
            : string.IsNullOrEmpty(app?.GameId) ? Fail("Anonymous init, game id is empty.Forgot init?", "匿名账号初始化: GameId 不能为空, 请先初始化 V3SDKManager")
            : string.IsNullOrEmpty(app.GameVersion) ? Fail("Anonymous init, game version is empty.Forgot init?", "匿名账号初始化: GameVersion 不能为空, 请先初始化 V3SDKManager")
            : string.IsNullOrEmpty(app.ClientKey) ? Fail("Anonymous init, client key is empty.", "匿名账号初始化: ClientKey 不能为空")
            : string.IsNullOrEmpty(param.Udid) ? Fail("Anonymous init, uuid is empty.", "匿名账号初始化: Udid 不能为空")
            : null;
        if (failure != null)
        {
            callback?.Invoke(ResultCode.Error, failure, "");
            return;
        }
        AccountLog.Log("Anonymous Init...success");
        callback?.Invoke(ResultCode.OK, "Success", "");
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        var param = CurrentParam;
        if (param == null)
        {
            AccountLog.Log("匿名登录: 账号登录参数没有配置");
            callback?.Invoke(ResultCode.Error, "Anonymous login, config is empty.", "");
            return;
        }
        // Init in this class does not set InitSuccess, so calling it directly is not enough; the
        // flag has to be set on the parameter record before Login will send anything.
        if (!param.InitSuccess)
        {
            AccountLog.Log("Anonymous Login...not init error");
            callback?.Invoke(ResultCode.Error, "Anonymous login,not initialed?", "");
            return;
        }
        var app = V3SDKManager.Instance.appInfo;
        // Joins game id and version with a colon, so 100 and 1.2 give 100:1.2. The form field
        // carries it as it is, while the URL needs it escaped, as 100%3A1.2.
        string clientId = (app?.GameId ?? "") + ":" + (app?.GameVersion ?? "");
        string user = param.Account ?? "";
        string password = param.Password ?? "";
        TokenMask.Register(password);
        var fields = new Dictionary<string, string?>
        {
            ["client_id"] = clientId,
            ["client_key"] = app?.ClientKey ?? "",
            ["device_id"] = GlobalUtil.sDeviceId,
            ["user"] = user,
            ["password"] = password,
            ["scope"] = "auth,pay,message",
            ["udid"] = param.Udid ?? "",
            ["bundle_id"] = CommonUtil.GetBundleId(),
        };
        string url = Names.SharedInstance.GetServerUrl(Names.ServerName.Auth) + "/authorize/anonymous?client_id=" + System.Uri.EscapeDataString(clientId);
        AccountLog.Log("Anonymous Login...do post");
        SDKCore.Post(url, Names.ServerName.Auth, fields, (success, message, body) =>
        {
            // The body carries the account tokens: it is not logged.
            AccountLog.Log(AccountLog.F("Anonymous Login...do post finish, success:{0}, msg:{1}", success ? "True" : "False", message));
            if (!success)
            {
                callback?.Invoke(ResultCode.Error, "HTTP Error " + message, body);
                return;
            }
            var reply = MiniJSON.Deserialize(body) as IDictionary<string, object?>;
            // A successful request is not yet a login: without a jwt in the reply the caller gets
            // an error, and neither the identity nor the stored pair changes.
            if (string.IsNullOrEmpty(MiniJSON.SafeGetString(reply, "jwt")))
            {
                callback?.Invoke(ResultCode.Error, "ORV Request error " + message, body);
                return;
            }
            mUserId = user;
            // The channel token is the configured password and not the jwt. RefreshAccessToken
            // compares it with the configured password, so storing another value here would make
            // each later refresh fail.
            mToken = password;
            UserInfo = new SDKAuthChannelUserInfo { Token = password, UserId = user };
            // Hands the whole reply over before the callback runs, so the caller can already rely
            // on the auth data when it hears of the success.
            SDKAuthImplement.Instance.SetAuth2Info(Platform.Anonymous, body);
            SdkPrefs.SetString(UserKey, user);
            SdkPrefs.SetProtectedString(TokenKey, password);
            SdkPrefs.Save();
            callback?.Invoke(ResultCode.OK, "success " + message, body);
        });
        AccountLog.Log("Anonymous Login over");
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        // The stored pair replaces the one in memory before it is tested, and it stays there even
        // when the refresh then fails.
        mUserId = SdkPrefs.GetString(UserKey, "");
        mToken = SdkPrefs.GetProtectedString(TokenKey, out _);
        var param = CurrentParam;
        if (param == null)
        {
            AccountLog.Log("Anonymous RefreshAccessToken...params not config");
            callback?.Invoke(ResultCode.Error, "Anonymous refresh token, config is empty.", "");
            return;
        }
        // Changing the configured account or password makes the stored pair useless and forces a
        // new Login. Two blank values also count as equal, for instance with nothing stored and
        // nothing configured, so the blank tests inside are needed.
        if (mUserId == (param.Account ?? "") && mToken == (param.Password ?? ""))
        {
            if (string.IsNullOrWhiteSpace(mToken)) { callback?.Invoke(ResultCode.Error, "Token is empty", ""); return; }
            if (string.IsNullOrWhiteSpace(mUserId)) { callback?.Invoke(ResultCode.Error, "User id is empty", ""); return; }
            UserInfo = new SDKAuthChannelUserInfo { Token = mToken, UserId = mUserId };
            AccountLog.Log("Anonymous RefreshAccessToken...success");
            callback?.Invoke(ResultCode.OK, "", "");
            return;
        }
        AccountLog.Log("Anonymous RefreshAccessToken...failed, msg:" + GlobalUtil.sAnonymousNotMatched);
        callback?.Invoke(ResultCode.Error, GlobalUtil.sAnonymousNotMatched, "");
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        AccountLog.Log("Anonymous Logout");
        mUserId = mToken = "";
        UserInfo = null;
        // Blanks are written in place of deleting the keys. The next refresh reads them back and
        // fails, either on the comparison or on the blank tests.
        SdkPrefs.SetString(UserKey, "");
        SdkPrefs.SetProtectedString(TokenKey, "");
        SdkPrefs.Save();
        callback?.Invoke(ResultCode.OK, "", null);
    }

    /// <summary>
    /// Answers OK even when nobody is logged in; the data is then null, so callers must test it.
    /// </summary>
    public override void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension) => callback?.Invoke(ResultCode.OK, "success", UserInfo);

    private static string Fail(string message, string log)
    {
        AccountLog.Log(log);
        return message;
    }
}
