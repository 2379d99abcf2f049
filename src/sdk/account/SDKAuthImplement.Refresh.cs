/*
 * Logs a returning user in again without a login form, and also holds the older init and login
 * chain. RefreshTokenV3 first lets OrvRefreshToken trade the stored refresh token for a new
 * authorisation. If that fails without one of three particular error codes, SilentChannelRelogin
 * asks the channel for its own login and authorises that. Both routes run the real-name check
 * before they report success, except for anonymous accounts. The older chain starts at Init_V3 and
 * passes through channel init, silent refresh and, if needed, a full login before
 * PrivateAuthorize.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>The silent login of a returning user: the stored refresh token first, else the channel's silent re-login.</summary>
public sealed partial class SDKAuthImplement
{
    /// <summary>
    /// Tells the player that another login method was chosen during real-name certification and a
    /// new login is needed; sent with AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE on both routes.
    /// </summary>
    internal const string RefreshNotPassedCertification = "实名认证时选择切换登录方式，需要重新登录";

    /// <summary>
    /// Each check that refuses answers false with a null body before any event or request is sent.
    /// A null body carries no error code, so RefreshTokenV3 then moves on to the channel's silent
    /// re-login.
    /// </summary>
    private void OrvRefreshToken(ORV.Login.Platform platform, AuthLoginCallBack? callback)
    {
        if (string.Equals(SDKAuthParameterTool.Instance.GetValueWithKey("disable_orv_refresh_token"), "true", StringComparison.OrdinalIgnoreCase))
        {
            callback?.Invoke(false, "Not need OrvRefreshToken,orvcfg's key `disable_orv_refresh_token` is true", null);
            return;
        }
        if (!OrvSwitch.GetSwitch(OrvSwitch.Key_OrvRefreshToken, false))
        {
            callback?.Invoke(false, "OrvRefreshToken switch is off", null);
            return;
        }
        string refreshToken = V3SDKManager.Instance.RefreshToken;
        if (string.IsNullOrEmpty(refreshToken))
        {
            callback?.Invoke(false, "RefreshToken is null", null);
            return;
        }
        // The stored token is used only for the platform that logged in last. The argument is
        // mapped to its real platform first, because the stored value is compared with that name.
        if (GetLoginRealPlatform(platform).ToString() != V3SDKManager.Instance.LastLoginPalform)
        {
            callback?.Invoke(false, "Auth OrvRefreshToken failed, last login platform not same with current platform " + platform, null);
            return;
        }
        Log("Auth OrvRefreshToken Start");
        // Paired with PLATFORM_AUTH_FINISH in the finally below; a return added between here and
        // the request would leave listeners with a start and no finish.
        AuthEventManager.DispatchAuthEvent(sAuthType, AuthEvent.PLATFORM_AUTH_START);
        // Null when this platform was not initialised in this run; the fields below then fall back
        // to empty text and to "false" for revoking old tokens.
        var parameter = GetPlatformInitParameter(platform);
        // Read once so that the address and the form carry the same client id.
        string clientId = ClientID;
        var fields = new Dictionary<string, string?>
        {
            ["client_id"] = clientId,
            ["refresh_token"] = refreshToken,
            ["scope"] = ScopeText,
            ["device_id"] = Engine.SystemInfo.DeviceUniqueIdentifier ?? "",
            ["udid"] = parameter?.Udid ?? "",
            ["iso_country_code"] = string.IsNullOrWhiteSpace(parameter?.IsoCountryCode) ? "" : parameter.IsoCountryCode,
            ["bundle_id"] = Foundation.BundleIdentifier() ?? "",
            ["revoke_old_refresh_tokens"] = parameter?.RevokeOldRefreshTokens == true ? "true" : "false",
        };
        SDKCore.Post(WithClientId(AuthUrl("/authorize"), clientId), Names.ServerName.Auth, fields, (success, message, content) =>
        {
            try
            {
                if (success)
                {
                    AnswerAuthorized(platform, message, content, callback, fields, "Auth OrvRefreshToken fail. platform = {0}, msg = {1} param={2} content={3}", false);
                }
                else
                {
                    // The reply content is not passed on here, so a failed request leads the
                    // caller to the channel re-login.
                    callback?.Invoke(false, F("Auth OrvRefreshToken fail. platform= {0}, msg={1}", platform, message), null);
                }
            }
            finally
            {
                // Sent even if handling the answer throws, and only after AnswerAuthorized or the
                // callback has returned.
                AuthEventManager.DispatchAuthEvent(sAuthType, AuthEvent.PLATFORM_AUTH_FINISH);
            }
        });
    }

    public void RefreshTokenV3(ORV.Login.Platform platform, AuthCallBack? callback, object? extension)
    {
        Log("Auth platform:{0} RefreshTokenV3", platform);
        Batch("sdk_refresh_token", T(extension), platform.ToString());
        // An account switch must not bring the previous user back, so it is refused before either
        // route is tried.
        if (sAuthType == AuthType.Switch)
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "Not need RefreshAccessToken when SwitchAccount", "");
            return;
        }
        OrvRefreshToken(platform, (ok, message, body) =>
        {
            if (ok)
            {
                // An anonymous login has no real-name step, so it succeeds at once.
                if (GetLoginRealPlatform(platform) == ORV.Login.Platform.Anonymous)
                {
                    callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, body);
                    return;
                }
                CheckCertificationStatus(platform, passed =>
                {
                    if (passed) callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, body);
                    else callback?.Invoke(AuthV3CallbackCode.AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE, RefreshNotPassedCertification, "");
                });
                return;
            }
            string bodyText = MiniJSON.ToText(body) ?? "";
            // These three codes end the attempt. A body with 9006, for example, logs the account
            // out, reaches the caller as (AuthV3CallbackCode)9006 and never tries the channel. Any
            // other code, or none, falls through to the silent re-login.
            if (bodyText.Length > 0 && ParseErrorCode(bodyText) is int code && code is 6018 or 9006 or 9011)
            {
                SDKAuth.LogOutV3(null);
                callback?.Invoke((AuthV3CallbackCode)code, message, body);
                return;
            }
            SilentChannelRelogin(platform, callback, extension);
        });
    }

    /// <summary>
    /// Takes the channel's own login and turns it into an account authorisation; the callback is
    /// handed along the chain, so each branch must either answer it or pass it on, not both.
    /// </summary>
    private void SilentChannelRelogin(ORV.Login.Platform platform, AuthCallBack? callback, object? extension)
    {
        SDKLogin.RefreshAccessToken(platform, (code, message, data) =>
        {
            if (code == ORV.Login.ResultCode.Cancel)
            {
                Log("Auth platform:{0} RefreshTokenV3 canceled, code:{1}, message:{2}, data:{3}", platform, code, message, T(data));
                callback?.Invoke(AuthV3CallbackCode.AUTH_USER_CANCEL, message, data);
                return;
            }
            if (code != ORV.Login.ResultCode.OK)
            {
                Log("Auth platform:{0} RefreshTokenV3 failed, code:{1}, message:{2}, data:{3}", platform, code, message, T(data));
                // Some cancellations arrive under a different result code and are recognised only
                // by this exact message text; changing the comparison would report them as channel
                // errors.
                callback?.Invoke(message == "user canceled" ? AuthV3CallbackCode.AUTH_USER_CANCEL : AuthV3CallbackCode.AUTH_THIRD_CHANNEL_LOGIN_ERROR, message, data);
                return;
            }
            Log("Auth platform:{0} RefreshTokenV3 Success, start PrivateAuthorize", platform);
            // Set only once the channel has answered OK, so a failed or cancelled re-login leaves
            // the current platform alone. It must precede the certification check, which reads
            // CurrentPlatform.
            CurrentPlatform = platform;
            CurrentCcnPlatform = platform;
            // Keeps the channel's platform, since the identity resolved next may differ from it
            // and the phone-binding check needs both.
            var hub = platform;
            var identity = ResolveIdentity(platform, true, "To refresh android global auth token.{0} {1}", "refreshAccessToken ccn platform: {0}");
            PrivateAuthorize(identity, (ok, authMessage, authData) =>
            {
                if (!ok)
                {
                    Log("Auth platform:{0} RefreshTokenV3...PrivateAuthorize callback failed, message:{1}, data:{2}", identity, authMessage, T(authData));
                    RespondsLoginError(identity, authMessage, MiniJSON.ToText(authData) ?? "", callback);
                    return;
                }
                Log("Auth platform:{0} RefreshTokenV3...PrivateAuthorize callback success", identity);
                // When this returns true the chain stops, as the callback was handed to the
                // phone-binding check.
                if (InternalCheckPhoneBind(hub, identity, callback, authMessage, authData)) return;
                if (identity == ORV.Login.Platform.Anonymous)
                {
                    callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, authMessage, authData);
                    return;
                }
                CheckCertificationStatus(identity, passed =>
                {
                    // Passing the check is not yet success here: the callback goes on to the
                    // character check, unlike the refresh-token route, which reports success
                    // directly.
                    if (!passed) callback?.Invoke(AuthV3CallbackCode.AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE, RefreshNotPassedCertification, "");
                    else CheckTheAccountHasCharacter(CurrentAccountID, callback);
                });
            });
        }, false, extension);
    }

    /// <summary>The older entry's channel init.</summary>
    public void Init_V3(ORV.Login.Platform platform, AuthLoginCallBack? callback) => PrivateInit(platform, (ok, message, data) =>
    {
        // A failed init is reported straight away, as the later steps need an initialised channel.
        if (ok) RefreshAccessToken_V3(platform, callback);
        else callback?.Invoke(false, message, data);
    });

    /// <summary>
    /// Reduces the channel's result code to true or false. The code survives only inside the
    /// failure message, and Extension travels as text, or as null when unset.
    /// </summary>
    public void PrivateInit(ORV.Login.Platform platform, AuthLoginCallBack? callback) =>
        SDKLogin.Init(platform, (code, message, data) =>
        {
            if (code == ORV.Login.ResultCode.OK) callback?.Invoke(true, "success", data);
            else callback?.Invoke(false, F("请添加登录实现: code={0} platform={1} message={2}", code, platform, message), data);
        }, Extension == null ? null : MiniJSON.ToText(Extension), null);

    /// <summary>
    /// A failed silent refresh is not reported to the caller; it falls back to Login_V3, and both
    /// ways end in PrivateAuthorize.
    /// </summary>
    private void RefreshAccessToken_V3(ORV.Login.Platform platform, AuthLoginCallBack? callback) => PrivateRefreshToken(platform, (ok, message, data) =>
    {
        if (ok) PrivateAuthorize(platform, callback);
        else Login_V3(platform, callback);
    });

    /// <summary>
    /// Success replaces the channel's message with "success"; a failure keeps the channel's own
    /// text.
    /// </summary>
    private static void PrivateRefreshToken(ORV.Login.Platform platform, AuthLoginCallBack? callback) =>
        SDKLogin.RefreshAccessToken(platform, (code, message, data) =>
            callback?.Invoke(code == ORV.Login.ResultCode.OK, code == ORV.Login.ResultCode.OK ? "success" : message, data), false, null);

    /// <summary>
    /// The last step of the older chain, so a failure here does reach the caller.
    /// </summary>
    private void Login_V3(ORV.Login.Platform platform, AuthLoginCallBack? callback) => PrivateLogin(platform, (ok, message, data) =>
    {
        if (ok) PrivateAuthorize(platform, callback);
        else callback?.Invoke(false, message, data);
    });

    private static void PrivateLogin(ORV.Login.Platform platform, AuthLoginCallBack? callback) =>
        SDKLogin.Login(platform, (code, message, data) =>
        {
            // On success the channel's message passes unchanged; on failure it is wrapped with the
            // platform and the data as text, while the raw data still goes along as the third
            // argument.
            if (code == ORV.Login.ResultCode.OK) callback?.Invoke(true, message, data);
            else callback?.Invoke(false, F("{0} login error : \n message -> {1} \n data -> {2}", platform, message, Plain(data)), data);
        }, false, "");
}
