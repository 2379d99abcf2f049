/*
 * Runs a login through one chosen identity and keeps its result. Init reads the settings file,
 * lets values set in code override it, and builds the redirect addresses. Login then starts the
 * preferred identity or opens the list view; either way the word-based Login overload initialises
 * the identity, logs it in and stores user and token in the preferences, or in the bind fields
 * until SwitchBindCacheToLogin copies them. _isLogining guards against overlapping logins, and
 * _loginCallBack keeps the caller to be answered. RefreshAccessToken later puts the stored user
 * and token back on the identity's proxy.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Xml;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The hub of builds without an Android channel SDK: Google, Facebook (web logins) and the anonymous
/// account, configured by "orvothercfg.xml" in the packaged data. The last login is remembered (its
/// token protected) for a silent re-login. Without a preferred identity, and for a bind, it shows its
/// list of identities (<see cref="LoginGroupView"/>) and logs in the one chosen.
/// </summary>
public sealed class OtherChannelLogin : Proxy
{
    /// <summary>
    /// Written as "true" by a successful login that is not a bind, and kept by Logout. Its presence
    /// stops a preferred anonymous login from starting by itself again.
    /// </summary>
    public const string FirstKey = "other_channel_last_key_first";
    public const string PlatformKey = ChannelLoginStore.OtherChannelPlatformKey;
    public const string UserKey = "other_channel_login_last_key_user";
    public const string TokenKey = "other_channel_login_last_key_token";
    private const string _configFileName = "orvothercfg.xml";

    private static OtherChannelLogin? _inst { get => AccountRunState.Current.OtherChannel; set => AccountRunState.Current.OtherChannel = value; }

    /// <summary>
    /// The caller of the current login. It outlives a failed preferred attempt, so the choice made
    /// in the list afterwards answers the same caller; the next accepted Login replaces it.
    /// </summary>
    private SDKLogin.LoginCallBack? _loginCallBack;
    private string? _supporPlatform;
    private string? _googleClientId;
    private string? _googleClientSecret;
    private string? _googleRedirectUrl;
    private string? _facebookClientSecret;
    private string? _facebookRedirectUrl;
    private string? _preferPlatform;
    private string? _urlScheme;
    /// <summary>
    /// Set anew by each accepted Login; it decides whether a success goes to the preferences or to
    /// the three bind fields below.
    /// </summary>
    private bool _isBind;
    private string? _bindPlatform;
    private string? _bindUser;
    private string? _bindToken;
    /// <summary>
    /// True from an accepted Login until its result is handled; while it is true, another Login is
    /// refused.
    /// </summary>
    private bool _isLogining;
    private LoginGroupView? _loginGroupView;
    /// <summary>
    /// The words from the last successful lookup that returned a list; a failed lookup leaves them
    /// as they were.
    /// </summary>
    private List<string> _bindedAccounts = new();

    private OtherChannelLogin() : base(Platform.OtherChannel) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _inst ??= new OtherChannelLogin();

    /// <summary>
    /// Knows the identities this hub can log in. Other words, null and the empty string give
    /// Unknown, which Login takes as having no preference.
    /// </summary>
    public static Platform GetPlatformWith(string? word) => word switch
    {
        "google" => Platform.GooglePlusV3,
        "facebook" => Platform.Facebook,
        "anonymous" => Platform.Anonymous,
        _ => Platform.Unknown,
    };

    /// <summary>
    /// Gives the word for a bound account's numeric UserType, so 3 becomes "google" and a number
    /// outside the table "unknown". It covers more identities than GetPlatformWith, so "apple" does
    /// not convert back but yields Unknown there.
    /// </summary>
    public static string GetStringWith(int platform) => platform switch
    {
        1 => "facebook",
        2 => "apple",
        3 => "google",
        5 => "wechat",
        7 => "anonymous",
        8 => "phone",
        9 => "email",
        10 => "line",
        11 => "twitter",
        12 => "oneclick",
        20 => "vk",
        _ => "unknown",
    };

    /// <summary>
    /// Gives Unknown before the first stored login and after Logout, since the missing key reads as
    /// an empty string.
    /// </summary>
    public static Platform GetLastLoginPlatform() => GetPlatformWith(SdkPrefs.GetString(PlatformKey, ""));

    /// <summary>
    /// Gives Unknown until a bind has succeeded in this run, because the bind fields are held in
    /// memory.
    /// </summary>
    public static Platform GetLastBindPlatform() => GetPlatformWith(_inst?._bindPlatform);

    public static void SwitchBindCacheToLogin()
    {
        var hub = _inst;
        // All three values are needed; if one is missing, the stored login stays as it was, so
        // platform, user and token are not mixed from two accounts.
        if (hub == null || string.IsNullOrEmpty(hub._bindPlatform) || string.IsNullOrEmpty(hub._bindUser) || string.IsNullOrEmpty(hub._bindToken)) return;
        SdkPrefs.SetString(PlatformKey, hub._bindPlatform);
        SdkPrefs.SetString(UserKey, hub._bindUser);
        SdkPrefs.SetProtectedString(TokenKey, hub._bindToken);
        SdkPrefs.Save();
    }

    /// <summary>
    /// Answers the file's own setting names from the hub's fields, after any override; other keys
    /// go to SDKAuthParameterTool. While no hub exists, the known names give null.
    /// </summary>
    public static string? GetCustomParams(string key)
    {
        var hub = _inst;
        return key switch
        {
            "support_platform" => hub?._supporPlatform,
            "google_client_id" => hub?._googleClientId,
            "google_client_secret" => hub?._googleClientSecret,
            "facebook_client_secret" => hub?._facebookClientSecret,
            "prefer_platform" => hub?._preferPlatform,
            "url_scheme" => hub?._urlScheme,
            _ => SDKAuthParameterTool.Instance.GetValueWithKey(key),
        };
    }

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        AccountLog.Log("Other Channel Login Init");
        if (SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.OtherChannel) == null)
        {
            AccountLog.Error("Other渠道化登录初始化: 参数没有配置");
            callback?.Invoke(ResultCode.Error, "IOS Channel Login init, config is empty.", "");
            return;
        }
        // The result reported to the caller rests on the file check alone. The two calls after it
        // run whatever the outcome, and must follow it so that values set in code win over those
        // from the file.
        var (ok, message) = CheckOrvConfig();
        ConfigAuthParameterFormCode();
        InitRedirectUrl();
        if (ok) callback?.Invoke(ResultCode.OK, "other channel login init success", "");
        else
        {
            AccountLog.Error(message);
            callback?.Invoke(ResultCode.Error, message, "");
        }
    }

    /// <summary>Reads the configuration file; DTDs are refused and nothing outside the file is resolved.</summary>
    public (bool ok, string message) CheckOrvConfig()
    {
        string path = Path.Combine(Engine.Application.PackagedDataPath, _configFileName);
        if (!File.Exists(path)) return (false, "Other Channel Login config file not exits");
        try
        {
            var document = LocalXmlFile.Load(path);
            var resources = document.SelectSingleNode("resources");
            if (resources != null)
            {
                foreach (XmlNode node in resources.ChildNodes)
                {
                    // Comments and text nodes have no attribute collection and are skipped, as are
                    // elements without attributes. An element that has attributes but no name
                    // throws, and the catch below reports it as a parse error.
                    if (node.Attributes == null || node.Attributes.Count == 0) continue;
                    string key = node.Attributes["name"]?.Value ?? throw new XmlException("element without a name attribute");
                    string value = node.InnerText;
                    // An element such as <string name="prefer_platform">google</string> sets
                    // _preferPlatform to google; unknown names are ignored, and a repeated name
                    // keeps its last value.
                    switch (key)
                    {
                        case "support_platform": _supporPlatform = value; break;
                        case "google_client_id": _googleClientId = value; break;
                        case "google_client_secret": _googleClientSecret = value; TokenMask.Register(value); break;
                        case "facebook_client_secret": _facebookClientSecret = value; TokenMask.Register(value); break;
                        case "prefer_platform": _preferPlatform = value; break;
                        case "url_scheme": _urlScheme = value; break;
                    }
                }
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            // Settings read before the failing element keep their new values; there is no
            // rollback.
            return (false, "Other Channel Login config xml parse error." + e.Message);
        }
        // The list of supported identities is the one setting the file must supply, since the
        // login view is built from it.
        return string.IsNullOrEmpty(_supporPlatform) ? (false, "Other Channel Login config supportPlatform is empty,please set value") : (true, "");
    }

    /// <summary>
    /// Applies the settings made in code on top of the file's. The preferred platform is not among
    /// them, so that one comes from the file.
    /// </summary>
    public void ConfigAuthParameterFormCode()
    {
        var tool = SDKAuthParameterTool.Instance;
        Replace(ref _supporPlatform, tool.GetValue(AuthParameterKey.SupportPlatform));
        Replace(ref _googleClientId, tool.GetValue(AuthParameterKey.GoogleClientId));
        Replace(ref _googleClientSecret, tool.GetValue(AuthParameterKey.GoogleClientSecret));
        Replace(ref _facebookClientSecret, tool.GetValue(AuthParameterKey.FacebookClientSecret));
        Replace(ref _urlScheme, tool.GetValue(AuthParameterKey.UrlScheme));
        // Registered again because an override may have put a different secret in the field than
        // the one read from the file.
        TokenMask.Register(_googleClientSecret);
        TokenMask.Register(_facebookClientSecret);
    }

    /// <summary>
    /// A null or empty override keeps the present value, so code can replace a setting from the
    /// file but not blank it.
    /// </summary>
    private static void Replace(ref string? field, string? value)
    {
        if (!string.IsNullOrEmpty(value)) field = value;
    }

    /// <summary>
    /// Both web logins return to the same address on the Auth server. It must be set before an
    /// identity is logged in, because the parameters are filled from these two fields.
    /// </summary>
    public void InitRedirectUrl() =>
        _facebookRedirectUrl = _googleRedirectUrl = Names.SharedInstance.GetServerUrl(Names.ServerName.Auth) + "/facebook/js/redirect";

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        AccountLog.Log("Other Channel Login Start Login");
        // The refusal goes to the new caller's callback; _loginCallBack still belongs to the login
        // that is running.
        if (_isLogining)
        {
            AccountLog.Log("Other Channel Login last login not finish.please wait last time finish");
            callback?.Invoke(ResultCode.Error, "Other Channel Login last login not finish.please wait last time finish", "");
            return;
        }
        _loginCallBack = callback;
        _isLogining = true;
        _isBind = loginArgument == GlobalUtil.isBind;
        // A bind goes straight to the list, whatever identity is preferred, so the user picks what
        // to bind.
        if (_isBind) { ShowLoginView(true); return; }
        // With "google" preferred the login starts directly. With "anonymous" it does so until
        // FirstKey is set, and after that the list is shown. A missing or unrecognised preference
        // shows the list.
        switch (GetPlatformWith(_preferPlatform))
        {
            case Platform.Unknown:
                ShowLoginView(false);
                break;
            case Platform.Anonymous when SdkPrefs.GetString(FirstKey, "").Length > 0:
                ShowLoginView(false);
                break;
            default:
                // Passing true makes a failed login fall back to the list instead of answering
                // with an error.
                Login(_preferPlatform, true);
                break;
        }
    }

    /// <summary>Initialises and logs in one identity by its word.</summary>
    public void Login(string? platform, bool isPreferLogin)
    {
        // The device id and the anonymous account's credentials come from the parameter registered
        // for OtherChannel; absent values become empty strings.
        var stored = SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.OtherChannel);
        var current = GetPlatformWith(platform);
        var parameter = new SDKAuthInitparameter { Platform = current, Udid = stored?.Udid ?? "" };
        // The identities use AppKey differently: Facebook gets its client secret there, while
        // Google gets its client id there and its secret in Args.
        switch (current)
        {
            case Platform.Facebook:
                parameter.Permissions = "public_profile;email";
                parameter.RedirectURL = _facebookRedirectUrl ?? "";
                parameter.AppKey = _facebookClientSecret ?? "";
                parameter.Args = new Dictionary<string, object?> { ["UrlScheme"] = _urlScheme ?? "" };
                break;
            case Platform.GooglePlusV3:
                parameter.AppKey = _googleClientId ?? "";
                parameter.RedirectURL = _googleRedirectUrl ?? "";
                parameter.Args = new Dictionary<string, object?> { ["ClientSecret"] = _googleClientSecret ?? "", ["UrlScheme"] = _urlScheme ?? "" };
                break;
            case Platform.Anonymous:
                parameter.Account = stored?.Account ?? "";
                parameter.Password = stored?.Password ?? "";
                break;
        }
        // The login is started from inside the initialisation's callback because it needs this
        // parameter to be accepted first. A failed initialisation ends the whole attempt through
        // Finish, even for a preferred identity.
        SDKAuth.InitV3(parameter, (code, message, data) =>
        {
            if (code != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS)
            {
                Finish(ResultCode.Error, message, data);
                return;
            }
            SDKLogin.Login(current, (loginCode, loginMessage, loginData) =>
            {
                if (loginCode != ResultCode.OK)
                {
                    // The caller is not answered yet: _loginCallBack waits for the choice made in
                    // the list, or for the list being closed.
                    if (isPreferLogin) { _isLogining = false; ShowLoginView(false); return; }
                    _isLogining = false;
                    // A cancelled login is not reported, and the list stays open so another
                    // identity can be tried. Other errors are reported, also without closing the
                    // list, because Finish is not used here.
                    if (loginMessage != "user canceled") _loginCallBack?.Invoke(ResultCode.Error, loginMessage, data);
                    return;
                }
                var proxy = P(current);
                // A bind result stays in memory, so the stored login used for silent re-login is
                // not replaced until SwitchBindCacheToLogin is called. User and token are read
                // from the proxy's fields, not from loginData.
                if (_isBind)
                {
                    _bindPlatform = platform;
                    _bindUser = proxy?.mUserId;
                    _bindToken = proxy?.mToken;
                }
                else
                {
                    SdkPrefs.SetString(FirstKey, "true");
                    SdkPrefs.SetString(PlatformKey, platform ?? "");
                    SdkPrefs.SetString(UserKey, proxy?.mUserId ?? "");
                    SdkPrefs.SetProtectedString(TokenKey, proxy?.mToken ?? "");
                    SdkPrefs.Save();
                }
                // Called after storing, so the caller's callback can already read the new platform
                // and user.
                Finish(ResultCode.OK, loginMessage, loginData);
            }, false, "");
        });
    }

    /// <summary>Shows the list of identities, creating it on first use; an existing view keeps its mode.</summary>
    public void ShowLoginView(bool isBind)
    {
        // The engine may have destroyed the view while this field still refers to it, so a null
        // test alone would not do.
        if (_loginGroupView == null || !Engine.EngineObject.IsAlive(_loginGroupView))
        {
            var template = LoginGroupView.LoadPrefab(LoginGroupView.ViewPrefabPath);
            if (template == null)
            {
                AccountLog.Error("Not Found ORVLoginView Prefab");
                // Without the template no choice can be made, so the login ends here and
                // _isLogining is released.
                Finish(ResultCode.Error, "Not Found ORVLoginView Prefab", "");
                return;
            }
            var viewObject = Engine.EngineObject.Instantiate(template);
            _loginGroupView = viewObject.AddComponent<LoginGroupView>();
            _loginGroupView.IsBind = isBind;
            if (isBind) RequestBindPlatform();
            // The setting is split at commas without trimming: "google,facebook" gives two
            // entries, and a missing setting gives one empty entry.
            _loginGroupView.LoginTypeList = new List<string>((_supporPlatform ?? "").Split(','));
            _loginGroupView.SelectedLoginCallback = Login;
            // Closing the list ends the login as Cancel, which also releases _isLogining for the
            // next one.
            _loginGroupView.CloseCallback = () => Finish(ResultCode.Cancel, "", "");
        }
        _loginGroupView.GameObject.SetActive(true);
    }

    /// <summary>The list view while it exists.</summary>
    public LoginGroupView? LoginView => _loginGroupView;

    public void DestroyLoginView()
    {
        var view = _loginGroupView;
        // The field is cleared first, so the next ShowLoginView builds a new view with its own
        // bind mode, whether or not the old object was still alive.
        _loginGroupView = null;
        if (view == null || !Engine.EngineObject.IsAlive(view)) return;
        view.GameObject.SetActive(false);
        Engine.EngineObject.Destroy(view.GameObject);
    }

    /// <summary>Reads the identities already bound to the account and marks them in the view.</summary>
    public void RequestBindPlatform()
    {
        AccountLog.Log("RequestBindPlatforms");
        SDKAuth.AccountFind((code, _, data) =>
        {
            // A failed lookup leaves the view without marks; the user can still choose, and the
            // login itself is not affected.
            if (code != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS) return;
            if (data is List<ChannelAccount> accounts)
            {
                var words = new List<string>(accounts.Count);
                foreach (var account in accounts) words.Add(GetStringWith((int)account.UserType));
                _bindedAccounts = words;
            }
            // The view may have been closed while the lookup ran, so it is tested again here. If
            // the answer held no list, the words from the last good lookup are used.
            if (_loginGroupView != null && Engine.EngineObject.IsAlive(_loginGroupView)) _loginGroupView.BindedAccounts = _bindedAccounts;
        });
    }

    /// <summary>
    /// Ends a login in a fixed order: the flag is released and the view removed before the caller
    /// is told, so a callback that starts a new login is not refused and its new view is not
    /// destroyed.
    /// </summary>
    private void Finish(ResultCode code, string? message, object? data)
    {
        _isLogining = false;
        DestroyLoginView();
        var callback = _loginCallBack;
        callback?.Invoke(code, message, data);
    }

    /// <summary>
    /// Restores the stored login without asking a server: user and token are copied onto the
    /// identity's proxy. Platform, user and token must all be present, and the first missing one is
    /// named in the error.
    /// </summary>
    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        string platform = SdkPrefs.GetString(PlatformKey, "");
        string user = SdkPrefs.GetString(UserKey, "");
        string token = SdkPrefs.GetProtectedString(TokenKey, out _);
        if (platform.Length == 0) { callback?.Invoke(ResultCode.Error, "Other Channel RefreshAccessToken failed,last login platform is empty", null); return; }
        if (user.Length == 0) { callback?.Invoke(ResultCode.Error, "Other Channel RefreshAccessToken failed,last login user is empty", null); return; }
        if (token.Length == 0) { callback?.Invoke(ResultCode.Error, "Other Channel RefreshAccessToken failed,last login token is empty", null); return; }
        var kind = GetPlatformWith(platform);
        // A stored word that GetPlatformWith does not know, or one whose proxy is null, falls
        // through to the "not supported" error.
        if (kind != Platform.Unknown && P(kind) is { } proxy)
        {
            proxy.mUserId = user;
            proxy.mToken = token;
            callback?.Invoke(ResultCode.OK, string.Format(CultureInfo.InvariantCulture, "Other Channel RefreshAccessToken success,platform is exist={0} {1} platform={2}", "True", platform, kind), null);
            return;
        }
        callback?.Invoke(ResultCode.Error, "Refresh Other channel token Login Type is not supported.", null);
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        AccountLog.Log("Other Channel Logout");
        // Forgets the stored login, so the next RefreshAccessToken fails on the empty platform.
        // FirstKey, the bind fields and the identity's own proxy are left alone.
        SdkPrefs.DeleteKey(PlatformKey);
        SdkPrefs.DeleteKey(UserKey);
        SdkPrefs.DeleteKey(TokenKey);
        SdkPrefs.Save();
        callback?.Invoke(ResultCode.OK, "Other Channel Logout success", "");
    }
}
