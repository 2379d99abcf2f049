/*
 * Runs login, bind and account switching through one hub channel that leaves the real login to
 * another platform's proxy. Login either retries a remembered Google platform or goes to
 * LoginWithSelectPlatform, which prepares a SelectOption and leads to the native selector or the
 * configured preference. The choice then passes through HandlePlatformSelected and
 * InitAndLoginSelectedPlatform and ends in Completed. These steps share the parameter record
 * stored for AndroidGlobal and rewrite it for the chosen platform. Completed saves a login for
 * RefreshAccessToken but holds a bind in memory until SwitchBindCacheToLogin stores it.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.Utils.AccountLog;
using Platform = ORV.Login.Platform;
using ResultCode = ORV.Login.ResultCode;

namespace ORV;

/// <summary>
/// The login channel of the global Android channel SDK: shows its native platform selector (or goes
/// straight to a preferred or remembered platform), initialises and logs in the chosen platform's
/// channel, and remembers the last login so a later silent refresh can reuse it. Java answers arrive
/// on Java threads and are handed to the main thread first.
/// </summary>
public sealed class AndroidGlobalLogin : ORV.Login.Proxy
{
    public const string LastPlatformKey = "android_channel_last_key_platform";
    public const string LastUserKey = "android_channel_login_last_key_user";
    public const string LastTokenKey = "android_channel_login_last_key_token";
    /// <summary>
    /// Set once any selected platform's login has answered, even with a failure. From then on a
    /// non-blank value turns off the direct start of the preferred platform.
    /// </summary>
    public const string NotFirstLoginKey = "isNotFirstLogin";
    public const string CacheLastLoginTypeKey = "CacheLastLoginType";

    private static AndroidGlobalLogin? _inst { get => AccountRunState.Current.AndroidGlobal; set => AccountRunState.Current.AndroidGlobal = value; }

    /// <summary>
    /// This and the next two fields describe the last successful bind. They live in memory, so a
    /// bind that is not switched to login is gone after a restart.
    /// </summary>
    private Platform _latestBindPlatform = Platform.Default;
    private string _latestBindUserId = "";
    private string _latestBindToken = "";
    /// <summary>
    /// Whether the latest Login call was a bind; OnBackPress reads it to decide if the back key
    /// closes the selector.
    /// </summary>
    private bool mIsBind;

    private AndroidGlobalLogin() : base(Platform.AndroidGlobal) => Register(this);

    /// <summary>Creates and registers the hub once; only on Android, where its Java side exists.</summary>
    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit()
    {
        if (_inst != null || Engine.Application.Platform != Engine.RuntimePlatform.Android) return;
        _inst = new AndroidGlobalLogin();
    }

    /// <summary>The option record sent to the native selector as JSON.</summary>
    public sealed class SelectOption : DictObject<string, object?>
    {
        /// <summary>
        /// The game id goes in when the record is made, so an option created before the app info is
        /// known is sent without it.
        /// </summary>
        public SelectOption()
        {
            if (V3SDKManager.Instance.appInfo?.GameId is { } id) Set("gameId", id, false);
        }

        public string GetGameId() => GetString("gameId", "") ?? "";
        public SelectOption SetSwitchAccount(bool value) { Set("switchAccount", value, false); return this; }
        public SelectOption SetBind(bool value) { Set("bind", value, false); return this; }
        public bool IsBind() => GetBool("bind", false);
        public SelectOption SetBindPlatform(List<object?>? value) { Set("bindPlatform", value, false); return this; }
        public List<object?>? GetBindPlatforms() => GetObject("bindPlatform", null) as List<object?>;
        public SelectOption SetLanguage(string? value) { Set("language", value, false); return this; }
        public string? GetLanguage(string? def) => GetString("language", def);
    }

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnAndroidBackPress, OnBackPress, this);
        // Success needs both the flag and code 2000; any other pair reaches the caller as Error.
        // The answer is moved to the main thread because it comes from Java.
        GlobalSDK.Instance.Initial((success, code, message, data) => OrvThreadMgr.RunInMainThread(() =>
            callback?.Invoke(success && code == 2000 ? ResultCode.OK : ResultCode.Error, message, data), true), arg1, true);
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        var lastPlatform = GetLastLoginPlatform();
        mIsBind = loginArgument == GlobalUtil.isBind;
        Log("AndroidGlobalLogin.Login LastLoginPlatform:{0} isBind:{1}", lastPlatform, mIsBind);
        // The or belongs to the pattern, so three conditions must hold together: not a bind, a
        // remembered Google platform, and not Switch mode. Bind and Switch need a fresh choice of
        // account, so they skip the silent retry.
        if (!mIsBind && lastPlatform is Platform.GooglePlusV3 or Platform.GooglePlayGames && SDKAuth.sAuthType != AuthType.Switch)
        {
            RelogGoogle(lastPlatform, callback, force, loginArgument);
            return;
        }
        LoginWithSelectPlatform(callback, loginArgument);
    }

    private void RelogGoogle(Platform lastPlatform, SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        var record = HubRecord();
        record.Platform = lastPlatform;
        // Permissions already on the shared record win over the custom parameter, also when an
        // earlier selection put them there.
        if (string.IsNullOrEmpty(record.Permissions)) record.Permissions = Param("login_permissions");
        if (lastPlatform == Platform.GooglePlayGames)
        {
            string? clientId = Param("google_play_games_client_id");
            Log("To init GooglePlayGames after android channel selected it.length=" + (clientId?.Length ?? -1));
            record.Args = new GooglePlayGamesLoginArgs().SetClientId(clientId);
        }
        else
        {
            string? clientId = Param("google_client_id");
            Log("To init GooglePlusV3 after android channel selected it.length=" + (clientId?.Length ?? -1));
            record.AppKey = clientId;
        }
        AuthEventManager.DispatchAuthEvent(SDKAuth.sAuthType, AuthEvent.CHANNEL_LOGIN_START);
        SDKAuth.InitV3(record, (code, message, data) =>
        {
            // A failed init goes straight back to the caller, unlike a failed login below, which
            // opens the selector.
            if (code != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS)
            {
                Upload("channel_login_init", code.ToString(), message, lastPlatform.ToString());
                callback?.Invoke(ResultCode.Error, message, data);
                return;
            }
            SDKLogin.Login(record.Platform, (c, m, d) =>
            {
                // An Error from the remembered platform is not passed on; the user gets the
                // selector, and the original callback is answered from there. Other codes end the
                // login here.
                if (c == ResultCode.Error)
                {
                    Upload("channel_login", "Error", m, lastPlatform.ToString());
                    LoginWithSelectPlatform(callback, loginArgument);
                    return;
                }
                AuthEventManager.DispatchAuthEvent(SDKAuth.sAuthType, AuthEvent.CHANNEL_LOGIN_FINISH);
                callback?.Invoke(c, m, d);
            }, force, loginArgument);
        });
    }

    private void LoginWithSelectPlatform(SDKLogin.LoginCallBack? callback, string? loginArgument)
    {
        bool isBind = loginArgument == GlobalUtil.isBind;
        SelectOption? option = null;
        // A plain login leaves option null, and SelectPlatformAndLogin then creates an empty one.
        if (SDKAuth.sAuthType != AuthType.Login || isBind)
        {
            option = new SelectOption();
            // Switch wins over bind: with both, switchAccount is set and IsBind stays false, so
            // Completed later treats the result as a login and stores it.
            if (SDKAuth.sAuthType == AuthType.Switch) option.SetSwitchAccount(true);
            else if (isBind) option.SetBind(true);
            // The selector needs the linked accounts for a bind or in a Q9 game, so it opens from
            // the FindAccount callback and the method returns early. Going on below as well would
            // open it twice.
            if (isBind || SDKConstants.IsQ9Game())
            {
                SDKAuth.FindAccount((code, message, data) =>
                {
                    if (code != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS)
                    {
                        callback?.Invoke(ResultCode.Error, message, "");
                        return;
                    }
                    // When the answer has no account list, the selector still opens, just without
                    // bindPlatform.
                    if (data is AccountInfo { Accounts: { } accounts })
                    {
                        var list = new List<object?>();
                        // In a Q9 game's Switch mode this drops anonymous accounts whose name
                        // differs from the account on the hub's own record.
                        foreach (var account in accounts)
                            if (AuthCommon.CheckAccountDataValid(account, Platform.AndroidGlobal))
                                list.Add(new Dictionary<string, object?> { ["platform"] = account.UserTypeString, ["email"] = account.Email });
                        option.SetBindPlatform(list);
                    }
                    SelectPlatformAndLogin(option, callback);
                });
                return;
            }
        }
        SelectPlatformAndLogin(option, callback);
    }

    private void SelectPlatformAndLogin(SelectOption? option, SDKLogin.LoginCallBack? callback)
    {
        option ??= new SelectOption();
        string? language = GlobalSDK.Instance.GetLatestUiLanguage(null);
        // The latest UI language fills a gap and does not replace a language already set on the
        // option.
        if (!string.IsNullOrWhiteSpace(language) && string.IsNullOrWhiteSpace(option.GetLanguage(null))) option.SetLanguage(language);
        string prefer = Param("prefer_platform") ?? "";
        var preferPlatform = string.IsNullOrWhiteSpace(prefer) ? Platform.Unknown : CommonUtil.GetPlatformFromType(prefer);
        string notFirst = SdkPrefs.GetString(NotFirstLoginKey, "");
        // The preference is used when this is not a bind, no login has completed before and the
        // platform can start without the selector. Email would lack its address and code, and
        // Phone has no case in HandlePlatformSelected. With a preference for Facebook, the first
        // start goes directly to Facebook; once NotFirstLoginKey holds true, the selector opens
        // instead.
        if (option.IsBind() || preferPlatform is Platform.Phone or Platform.Email or Platform.Unknown || !string.IsNullOrWhiteSpace(notFirst))
        {
            ShowSelector(option, callback);
            return;
        }
        HandlePlatformSelected(prefer, option, (c, m, d) => OrvThreadMgr.RunInMainThread(() => callback?.Invoke(c, m, d), true), "", "", true);
    }

    /// <summary>Shows the native selector; without its Java side the login answers at once instead of waiting forever.</summary>
    private void ShowSelector(SelectOption option, SDKLogin.LoginCallBack? callback)
    {
        AuthEventManager.DispatchAuthEvent(SDKAuth.sAuthType, AuthEvent.SHOW_LOGIN_DIALOG);
        bool shown = GlobalSDK.Instance.SelectLoginPlatform(MiniJSON.Serialize(option), (success, code, message, data) =>
            OrvThreadMgr.RunInMainThread(() => OnNativePlatformSelected(option, callback, success, code, message, data)));
        if (!shown && GlobalSDK.Instance.GetAndroidChannelObject() == null) callback?.Invoke(ResultCode.Error, "AndroidJavaObject null.", "");
    }

    private void OnNativePlatformSelected(SelectOption option, SDKLogin.LoginCallBack? callback, bool success, int errorCode, string? message, string? data)
    {
        // Cancelling is tested before the call-rate check, so a quick cancel still answers the
        // caller. The text matters: Completed compares against the same words to suppress its
        // toast.
        if (errorCode == 2003)
        {
            callback?.Invoke(ResultCode.Error, "user canceled", data);
            return;
        }
        // A repeated native answer that comes too soon is dropped here, before it can start a
        // second login for the same selection.
        if (CommonUtil.Instance.IsApiInvokedTooQuick("AndroidGlobalLoginNativeCallback", 200))
        {
            Log("AndroidGlobalLogin NativeCallback call frequently.");
            return;
        }
        // Stays null unless the answer is a success with code 2000 and a JSON object. The platform
        // text is then null too, goes on as empty text, and HandlePlatformSelected answers with an
        // error.
        Dictionary<string, object?>? parsed = null;
        string? platformText = null;
        if (success && errorCode == 2000 && !string.IsNullOrWhiteSpace(data))
        {
            parsed = MiniJSON.Deserialize(data) as Dictionary<string, object?>;
            if (parsed != null && parsed.TryGetValue("platform", out var p)) platformText = MiniJSON.ToText(p);
        }
        if (CommonUtil.GetPlatformFromType(platformText) != Platform.Email) HandlePlatformSelected(platformText ?? "", option, callback, "", "", false);
        else HandleEmailChannelSelected(platformText!, parsed, option, callback);
    }

    private void HandleEmailChannelSelected(string platformType, Dictionary<string, object?>? parsed, SelectOption option, SDKLogin.LoginCallBack? callback)
    {
        // Email takes two steps. GetEmailCode sends the mail and reports through
        // NotifyGetCodeResult, leaving the login callback unanswered; VerifyEmailCode brings the
        // address and code with which the login goes on.
        if (parsed == null || !parsed.TryGetValue("action", out var actionValue)) return;
        string action = MiniJSON.ToText(actionValue) ?? "";
        string address = MiniJSON.SafeGetString(parsed, "emailAddress");
        if (action == "GetEmailCode")
        {
            // The code is requested at once when an account token exists. Without one, a plain
            // login first signs in anonymously to get it, while bind and Switch report failure,
            // since they should already have an account. Codes 10001, 10002 and 10003 tell bind,
            // Switch and a failed anonymous login apart.
            if (!string.IsNullOrEmpty(V3SDKManager.Instance.AccountToken)) { RequestMailCode(address); return; }
            if (option.IsBind()) { GlobalSDK.Instance.NotifyGetCodeResult(false, 10001, "GetMailboxCode fail error: JWT Empty"); return; }
            if (SDKAuth.sAuthType == AuthType.Switch) { GlobalSDK.Instance.NotifyGetCodeResult(false, 10002, "GetMailboxCode fail error: JWT Empty"); return; }
            var record = HubRecord();
            // This changes the shared hub record, which stays Anonymous until the next selection;
            // HandlePlatformSelected therefore sets Platform again each time.
            record.Platform = Platform.Anonymous;
            SDKAuth.InitAndLoginV3(record, (code, message, _) =>
            {
                if (code != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS) GlobalSDK.Instance.NotifyGetCodeResult(false, 10003, "GetMailboxCode fail error: InitAndLoginV3 fail: " + message);
                else RequestMailCode(address);
            }, false);
            return;
        }
        if (action == "VerifyEmailCode") HandlePlatformSelected(platformType, option, callback, address, MiniJSON.SafeGetString(parsed, "emailCode"), false);
    }

    /// <summary>
    /// The auth result code is passed to the selector as a number, so these values appear beside
    /// the 10001 to 10003 used above.
    /// </summary>
    private static void RequestMailCode(string address) =>
        SDKAuth.GetMailboxCode(address, (code, message, _) =>
            GlobalSDK.Instance.NotifyGetCodeResult(code == SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS, (int)code, "GetMailboxCode result msg: " + message));

    private void HandlePlatformSelected(string platformType, SelectOption option, SDKLogin.LoginCallBack? callback, string emailAddress, string emailCode, bool isPreferLogin)
    {
        if (string.IsNullOrWhiteSpace(platformType))
        {
            OrvThreadMgr.RunInMainThread(() => callback?.Invoke(ResultCode.Error, "Platform type invalid.", ""), true);
            return;
        }
        // Turns the selector's text into a platform and puts on the shared record what that
        // platform's init needs. A new platform needs its own case here, or it ends in the default
        // branch.
        var platform = CommonUtil.GetPlatformFromType(platformType);
        var record = HubRecord();
        record.Platform = platform;
        if (string.IsNullOrEmpty(record.Permissions)) record.Permissions = Param("login_permissions");
        switch (platform)
        {
            case Platform.Facebook:
                // The built-in permissions apply when the record and the login_permissions
                // parameter both gave null; an empty string is kept as it is.
                record.Permissions ??= "public_profile;email";
                break;
            case Platform.GooglePlusV3:
            {
                string? id = Param("google_client_id");
                Log("To init GooglePlusV3 after android channel selected it.length=" + (id?.Length ?? -1));
                record.AppKey = id;
                break;
            }
            case Platform.HuaweiHms:
            {
                string? id = Param("hms_app_id");
                Log("To init hms after android channel selected it.length=" + (id?.Length ?? -1));
                record.AppId = id;
                break;
            }
            case Platform.Anonymous:
                // A password already on the record is kept, so the default fills in only where
                // none was configured.
                record.Password ??= AccountSettings.DefaultAnonymousPassword;
                break;
            case Platform.Email:
                record.Code = emailCode;
                record.MailAddress = emailAddress;
                TokenMask.Register(emailCode);
                break;
            case Platform.GooglePlayGames:
                record.Args = new GooglePlayGamesLoginArgs().SetClientId(Param("google_play_games_client_id"));
                break;
            case Platform.VK:
                record.AppId = Param("vk_app_id");
                break;
            default:
                // Platforms without a case, Unknown among them, are answered with an error before
                // any init begins.
                OrvThreadMgr.RunInMainThread(() => callback?.Invoke(ResultCode.Error, F("Not support platform.{0}", platform), ""), true);
                return;
        }
        InitAndLoginSelectedPlatform(record, callback, option, isPreferLogin);
    }

    private void InitAndLoginSelectedPlatform(SDKAuthInitparameter? record, SDKLogin.LoginCallBack? callback, SelectOption option, bool isPreferLogin)
    {
        if (record == null || record.Platform == Platform.Unknown)
        {
            callback?.Invoke(ResultCode.Error, "Selected platform invalid.", "");
            return;
        }
        // The selection may come from a Java thread, so the event, the init and the login are all
        // started on the main thread.
        OrvThreadMgr.RunInMainThread(() =>
        {
            AuthEventManager.DispatchAuthEvent(SDKAuth.sAuthType, AuthEvent.CHANNEL_LOGIN_START);
            SDKAuth.InitV3(record, (code, message, data) =>
            {
                if (code != SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS)
                {
                    callback?.Invoke(ResultCode.Error, message, data);
                    return;
                }
                // Copied out because record is normally the shared hub record, and another
                // selection could change its Platform before this login answers.
                var platform = record.Platform;
                // The or is part of the pattern, so the bind argument is passed on when the
                // platform is Facebook or GooglePlusV3 and the option is a bind. Other platforms
                // get an empty argument even for a bind.
                string pers = platform is Platform.Facebook or Platform.GooglePlusV3 && option.IsBind() ? GlobalUtil.isBind : "";
                SDKLogin.Login(platform, (c, m, d) => Completed(platform, option, callback, isPreferLogin, c, m, d), false, pers);
            });
        }, true);
    }

    private void Completed(Platform platform, SelectOption option, SDKLogin.LoginCallBack? callback, bool isPreferLogin, ResultCode code, string? message, object? data)
    {
        // Written before the result is looked at, so a failed first attempt also counts and the
        // preferred platform is not started directly again.
        SdkPrefs.SetString(NotFirstLoginKey, "true");
        SdkPrefs.Save();
        AuthEventManager.DispatchAuthEvent(SDKAuth.sAuthType, AuthEvent.CHANNEL_LOGIN_FINISH);
        if (code == ResultCode.OK)
        {
            GlobalSDK.Instance.DismissSelectLoginPlatforms();
            // The identity comes from the platform's own proxy, which must have set mUserId and
            // mToken before it reported OK, as AMLoginProxy does.
            var proxy = P(platform);
            string user = proxy?.mUserId ?? "";
            string token = proxy?.mToken ?? "";
            // A bind must not replace the remembered login, so it goes to the memory fields; a
            // plain login or a switch is stored at once.
            if (option.IsBind())
            {
                _latestBindUserId = user;
                _latestBindToken = token;
                _latestBindPlatform = platform;
            }
            else
            {
                StoreLastLogin(platform, user, token);
            }
            OrvThreadMgr.RunInMainThread(() => callback?.Invoke(code, message, data), true);
            return;
        }
        // A failed bind is reported straight away. A failed login below mostly stays with the
        // selector, so the user can choose again and the caller hears nothing yet.
        if (option.IsBind())
        {
            OrvThreadMgr.RunInMainThread(() => callback?.Invoke(code, message, data), true);
            return;
        }
        int errorCode = SDKAuthImplement.Instance.ParseErrorCode(data);
        // These two codes end the attempt: the selector closes and the caller gets the error, with
        // no toast and no second choice.
        if (errorCode is 9006 or 9011)
        {
            GlobalSDK.Instance.DismissSelectLoginPlatforms();
            OrvThreadMgr.RunInMainThread(() => callback?.Invoke(code, message, data), true);
            return;
        }
        if (message != "user canceled") GlobalSDK.Instance.Toast(GlobalSDK.TOAST_LOGIN_FAILED, message);
        // A preferred login started without the selector, so it has to be opened now. After a
        // normal selection it has not been dismissed, and the next choice uses the same callback.
        if (isPreferLogin) ShowSelector(option, callback);
    }

    private static void StoreLastLogin(Platform platform, string user, string token)
    {
        // The platform is stored by its enum name, so VK becomes the text VK. GetPlatformFromType
        // must be able to read that name back, or the next refresh finds no usable login.
        SdkPrefs.SetString(LastPlatformKey, platform.ToString());
        SdkPrefs.SetString(LastUserKey, user);
        SdkPrefs.SetProtectedString(LastTokenKey, token);
        SdkPrefs.Save();
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        // NotFirstLoginKey is left in place, so the preferred platform does not start directly
        // after a logout. The bind fields in memory are not touched either.
        SdkPrefs.DeleteKey(LastPlatformKey);
        SdkPrefs.DeleteKey(LastUserKey);
        SdkPrefs.DeleteKey(LastTokenKey);
        SdkPrefs.DeleteKey(CacheLastLoginTypeKey);
        SdkPrefs.Save();
        callback?.Invoke(ResultCode.OK, "success", "");
    }

    /// <summary>Reuses the last login silently: forwards to Google, or hands the stored identity to the platform's proxy.</summary>
    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        string name = SdkPrefs.GetString(LastPlatformKey, "");
        string user = SdkPrefs.GetString(LastUserKey, "");
        string token = SdkPrefs.GetProtectedString(LastTokenKey, out _);
        var platform = CommonUtil.GetPlatformFromType(name);
        // All parts must be present, since a half-stored login cannot be reused; otherwise the
        // caller gets an error and has to run Login.
        if (name.Length > 0 && platform != Platform.Unknown && !string.IsNullOrWhiteSpace(user) && !string.IsNullOrWhiteSpace(token))
        {
            var proxy = P(platform);
            if (proxy == null)
            {
                callback?.Invoke(ResultCode.Error, F("Platform proxy invalid.{0} ", platform), null);
                return;
            }
            // The Google platforms renew their own token through their proxy. For the rest, the
            // stored user and token are put on the proxy and OK is returned without a request, so
            // an expired token would show up only when it is used.
            if (platform is Platform.GooglePlayGames or Platform.GooglePlusV3)
            {
                proxy.RefreshAccessToken(callback, force);
                return;
            }
            proxy.mToken = token;
            proxy.mUserId = user;
            callback?.Invoke(ResultCode.OK, "Succeed refresh android channel access token.platform is " + name, null);
            return;
        }
        callback?.Invoke(ResultCode.Error, F("Fail refresh android channel access token,last login auth is empty.{0} {1} {2} {3}", platform, true, true, true), null);
    }

    public Platform GetLastLoginPlatform() => CommonUtil.GetPlatformFromType(SdkPrefs.GetString(LastPlatformKey, ""));

    /// <summary>
    /// Stays at Default until a bind has succeeded in this engine run.
    /// </summary>
    public Platform GetLastBindPlatform() => _latestBindPlatform;

    public void SwitchBindCacheToLogin()
    {
        Log("To switch android global bind login." + _latestBindPlatform);
        // Before the first bind the user and token are empty, so the call leaves the remembered
        // login as it is. The bind fields are not cleared afterwards, and a second call stores the
        // same values again.
        if (_latestBindPlatform == Platform.Unknown || string.IsNullOrWhiteSpace(_latestBindUserId) || string.IsNullOrWhiteSpace(_latestBindToken)) return;
        StoreLastLogin(_latestBindPlatform, _latestBindUserId, _latestBindToken);
        Log("Switch bind cache to login.{0}", _latestBindPlatform);
    }

    public void OnBackPress(object?[]? args)
    {
        // The back key closes the selector while binding; during a login or a switch started
        // without the bind argument it is ignored here.
        if (mIsBind) GlobalSDK.Instance.DismissSelectLoginPlatforms();
    }

    /// <summary>The record stored under AndroidGlobal, changed in place; a new one when there is none.</summary>
    private static SDKAuthInitparameter HubRecord() =>
        SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.AndroidGlobal) ?? new SDKAuthInitparameter();

    private static string? Param(string key) => GlobalSDK.Instance.GetCustomParams(key);
}
