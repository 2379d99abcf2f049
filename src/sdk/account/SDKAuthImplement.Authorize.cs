/*
 * Trades the user and token held by a channel's login proxy for an SDK account by posting them to
 * the auth server. PrivateAuthorize passes a successful reply to AnswerAuthorized, which stores it
 * through SetAuth2Info in both V3SDKManager's login state and the facade's record before
 * answering. HandleInnerAuthorizeResult turns such a yes-or-no outcome into an AuthV3CallbackCode
 * and hands failures to RespondsLoginError. That mapping reads the facade's record, not the
 * message it is given, so the record has to be filled or cleared before the failure is reported.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>The exchange of a channel identity for the SDK's account, and the mapping of failed logins to codes.</summary>
public sealed partial class SDKAuthImplement
{
    /// <summary>The address with the client id appended ("&amp;client_id=" when it already holds a query).</summary>
    internal static string WithClientId(string url, string clientId) =>
        url + (url.Contains('?', StringComparison.Ordinal) ? "&client_id=" : "?client_id=") + CommonUtil.EscapeQueryValue(clientId);

    /// <summary>
    /// The two parts are joined as they are, so the path has to bring its own leading slash.
    /// </summary>
    internal static string AuthUrl(string path) => Names.SharedInstance.GetServerUrl(Names.ServerName.Auth) + path;

    /// <summary>
    /// Builds the "platform:id" form the server receives. One-click login is sent under the phone
    /// name, but its id still comes from its own proxy: id 42 gives "phone:42". With no proxy or
    /// id, only the prefix is left, as in "phone:".
    /// </summary>
    private string GetUser(ORV.Login.Platform platform)
    {
        string name = (platform == ORV.Login.Platform.OneClickLogin ? ORV.Login.Platform.Phone : platform).ToString().ToLowerInvariant();
        return name + ":" + (ProxyOrAndroid(platform)?.mUserId ?? "");
    }

    private static string GetPassword(ORV.Login.Platform platform)
    {
        string? token = ProxyOrAndroid(platform)?.mToken;
        // Only a null token selects the default password; an empty token is sent as it is.
        if (platform == ORV.Login.Platform.Anonymous && token == null) return AccountSettings.DefaultAnonymousPassword;
        return token ?? "";
    }

    /// <summary>The init parameter that supplies udid and country: the platform's, else the current platform's when the former has no udid.</summary>
    private SDKAuthInitparameter? AuthorizeParameter(ORV.Login.Platform platform)
    {
        var own = GetPlatformInitParameter(platform);
        if (own != null && !string.IsNullOrWhiteSpace(own.Udid)) return own;
        // The current platform's entry wins here even if its udid is blank too; the platform's own
        // entry comes back only when the current platform has none.
        return GetPlatformInitParameter(CurrentPlatform) ?? own;
    }

    private void PrivateAuthorize(ORV.Login.Platform platform, AuthLoginCallBack? callback)
    {
        Log("Auth platform:{0} PrivateAuthorize", platform);
        AuthEventManager.DispatchAuthEvent(sAuthType, AuthEvent.PLATFORM_AUTH_START);
        Batch("sdk_server_authrorize", "", platform.ToString());
        string clientId = ClientID;
        // Two entries are read on purpose: the revoke flag comes from the platform's own entry
        // only, while udid and country may be borrowed from the current platform through
        // AuthorizeParameter.
        var own = GetPlatformInitParameter(platform);
        var chosen = AuthorizeParameter(platform);
        var fields = new Dictionary<string, string?>
        {
            ["client_id"] = clientId,
            ["user"] = GetUser(platform),
            ["password"] = GetPassword(platform),
            ["scope"] = ScopeText,
            ["device_id"] = Engine.SystemInfo.DeviceUniqueIdentifier ?? "",
            ["udid"] = chosen?.Udid ?? "",
            ["iso_country_code"] = chosen?.IsoCountryCode ?? "",
            ["bundle_id"] = CommonUtil.GetBundleId() ?? "",
            ["revoke_old_refresh_tokens"] = own?.RevokeOldRefreshTokens == true ? "true" : "false",
        };
        // Registered before the request goes out, so the mask knows the token ahead of the log
        // lines that follow.
        TokenMask.Register(fields["password"]);
        string url = WithClientId(AuthUrl("/authorize"), clientId);
        Log("Auth platform:{0} PrivateAuthorize do post", platform);
        SDKCore.Post(url, Names.ServerName.Auth, fields, (success, message, content) =>
        {
            Log("Auth platform:{0} PrivateAuthorize do post finished, success:{1}, msg:{2} content:{3}", platform, success, message, content);
            try
            {
                if (!success)
                {
                    // Only this attempt's reply may decide the error mapping.
                    ClearStaleError();
                    // A failed request can still carry a JSON object with the server's error code,
                    // and recording it lets RespondsLoginError map, for example, 5005. Any other
                    // body leaves the cleared zeroes in place, which that method reports as
                    // AUTH_UNKNOWN_ERROR.
                    if (MiniJSON.Deserialize(content) is Dictionary<string, object?>) SDKAuth.SetAuthAccountInfo(content);
                    callback?.Invoke(false, F("Private authorize request fail. platform={0},msg={1},content={2}", platform, message, content), null);
                    return;
                }
                AnswerAuthorized(platform, message, content, callback, fields, "Private authorize fail. platform= {0}, msg={1} param={2} content={3}", true);
            }
            finally
            {
                // Being in the finally block, the finish event follows the start event even when
                // the callback throws. It marks the end of this reply's handling only: on the
                // real-name route the caller's answer may still be outstanding.
                AuthEventManager.DispatchAuthEvent(sAuthType, AuthEvent.PLATFORM_AUTH_FINISH);
            }
        });
    }

    /// <summary>
    /// Stores an account reply and answers: with the real-name state first on a mainland build. The
    /// login-channel notifications and the last login platform follow the authorisation only.
    /// </summary>
    private void AnswerAuthorized(ORV.Login.Platform platform, string? message, string? content, AuthLoginCallBack? callback,
        Dictionary<string, string?> fields, string failFormat, bool isAuthorize)
    {
        // From here on, ok means that an account token is held after the store, not merely that
        // the request went through.
        bool ok = SetAuth2Info(platform, content);
        if (ok && V3SDKManager.Instance.appInfo?.IsPublishedOnMainland == true)
        {
            Log("Start get real name info...");
            // The caller is answered from inside this callback, so the steps after the if block do
            // not depend on the real-name result. If that read or its storing fails, the caller
            // hears false although the account reply is already stored.
            GetRealNameInfo((readOk, readMessage, readData) =>
            {
                if (readOk)
                {
                    bool stored = V3SDKManager.Instance.AuthResultInfo.SetRealNameInfo(readData as string);
                    // The data handed over is the authorise reply, the same as on the route
                    // without a real-name check; the real-name reply is only stored.
                    callback?.Invoke(stored, stored ? "success" : "set real name failed.", content);
                }
                else
                {
                    callback?.Invoke(false, readMessage, readData);
                }
            });
        }
        else
        {
            if (!isAuthorize) Log("Auth OrvRefreshToken End,result:{0}", ok);
            callback?.Invoke(ok, message ?? "", content);
        }
        if (isAuthorize)
        {
            if (platform == ORV.Login.Platform.NineGame)
                ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.Android), "ORV.AndroidLoginProxy", "NotifyNineGameAuthorizeSucceed");
            if (platform == ORV.Login.Platform.OneClickLogin)
            {
                ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.OneClickLogin), "ORV.OneClickLogin", "NotifyAuthorizeSucceed");
                ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.Android), "ORV.AndroidLoginProxy", "NotifyOneClickAuthorizeSucceed");
            }
            if (ok) V3SDKManager.Instance.LastLoginPalform = platform.ToString();
        }
        if (!ok)
        {
            // The field map holds the password and the content may hold tokens, so both go through
            // Redact before the text is logged and uploaded.
            string text = F(failFormat, platform, message, Redact.Map(fields), Redact.Text(content));
            Log(text);
            Upload("orv_login_auth", "AUTH_UNKNOWN_ERROR", text, platform.ToString());
        }
    }

    /// <summary>The authorise request with the given identity; stores nothing and raises no progress event.</summary>
    public void PublicAuthorize(string? clientId, string? user, string? password, string? udid, ORV.Login.Platform platform, AuthLoginCallBack? callback, string? scope = null)
    {
        // Anonymous identities have their own endpoint here, whereas PrivateAuthorize posts every
        // platform to "/authorize". The user still gets the platform prefix in both cases, so id
        // 42 is sent as "anonymous:42".
        string path = platform == ORV.Login.Platform.Anonymous ? "/authorize/anonymous" : "/authorize";
        var fields = new Dictionary<string, string?>
        {
            ["client_id"] = clientId ?? "",
            ["user"] = platform.ToString().ToLowerInvariant() + ":" + user,
            ["password"] = password ?? "",
            ["scope"] = string.IsNullOrEmpty(scope) ? ScopeText : scope,
            ["device_id"] = Engine.SystemInfo.DeviceUniqueIdentifier ?? "",
            ["udid"] = udid ?? "",
        };
        TokenMask.Register(password);
        SDKCore.Post(WithClientId(AuthUrl(path), clientId ?? ""), Names.ServerName.Auth, fields, (success, message, content) =>
        {
            if (success) callback?.Invoke(true, "success", content);
            else callback?.Invoke(false, F("{0} Authorize error, {1}", platform, message), content);
        });
    }

    /// <summary>Stores the reply in the SDK's login state and the facade's record; true when an account token is now present.</summary>
    public bool SetAuth2Info(ORV.Login.Platform platform, string? content)
    {
        V3SDKManager.Instance.AuthResultInfo.SetAuth2Info(platform, content);
        // The facade keeps its own copy because RespondsLoginError and the ban queries read error
        // and ban fields from there, not from V3SDKManager.
        SDKAuth.SetAuthAccountInfo(content);
        return !string.IsNullOrWhiteSpace(V3SDKManager.Instance.AccountToken);
    }

    public void HandleInnerAuthorizeResult(ORV.Login.Platform platform, bool success, string? message, object? data, AuthCallBack? callback)
    {
        if (success)
        {
            Log("Auth Platform:{0} LoginV3...PrivateAuthorize success", platform);
            // A named account is not finished yet: the character check takes over the callback and
            // gives the final code. An anonymous login skips that check and succeeds at once.
            if (platform != ORV.Login.Platform.Anonymous) CheckTheAccountHasCharacter(CurrentAccountID, callback);
            else callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, data);
            return;
        }
        Log("Auth Platform:{0} LoginV3...PrivateAuthorize failed, message:{1}, data:{2}", platform, message, T(data));
        RespondsLoginError(platform, message, MiniJSON.ToText(data) ?? "", callback);
    }

    /// <summary>
    /// Maps a failed login to a code from the facade's record. The record is the one parsed from this
    /// attempt's reply: a caller whose transport failed clears its error fields first.
    /// </summary>
    public void RespondsLoginError(ORV.Login.Platform platform, string? message, string? data, AuthCallBack? callback)
    {
        var record = SDKAuth.AuthResultInfo;
        // With no record at all the code counts as 1, which matches none of the cases below and
        // ends in AUTH_UNKNOWN_ERROR.
        int code = record?.error_code ?? 1;
        Batch("cp_init_and_login_callback", F("code: {0}, message: {1}, data: {2}", code, message, data), platform.ToString());
        // These codes mean a missing account, a wrong verification code or an invalid password.
        // Only the three platforms below turn them into a code of their own: 5006 on Email becomes
        // AUTH_MAILBOX_LOGIN_PASSWORD_INVALID (110). On another platform, such as Facebook, the
        // switch matches nothing and control runs on to the region check and the general error.
        if (code is 5005 or 5006 or 6014)
        {
            switch (platform)
            {
                case ORV.Login.Platform.OneClickLogin:
                    Log("ORV one click login failed, local password is invalid...");
                    // The logout is called before the caller is told, here and in the other
                    // rejected-credential and ban cases, so that the game does not react to the
                    // failure ahead of it. Its own result is not awaited or reported.
                    LogOutV3(null, null);
                    callback?.Invoke(AuthV3CallbackCode.AUTH_ONE_CLICK_LOGIN_PASSWORD_INVALID, message, data);
                    return;
                case ORV.Login.Platform.Email:
                    LogOutV3(null, null);
                    callback?.Invoke(AuthV3CallbackCode.AUTH_MAILBOX_LOGIN_PASSWORD_INVALID, message, data);
                    Log("ORV Email login failed, local email code is invalid...");
                    return;
                case ORV.Login.Platform.Phone:
                    LogOutV3(null, null);
                    callback?.Invoke(AuthV3CallbackCode.AUTH_PHONE_LOGIN_PASSWORD_INVALID, message, data);
                    Log("ORV Phone login failed,local phone_password is invalid...");
                    return;
            }
        }
        // Device and account bans have enum members with the same numbers, so the server's code
        // can be cast directly.
        if (code is 9006 or 9011)
        {
            LogOutV3(null, null);
            callback?.Invoke((AuthV3CallbackCode)code, message, data);
            return;
        }
        // The region limit arrives in the sub code, and is looked at only after the main code has
        // matched none of the cases above. It leaves the account logged in.
        if (record?.sub_error_code == 10003)
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_REGION_LIMIT_ERROR, message, data);
            return;
        }
        // Only this last route puts the code and data into the message and uploads the failure;
        // the cases above pass the message on unchanged.
        string composed = F("ORV login failed, code:{0},message:{1},data:{2}", code, message, data);
        callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, composed, data);
        Upload("orv_login", "AUTH_UNKNOWN_ERROR", composed, platform.ToString());
        Log(composed);
    }

    /// <summary>After a transport failure the facade's record must not carry an earlier reply's error.</summary>
    internal static void ClearStaleError()
    {
        var record = SDKAuth.AuthResultInfo;
        if (record == null) return;
        // Only the error fields are reset; ban and account fields keep their values.
        record.error_code = 0;
        record.sub_error_code = 0;
        record.error_msg = "";
    }

    /// <summary>
    /// Tells unreadable data from data without a code: text that the parser throws on gives -1,
    /// while a non-object or a missing or non-numeric error_code gives 0. An object with error_code
    /// "5005" gives 5005.
    /// </summary>
    internal int ParseErrorCode(object? data)
    {
        try
        {
            if (MiniJSON.DeserializeOrThrow(MiniJSON.ToText(data) ?? "") is not Dictionary<string, object?> d) return 0;
            return int.TryParse(MiniJSON.SafeGetString(d, "error_code"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int code) ? code : 0;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    internal bool IsErrorCodeMatched(string? response, params int[]? codes)
    {
        if (codes == null || codes.Length == 0 || string.IsNullOrWhiteSpace(response)) return false;
        try
        {
            if (MiniJSON.DeserializeOrThrow(response) is not Dictionary<string, object?> d) return false;
            string code = MiniJSON.SafeGetString(d, "error_code");
            if (string.IsNullOrWhiteSpace(code)) return false;
            // The comparison is between texts, so "5006" matches 5006 but "05006" does not. The
            // invariant culture keeps the device's language from changing the digits or sign.
            foreach (int c in codes)
                if (code == c.ToString(System.Globalization.CultureInfo.InvariantCulture)) return true;
            return false;
        }
        catch (Exception e)
        {
            Log("Exception parse error code matched,e={0} response={1}", e.Message, response);
            return false;
        }
    }

    public static string SafeGetString(Dictionary<string, object?>? map, string key) => MiniJSON.SafeGetString(map, key);
}
