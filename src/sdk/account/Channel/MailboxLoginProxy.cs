/*
 * Turns a mailed code into a stored login made of an address and a password record. Init loads the
 * stored pair and demands an address and a code from the parameter when either half is blank.
 * Login answers from the pair, or sends the code to VerifyMailboxCode and lets SaveMailboxInfo
 * write the issued password to the preferences and to mUserId and mToken. RefreshAccessToken
 * reloads the pair and builds UserInfo from it, and Logout empties fields and preferences. The two
 * halves belong together: a blank one means there is no stored login.
 */
using System;
using System.Collections.Generic;
using System.Text.RegularExpressions;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The e-mail channel: an address proved by a mailed code. The verified address and the issued
/// password are kept (the password protected) for later starts. Empty tests here treat white space as empty.
/// </summary>
public sealed class MailboxLoginProxy : Proxy
{
    public const string AddressKey = "mailbox_login_last_key_address";
    public const string PasswordKey = ChannelLoginStore.MailboxPasswordKey;

    private static readonly Regex sAddress = new(@"^\w+([-+.]\w+)*@\w+([-.]\w+)*\.\w+([-.]\w+)*$", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private static MailboxLoginProxy? _inst { get => AccountRunState.Current.Mailbox; set => AccountRunState.Current.Mailbox = value; }

    private MailboxLoginProxy() : base(Platform.Email) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _inst ??= new MailboxLoginProxy();

    public SDKAuthChannelUserInfo? UserInfo { get; set; }

    /// <summary>
    /// Looked up anew at each read, so a changed registration shows at once; assigning to it has no
    /// effect.
    /// </summary>
    public SDKAuthInitparameter? CurrentParam
    {
        get => SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.Email);
        set { }
    }

    public static bool IsMailboxPasswordSaved() => ChannelLoginStore.IsMailboxPasswordSaved();

    /// <summary>
    /// Logout stores an empty address rather than deleting the key, so the default comes back after
    /// a logout as well as before the first login.
    /// </summary>
    public static string? GetMailboxAddressSaved(string? defaultValue)
    {
        string stored = SdkPrefs.GetString(AddressKey, "");
        return stored.Length > 0 ? stored : defaultValue;
    }

