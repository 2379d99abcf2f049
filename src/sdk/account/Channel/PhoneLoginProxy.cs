/*
 * Logs a player in by phone number, either with an SMS code sent to the service or from a number
 * and password record kept by an earlier login. Init loads the stored pair and decides whether a
 * phone and code are needed; Login then answers from that pair or calls VerifyPhoneCode, and saves
 * what comes back. mUserId and mToken hold the current login and mirror the two stored keys, so
 * SavePhoneAndPassWord and Logout change both sides together. Errors found before the service is
 * called go through Answer, which logs one text and hands the caller another.
 */
using System.Collections.Generic;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The phone channel: a number proved by an SMS code. The verified number and the password the
/// service issued are kept (the password protected) so later starts log in without a new code.
/// </summary>
public sealed class PhoneLoginProxy : Proxy
{
    public const string NumberKey = "phone_login_last_key_number";
    public const string PasswordKey = ChannelLoginStore.PhonePasswordKey;

    /// <summary>
    /// Held by the current AccountRunState instead of a static field, so BootstrapInit creates a
    /// channel only where that state has none yet.
    /// </summary>
    private static PhoneLoginProxy? _inst { get => AccountRunState.Current.Phone; set => AccountRunState.Current.Phone = value; }

    private PhoneLoginProxy() : base(Platform.Phone) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _inst ??= new PhoneLoginProxy();

    /// <summary>
    /// RefreshAccessToken fills this from the stored login and Logout clears it; Login leaves it as
    /// it was, so GetUserInfoWithThirdChannel can pass null.
    /// </summary>
    public SDKAuthChannelUserInfo? UserInfo { get; set; }

