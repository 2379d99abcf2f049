/*
 * Logs in through a channel, authorises the result and settles what the caller is finally told.
 * LoginV3 separates the hub, the channel it was called with, from the identity, the provider
 * ResolveIdentity finds behind it; authorisation and later steps use the identity, while the phone
 * check also needs the hub. AfterAuthorized then runs phone check, certification, character query
 * and auto-binding in that order, stopping once the outcome is settled. CurrentPlatform,
 * CurrentCcnPlatform, Extension and the recorded init parameters are shared state, the last two
 * filled by InitV3.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>The full channel login and the steps after authorisation.</summary>
public sealed partial class SDKAuthImplement
{
    /// <summary>
    /// Sent with AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE; it says that real-name certification is
    /// switching the login method and a new login is needed.
    /// </summary>
    internal const string NotPassedCertification = "实名认证切换登录方式，需要重新登录";

    /// <summary>
    /// Channel login, authorisation and AfterAuthorized are each started from the callback of the
    /// step before. The channel is given the shared Extension. With queryCharacterWhenLogin the
    /// final code can come from the character query instead of the authorisation.
    /// </summary>
    public void LoginV3(ORV.Login.Platform platform, AuthCallBack? callback, object? extension, bool queryCharacterWhenLogin)
    {
        Log("Auth Platform:{0} LoginV3", platform);
        Batch("sdk_login", T(extension), platform.ToString());
        SDKLogin.Login(platform, (code, message, data) =>
        {
            string dataText = MiniJSON.ToText(data) ?? "";
            Batch("sdk_login_callback", F("code: {0}, message: {1}, data: {2}", code, message, dataText), platform.ToString());
            Log("LoginV3 callback, Platform:{0},realPlatform:{1},code:{2}, message:{3}, data:{4}", platform, GetLoginRealPlatform(platform), code, message, dataText);
            if (code == ORV.Login.ResultCode.Cancel)
            {
                Log("Auth Platform:{0} LoginV3 canceled, code:{1}, msg:{2}", platform, code, message);
                callback?.Invoke(AuthV3CallbackCode.AUTH_USER_CANCEL, message, data);
                return;
            }
            if (code != ORV.Login.ResultCode.OK)
            {
                Log("Auth Platform:{0} LoginV3 failed, code:{1}, msg:{2}", platform, code, message);
                AnswerChannelFailure(platform, message, data, dataText, callback);
                return;
            }
            CurrentPlatform = platform;
            // Must be set before ResolveIdentity: its Android case looks up init parameters under
            // CurrentCcnPlatform, so the hub's own entry is the one copied to the provider.
            CurrentCcnPlatform = platform;
            var hub = platform;
            var identity = ResolveIdentity(platform, false, "To private authorize android global.{0} {1}", "login ccn platform: {0}");
            PrivateAuthorize(identity, (ok, authMessage, authData) =>
            {
                Batch("sdk_server_authrorize_callback", F("code: {0}, message: {1}, data: {2}", code, message, dataText), platform.ToString());
                if (!ok)
                {
                    Log("Auth Platform:{0} LoginV3...PrivateAuthorize failed, message:{1}, data:{2}", identity, authMessage, T(authData));
                    RespondsLoginError(identity, authMessage, MiniJSON.ToText(authData) ?? "", callback);
                    return;
                }
                Log("Auth Platform:{0} LoginV3...PrivateAuthorize success", identity);
                AfterAuthorized(hub, identity, authMessage, authData, callback, queryCharacterWhenLogin);
            });
        }, false, MiniJSON.ToText(Extension));
    }

    /// <summary>
    /// Picks the answer for a login that returned neither OK nor Cancel; the order matters. The
    /// cancel text wins over any error number, then anonymous logins and codes 9011 and 9006 go to
    /// RespondsLoginError, then 5006 and 5005 are passed on as callback codes, and the rest becomes
    /// AUTH_THIRD_CHANNEL_LOGIN_ERROR. A Facebook failure with 9006 therefore ends in
    /// RespondsLoginError.
    /// </summary>
    private void AnswerChannelFailure(ORV.Login.Platform platform, string? message, object? data, string dataText, AuthCallBack? callback)
    {
        if (message == "user canceled")
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_USER_CANCEL, message, data);
            Batch("cp_init_and_login_callback", F("code: {0}, message: {1}, data: {2}", 5, message, dataText), platform.ToString());
            return;
        }
        int errorCode = ParseErrorCode(data);
        if (platform == ORV.Login.Platform.Anonymous || errorCode is 9011 or 9006)
        {
            ClearStaleError();
            SDKAuth.SetAuthAccountInfo(dataText);
            RespondsLoginError(platform, message, dataText, callback);
            return;
        }
        if (IsErrorCodeMatched(dataText, 5006))
        {
            callback?.Invoke((AuthV3CallbackCode)5006, message, data);
            return;
        }
        if (IsErrorCodeMatched(dataText, 5005))
        {
            callback?.Invoke((AuthV3CallbackCode)5005, message, data);
            return;
        }
        callback?.Invoke(AuthV3CallbackCode.AUTH_THIRD_CHANNEL_LOGIN_ERROR, message, data);
        Batch("cp_init_and_login_callback", F("code: {0}, message: {1}, data: {2}", 8, message, dataText), platform.ToString());
    }

    /// <summary>
    /// The identity provider behind a hub channel. On the refresh path the other-platforms channel
    /// answers its last platform even when that is unknown.
    /// </summary>
    private ORV.Login.Platform ResolveIdentity(ORV.Login.Platform platform, bool keepUnknownOther, string globalLog, string ccnLog)
    {
        switch (platform)
        {
            case ORV.Login.Platform.OtherChannel:
            {
                var last = ChannelLoginStore.OtherChannelLastLoginPlatform();
                // LoginV3 passes false, so an Unknown last platform becomes OtherChannel there;
                // with true, Unknown itself is returned.
                return last == ORV.Login.Platform.Unknown && !keepUnknownOther ? ORV.Login.Platform.OtherChannel : last;
            }
            case ORV.Login.Platform.AndroidGlobal:
            {
                var last = GlobalHubLastLoginPlatform();
                Log(globalLog, platform, last);
                return last;
            }
            case ORV.Login.Platform.Android:
            {
                var resolved = SafeCcnPlatform();
                Log(ccnLog, resolved);
                // If Android resolves to OpenWeixin, the entry stored for Android is recorded for
                // OpenWeixin too. Nothing is copied when both platforms are equal or no entry
                // exists.
                if (resolved != CurrentCcnPlatform && GetPlatformInitParameter(CurrentCcnPlatform) is { } entry) RecordInitParameter(resolved, entry);
                return resolved;
            }
            default:
                return platform;
        }
    }

    private static ORV.Login.Platform SafeCcnPlatform()
    {
        try { return OrvSdk.GetPlatformFromCcn(ORV.Login.Platform.Android); }
        catch (Exception) { return ORV.Login.Platform.Android; }
    }

    /// <summary>
    /// Asks the AndroidGlobal login class by reflection. Null, another type or Unknown gives
    /// AndroidGlobal, so callers need no Unknown case.
    /// </summary>
    private static ORV.Login.Platform GlobalHubLastLoginPlatform() =>
        ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.AndroidGlobal), "ORV.AndroidGlobalLogin", "GetLastLoginPlatform") is ORV.Login.Platform p && p != ORV.Login.Platform.Unknown
            ? p
            : ORV.Login.Platform.AndroidGlobal;

    /// <summary>
    /// Counterpart of ResolveIdentity that LoginV3 uses for its log line: it copies no init
    /// parameters, leaves an Unknown last platform as it is for OtherChannel, and returns the input
    /// platform when a lookup throws.
    /// </summary>
    public static ORV.Login.Platform GetLoginRealPlatform(ORV.Login.Platform platform)
    {
        try
        {
            return platform switch
            {
                ORV.Login.Platform.OtherChannel => ChannelLoginStore.OtherChannelLastLoginPlatform(),
                ORV.Login.Platform.AndroidGlobal => GlobalHubLastLoginPlatform(),
                ORV.Login.Platform.Android => OrvSdk.GetPlatformFromCcn(ORV.Login.Platform.Android),
                _ => platform,
            };
        }
        catch (Exception e)
        {
            Log("Exception Get login real platform.e={0} platform={1}", e.Message, platform);
            return platform;
        }
    }

    private void AfterAuthorized(ORV.Login.Platform hub, ORV.Login.Platform identity, string? message, object? data, AuthCallBack? callback, bool queryCharacterWhenLogin)
    {
        // True means the callback has already been answered and the hub logged out, so the later
        // steps must not run.
        if (InternalCheckPhoneBind(hub, identity, callback, message, data)) return;
        if (identity == ORV.Login.Platform.Anonymous)
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, data);
            Batch("cp_init_and_login_callback", F("code: {0}, message: {1}, data: {2}", 0, message, T(data)), identity.ToString());
            return;
        }
        CheckCertificationStatus(identity, passed =>
        {
            if (!passed)
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE, NotPassedCertification, "");
                return;
            }
            bool autoBinding = SDKAuthParameterTool.Instance.GetCustomParamsBool(AuthParameterKey.AutoBinding);
            // The query has two separate uses: the caller asked for it, or auto-binding must know
            // whether the account is empty.
            if (sAuthType == AuthType.Login && (autoBinding || queryCharacterWhenLogin))
            {
                CheckTheAccountHasCharacter(CurrentAccountID, (c, m, d) =>
                {
                    // A failed query has a different code, so it can't start a bind; only a
                    // confirmed empty list on these three platforms does.
                    if (c == AuthV3CallbackCode.AUTH_EMPTY_CHARACTER && identity is ORV.Login.Platform.Facebook or ORV.Login.Platform.GooglePlusV3 or ORV.Login.Platform.GooglePlayGames)
                    {
                        OrvThreadMgr.RunInMainThread(() => CheckAutoBindingAnonymous(identity, (bc, bm, bd) =>
                        {
                            // AUTH_NOT_SUPPORT_ERROR stands for "no bind made", so the caller gets
                            // the character result; other bind results replace it.
                            if (bc == AuthV3CallbackCode.AUTH_NOT_SUPPORT_ERROR) callback?.Invoke(c, m, d);
                            else callback?.Invoke(bc, bm, bd);
                        }));
                        return;
                    }
                    // Without queryCharacterWhenLogin the query served auto-binding alone, so the
                    // caller gets the authorisation's success even if the query failed.
                    if (!queryCharacterWhenLogin) callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, data);
                    else callback?.Invoke(c, m, d);
                });
                return;
            }
            callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, data);
            Batch("cp_init_and_login_callback", F("code: {0}, message: {1}, data: {2}", 0, message, T(data)), identity.ToString());
        });
    }

    /// <summary>
    /// Returns true only when it has ended the login itself. An unbound account with hub Android
    /// and identity OpenWeixin, where IsNeedCheckPhone holds, is logged out and answered with
    /// AUTH_ACCOUNT_UNBOUND_PHONE; with hub Facebook the first test already returns false.
    /// </summary>
    public bool InternalCheckPhoneBind(ORV.Login.Platform hub, ORV.Login.Platform identity, AuthCallBack? callback, string? message, object? data)
    {
        if (hub != ORV.Login.Platform.Android || V3SDKManager.Instance.AuthResultInfo.IsBindPhone) return false;
        if (identity is not (ORV.Login.Platform.OpenWeixin or ORV.Login.Platform.Anonymous)) return false;
        if (!DomesticChannelRules.IsNeedCheckPhone()) return false;
        SDKLogin.Logout(ORV.Login.Platform.Android);
        callback?.Invoke(AuthV3CallbackCode.AUTH_ACCOUNT_UNBOUND_PHONE, message, data);
        return true;
    }

    /// <summary>
    /// Logs in as Anonymous first and then binds the given platform through
    /// RespondsBindAccountAuthorize. A switched-off setting, a failed anonymous login and missing
    /// bind parameters all answer AUTH_NOT_SUPPORT_ERROR, which AfterAuthorized takes as its cue to
    /// fall back.
    /// </summary>
    public void CheckAutoBindingAnonymous(ORV.Login.Platform platform, AuthCallBack? callback)
    {
        // Needed although AfterAuthorized reads the same setting: with queryCharacterWhenLogin
        // set, it gets here even when auto-binding is off.
        bool config = SDKAuthParameterTool.Instance.GetCustomParamsBool(AuthParameterKey.AutoBinding);
        Log("Check auto binding third platform with Anonymous.config={0} platform={1}", config, platform);
        if (!config)
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_NOT_SUPPORT_ERROR, "Not config", null);
            return;
        }
        Log("Now, auto to bind Anonymous with the third platform which none character." + platform);
        var hubParameter = GetChannelPlatformInitParameter();
        var parameter = new SDKAuthInitparameter
        {
            Platform = ORV.Login.Platform.Anonymous,
            Udid = hubParameter?.Udid ?? "",
            Account = hubParameter?.Account ?? "",
            Password = hubParameter?.Password ?? "",
        };
        Log("To login Anonymous at first before bind third platform which none character." + platform);
        SDKAuth.InitAndLoginV3Inner(parameter, (code, message, data) =>
        {
            Log("Finish login Anonymous at first before bind third platform which none character.{0} {1} {2}", code, message, T(data));
            if (code != AuthV3CallbackCode.AUTH_SUCCESS)
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_NOT_SUPPORT_ERROR, "Anonymous login failed", null);
                return;
            }
            RespondsBindAccountAuthorize(platform, (bc, bm, bd) =>
            {
                // Only this bind code is translated; the others, failures included, reach the
                // callback unchanged.
                if (bc == AuthV3CallbackCode.AUTH_MISSING_PARAMTERS)
                {
                    Log("Fail auto to bind Anonymous with the third platform while missing paramter.{0} {1} {2}", bc, bm, T(bd));
                    callback?.Invoke(AuthV3CallbackCode.AUTH_NOT_SUPPORT_ERROR, F("Auto bind failed exist paramter text.platform={0} message={1} data1={2}", platform, bm, T(bd)), null);
                    return;
                }
                Log("Finish auto to bind Anonymous with the third platform which none character.{0} {1} {2}", bc, bm, T(bd));
                callback?.Invoke(bc, bm, bd);
            });
        }, false);
    }
}