    internal static bool IsMailAddressValid(string? mailAddress)
    {
        if (string.IsNullOrWhiteSpace(mailAddress)) return false;
        try
        {
            return sAddress.IsMatch(mailAddress);
        }
        catch (RegexMatchTimeoutException e)
        {
            // An address whose match runs out of time is treated as invalid, so Init gets an
            // answer and not an exception.
            AccountLog.Error("the mail address verify cause exception, e = " + e.Message);
            return false;
        }
    }

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        AccountLog.Log("Mailbox Login Init Start.");
        var param = CurrentParam;
        if (param == null) { Answer(callback, "Mailbox Login init, config is empty.", "邮箱登陆账号初始化: 账号登录参数没有配置"); return; }
        // Must come before the blank test, because it overwrites mUserId and mToken with the
        // stored pair.
        LoadCached();
        // A returning user with a full pair needs neither address nor code. Otherwise the address
        // must be present and valid and the code present, and the first failing check is the one
        // reported.
        if (IsBlank(mUserId) || IsBlank(mToken))
        {
            if (IsBlank(param.MailAddress)) { Answer(callback, "Mailbox Login init, mail address is empty.", "邮箱登陆账号初始化: 邮箱不能为空"); return; }
            if (!IsMailAddressValid(param.MailAddress)) { Answer(callback, "Mailbox Login init, mail address is inValid.", "邮箱登陆账号初始化: 邮箱地址无效"); return; }
            if (IsBlank(param.Code)) { Answer(callback, "Mailbox Login init, code is empty.", "邮箱登陆账号初始化: 验证码不能为空"); return; }
        }
        var app = V3SDKManager.Instance.appInfo;
        // These checks apply with or without a stored pair. A null appInfo fails here, which is
        // why the later ones can use app without a null test.
        if (IsBlank(app?.GameId)) { Answer(callback, "Mailbox Login init, game id is empty.", "邮箱登陆账号初始化: GameId 不能为空, 请先初始化 V3SDKManager"); return; }
        if (IsBlank(app!.GameVersion)) { Answer(callback, "Mailbox Login init, game version is empty.", "邮箱登陆账号初始化: GameVersion 不能为空, 请先初始化 V3SDKManager"); return; }
        if (IsBlank(app.ClientKey)) { Answer(callback, "Mailbox Login init, client key is empty.", "邮箱登陆账号初始化: ClientKey 不能为空"); return; }
        AccountLog.Log("Mailbox Login Init...success");
        callback?.Invoke(ResultCode.OK, "Success", "");
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        AccountLog.Log("Mailbox Login Api Enter.");
        var param = CurrentParam;
        if (param == null) { Answer(callback, "Mailbox login, config is empty.", "邮箱登录: 账号登录参数没有配置"); return; }
        // Answers from memory when the pair is full and the parameter carries neither address nor
        // code. Supplying either one sends the login on to verification, so a new address can
        // replace the stored one.
        if (!IsBlank(mUserId) && !IsBlank(mToken) && IsBlank(param.MailAddress) && IsBlank(param.Code))
        {
            callback?.Invoke(ResultCode.OK, "", "");
            return;
        }
        // Tested after the shortcut above, so a login from the stored pair does not depend on
        // InitSuccess.
        if (!param.InitSuccess) { Answer(callback, "Mailbox login, init failed.", "邮箱登录：初始化未完成"); return; }
        string address = param.MailAddress ?? "";
        SDKAuthImplement.Instance.VerifyMailboxCode(address, param.Code, (code, message, data) =>
        {
            try
            {
                // The answer is turned into text and parsed again to read it as a dictionary. A
                // non-blank email_password is what marks the code as accepted.
                string password = MiniJSON.SafeGetString(MiniJSON.Deserialize(MiniJSON.ToText(data)) as IDictionary<string, object?>, "email_password");
                if (!IsBlank(password))
                {
                    TokenMask.Register(password);
                    AccountLog.Log("VerifyMailboxCode Success, Start Save Password. Email = " + address);
                    // Saved before the callback, so the caller already finds the new mUserId and
                    // mToken.
                    SaveMailboxInfo(address, password);
                    callback?.Invoke(ResultCode.OK, "", data);
                    return;
                }
                AccountLog.Log(AccountLog.F("VerifyMailboxCode failed. msg = {0}, data = {1}", message, MiniJSON.ToText(data)));
                callback?.Invoke(ResultCode.Error, message, data);
            }
            catch (Exception e)
            {
                // A failure while reading or saving the answer reaches the caller as Error with
                // the exception's message.
                AccountLog.Error("VerifyMailboxCode cause exception. e = " + e.Message);
                callback?.Invoke(ResultCode.Error, e.Message, null);
            }
        });
    }

    /// <summary>
    /// Stores both halves or neither: a blank address or password leaves the previous pair
    /// untouched.
    /// </summary>
    private void SaveMailboxInfo(string? mailAddress, string? password)
    {
        if (IsBlank(mailAddress) || IsBlank(password)) return;
        // The record made from the password, not the password argument itself, serves as the
        // token. The same text goes to the protected preference and to mToken, so LoadCached later
        // restores an equal value.
        string record = ChannelPasswordRecord.Of(password);
        SdkPrefs.SetString(AddressKey, mailAddress!);
        SdkPrefs.SetProtectedString(PasswordKey, record);
        SdkPrefs.Save();
        mToken = record;
        mUserId = mailAddress!;
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        AccountLog.Log("Mailbox RefreshAccessToken");
        var param = CurrentParam;
        if (param == null) { Answer(callback, "Mailbox Login refresh token, config is empty.", "Mailbox Login RefreshAccessToken...params not config"); return; }
        // A refresh works from the stored pair alone. When the parameter names an address, the
        // caller is expected to log in with a code and gets Error below.
        if (IsBlank(param.MailAddress))
        {
            LoadCached();
            if (IsBlank(mUserId) || IsBlank(mToken))
            {
                Answer(callback, "Not Exit Local Mailbox Login Data", "Mailbox Login RefreshAccessToken...failed, msg:Not Exit Local Mailbox Login Data");
                return;
            }
            // Rebuilt from the stored pair, so GetUserInfoWithThirdChannel has something to return
            // after a restart without a new code.
            UserInfo = new SDKAuthChannelUserInfo { Token = mToken, UserId = mUserId };
            AccountLog.Log("Mailbox Login RefreshAccessToken...success");
            callback?.Invoke(ResultCode.OK, "", "");
            return;
        }
        const string AlreadySet = "email address has already set, please call normal login";
        AccountLog.Log(AlreadySet);
        callback?.Invoke(ResultCode.Error, AlreadySet, null);
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        AccountLog.Log("Mailbox Logout");
        mUserId = mToken = "";
        UserInfo = null;
        // Empty strings are written over the stored values; LoadCached then reads blanks, which
        // the checks take as no login.
        SdkPrefs.SetString(AddressKey, "");
        SdkPrefs.SetProtectedString(PasswordKey, "");
        SdkPrefs.Save();
        callback?.Invoke(ResultCode.OK, "", null);
    }

    public override void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension) => callback?.Invoke(ResultCode.OK, "success", UserInfo);

    /// <summary>
    /// Replaces both fields even when nothing is stored, so whatever they held in memory is lost.
    /// </summary>
    private void LoadCached()
    {
        mUserId = SdkPrefs.GetString(AddressKey, "");
        mToken = SdkPrefs.GetProtectedString(PasswordKey, out _);
    }

    private static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// Ends a failed check: the log text goes to the log, the other message to the caller, with
    /// ResultCode.Error.
    /// </summary>
    private static void Answer(SDKLogin.LoginCallBack? callback, string message, string log)
    {
        AccountLog.Log(log);
        callback?.Invoke(ResultCode.Error, message, "");
    }
}