    /// <summary>
    /// Each read asks SDKAuthImplement again, so methods take one local copy and test it for null.
    /// Assigning has no effect.
    /// </summary>
    public SDKAuthInitparameter? CurrentParam
    {
        get => SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.Phone);
        set { }
    }

    /// <summary>
    /// Looks at the password record alone; Init and RefreshAccessToken also require the stored
    /// number.
    /// </summary>
    public static bool CheckPassWordIsSaved() => SdkPrefs.GetProtectedString(PasswordKey, out _).Length > 0;

    public static string? GetLastPhoneNumberSaved(string? defaultValue)
    {
        string stored = SdkPrefs.GetString(NumberKey, "");
        return stored.Length > 0 ? stored : defaultValue;
    }

    /// <summary>Keeps the number and the password record, and makes them the current login.</summary>
    public void SavePhoneAndPassWord(string? phone, string? password)
    {
        // The record, not the raw password, goes to both the store and mToken, so the token has
        // the same form after a fresh login as after LoadCached.
        string record = ChannelPasswordRecord.Of(password);
        SdkPrefs.SetString(NumberKey, phone ?? "");
        SdkPrefs.SetProtectedString(PasswordKey, record);
        SdkPrefs.Save();
        mToken = record;
        mUserId = phone ?? "";
    }

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        var param = CurrentParam;
        if (param == null) { Answer(callback, "Phone Login init, config is empty.", "手机号登陆账号初始化: 账号登录参数没有配置"); return; }
        // Must run before the phone and code checks: a complete stored pair makes both optional.
        // With a number but no password record, the pair counts as missing and param must supply
        // Phone and Code.
        LoadCached();
        if (string.IsNullOrEmpty(mUserId) || string.IsNullOrEmpty(mToken))
        {
            if (string.IsNullOrEmpty(param.Phone)) { Answer(callback, "Phone Login init, phone is empty.", "手机号登陆账号初始化: 本地缓存不存在，手机号不能为空"); return; }
            if (string.IsNullOrEmpty(param.Code)) { Answer(callback, "Phone Login init, code is empty.", "手机号登陆账号初始化: 本地缓存不存在，验证码不能为空。"); return; }
        }
        var app = V3SDKManager.Instance.appInfo;
        if (string.IsNullOrEmpty(app?.GameId)) { Answer(callback, "Phone Login init, game id is empty.Forgot init?", "手机号登陆账号初始化: GameId 不能为空, 请先初始化 V3SDKManager"); return; }
        if (string.IsNullOrEmpty(app.GameVersion)) { Answer(callback, "Phone Login init, game version is empty.Forgot init?", "手机号登陆账号初始化: GameVersion 不能为空, 请先初始化 V3SDKManager"); return; }
        if (string.IsNullOrEmpty(app.ClientKey)) { Answer(callback, "Phone Login init, client key is empty.", "手机号登陆账号初始化: ClientKey 不能为空"); return; }
        AccountLog.Log("Phone Login Init...success");
        callback?.Invoke(ResultCode.OK, "Success", "");
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        var param = CurrentParam;
        if (param == null) { Answer(callback, "Phone login, config is empty.", "手机号登录: 账号登录参数没有配置"); return; }
        // The stored login is used only when param carries neither a phone nor a code. With a
        // stored pair and just Phone set, the call goes on to verification, so a player can change
        // number without logging out first.
        if (!string.IsNullOrEmpty(mUserId) && !string.IsNullOrEmpty(mToken) && string.IsNullOrEmpty(param.Phone) && string.IsNullOrEmpty(param.Code))
        {
            callback?.Invoke(ResultCode.OK, "", "");
            return;
        }
        if (!param.InitSuccess) { Answer(callback, "Phone login,not initialed?", "Phone Login...not init error"); return; }
        string phone = param.Phone ?? "";
        SDKAuthImplement.Instance.VerifyPhoneCode(phone, param.Code, (code, message, data) =>
        {
            // Turning data into text and parsing it again gives a dictionary whether data came as
            // JSON text or as an object; anything else becomes null through the cast.
            string password = MiniJSON.SafeGetString(MiniJSON.Deserialize(MiniJSON.ToText(data)) as IDictionary<string, object?>, "phone_password");
            // Success is judged by the presence of a password, not by the returned code, because
            // without one there is nothing to store for later logins.
            if (!string.IsNullOrWhiteSpace(password))
            {
                // Registered with the mask before the password is saved or handed on, so that
                // later log lines are covered.
                TokenMask.Register(password);
                AccountLog.Log("Phone Login...succeed");
                SavePhoneAndPassWord(phone, password);
                callback?.Invoke(ResultCode.OK, "", data);
                return;
            }
            AccountLog.Log("Phone Login...error.msg=" + message + " data=" + MiniJSON.ToText(data));
            callback?.Invoke(ResultCode.Error, message, data);
        });
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        var param = CurrentParam;
        if (param == null) { Answer(callback, "Phone Login refresh token, config is empty.", "Phone Login RefreshAccessToken...params not config"); return; }
        // One missing value is enough to take the stored login; no request is sent. With both
        // present the call ends in the error below, since a phone and code belong to Login.
        if (string.IsNullOrEmpty(param.Phone) || string.IsNullOrEmpty(param.Code))
        {
            LoadCached();
            if (string.IsNullOrEmpty(mUserId) || string.IsNullOrEmpty(mToken))
            {
                Answer(callback, "Not Exit Local Phone Login Data", "Phone Login RefreshAccessToken...failed, msg:Not Exit Local Phone Login Data");
                return;
            }
            UserInfo = new SDKAuthChannelUserInfo { Token = mToken, UserId = mUserId };
            AccountLog.Log("Phone Login RefreshAccessToken...success");
            callback?.Invoke(ResultCode.OK, "", "");
            return;
        }
        const string AlreadySet = "Phone Login refresh token,phone and code param is already set.";
        Answer(callback, AlreadySet, AlreadySet);
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        AccountLog.Log("Phone Logout");
        // Fields and stored keys are cleared together; if the keys stayed, LoadCached would bring
        // the old login back at the next Init.
        mUserId = mToken = "";
        UserInfo = null;
        SdkPrefs.SetProtectedString(PasswordKey, "");
        SdkPrefs.SetString(NumberKey, "");
        SdkPrefs.Save();
        callback?.Invoke(ResultCode.OK, "", null);
    }

    public override void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension) => callback?.Invoke(ResultCode.OK, "success", UserInfo);

    private void LoadCached()
    {
        mUserId = SdkPrefs.GetString(NumberKey, "");
        mToken = SdkPrefs.GetProtectedString(PasswordKey, out _);
    }

    private static void Answer(SDKLogin.LoginCallBack? callback, string message, string log)
    {
        AccountLog.Log(log);
        callback?.Invoke(ResultCode.Error, message, "");
    }
}
