/*
 * Takes the game from its login parameters to an account result. InitAndLoginV3 records the auth
 * type and enters InitAndLoginV3Inner, which throttles calls, resolves the platform and
 * initialises SDKAuthImplement. When that succeeds, LoginV3WithCheckAntiAddiction calls LoginV3,
 * which tries a token refresh before the full login, and then runs the play-time check if the
 * channel wants it. Each step starts in the callback of the previous one. The extension and udid
 * are shared through the SDKAuthImplement instance, and the auth type through the static
 * sAuthType.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>The game's main road into an account: init, silent refresh, full login and the play-time check.</summary>
public partial class SDKAuth
{
    /// <summary>
    /// Lets numbers that arrive as quoted text, such as "42", fill numeric model properties.
    /// Without it such a reply would throw and the listener would get OnFail.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions sModelOptions = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Builds the parameter object from loose arguments. The udid is required on every platform,
    /// user and password only for Anonymous; a missing one is reported through the callback and no
    /// init is started.
    /// </summary>
    public static void InitV3(ORV.Login.Platform platform, AuthCallBack? callback, string? clientId, string? clientKey, object? extension, string? user, string? password, string? udid)
    {
        if (string.IsNullOrEmpty(udid))
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_MISSING_PARAMTERS, "Missing parameter : udid", "");
            return;
        }
        SDKAuthImplement.Instance.Udid = udid;
        if (platform == ORV.Login.Platform.Anonymous)
        {
            if (string.IsNullOrEmpty(user))
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_MISSING_PARAMTERS, "Missing parameter : user", "");
                return;
            }
            if (string.IsNullOrEmpty(password))
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_MISSING_PARAMTERS, "Missing parameter : password", "");
                return;
            }
        }
        // Kept on the shared instance because LoginV3 reads it from there later, for both the
        // refresh and the full login.
        SDKAuthImplement.Instance.Extension = extension;
        var parameter = new SDKAuthInitparameter { Udid = udid, Platform = platform };
        // The extension fills a different field by platform: permissions for Facebook, the app key
        // for GooglePlusV3. Other platforms find it only on the shared instance.
        switch (platform)
        {
            case ORV.Login.Platform.Facebook: parameter.Permissions = MiniJSON.ToText(extension); break;
            case ORV.Login.Platform.GooglePlusV3: parameter.AppKey = MiniJSON.ToText(extension); break;
            case ORV.Login.Platform.Anonymous: parameter.Account = user; parameter.Password = password; TokenMask.Register(password); break;
        }
        SDKAuthImplement.Instance.InitV3(parameter, callback);
    }

    public static void InitV3(SDKAuthInitparameter? parameter, AuthCallBack? callback) => SDKAuthImplement.Instance.InitV3(parameter, callback);

    public static void InitAndLoginV3(SDKAuthInitparameter? parameter, AuthCallBack? callback, bool queryCharacterWhenLogin)
    {
        // Set before the shared inner method runs, since its log and the later character events
        // report this value. SwitchAccountV3 enters the same method with AuthType.Switch.
        sAuthType = AuthType.Login;
        InitAndLoginV3Inner(parameter, callback, queryCharacterWhenLogin);
    }

    /// <summary>The model form: a success carries the account reply, turned into the listener's calls.</summary>
    public static void InitAndLoginV3(SDKAuthInitparameter? parameter, IAuthLoginCallback? listener, bool queryCharacterWhenLogin)
    {
        InitAndLoginV3(parameter, (code, message, data) =>
        {
            if (listener == null) return;
            // AUTH_EMPTY_CHARACTER is also a failure in this form, because only AUTH_SUCCESS goes
            // on to the model. The listener gets the number of the callback code here, and 1 for
            // the reply problems found below.
            if (code != AuthV3CallbackCode.AUTH_SUCCESS)
            {
                listener.OnFail((int)code, message);
                return;
            }
            if (data is not string text || string.IsNullOrWhiteSpace(text))
            {
                listener.OnFail(1, "account login callback data is null");
                return;
            }
            Model.AccountLoginModel? model;
            try
            {
                // An empty object is rejected too, as it would otherwise become a model with
                // nothing but default values.
                if (MiniJSON.Deserialize(text) is not Dictionary<string, object?> { Count: > 0 } d)
                {
                    listener.OnFail(1, "account login callback data is not a json string, data = " + text);
                    return;
                }
                // Checked before the model is built, so that an error reply delivered with a
                // success code can't reach OnSuccess.
                if (d.ContainsKey("error_code"))
                {
                    listener.OnFail(1, d.TryGetValue("error_msg", out var m) ? m as string : null);
                    return;
                }
                model = System.Text.Json.JsonSerializer.Deserialize<Model.AccountLoginModel>(text, sModelOptions);
            }
            catch (Exception e)
            {
                listener.OnFail(1, "parse account login callback data cause exception, e = " + e.Message);
                return;
            }
            if (model == null) listener.OnFail(1, "account login callback data is null");
            else listener.OnSuccess(model);
        }, false);
    }

    internal static void InitAndLoginV3Inner(SDKAuthInitparameter? parameter, AuthCallBack? callback, bool queryCharacterWhenLogin)
    {
        if (parameter == null)
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_MISSING_PARAMTERS, "auth init miss necessary params", "");
            return;
        }
        Log("InitAndLoginV3Inner authType:{0}, params:{1}", sAuthType, parameter);
        Batch("cp_init_and_login", parameter.ToString(), parameter.Platform.ToString());
        // Keeps the platform the caller asked for, because parameter.Platform may be rewritten
        // below.
        var given = parameter.Platform;
        // The key contains the requested platform, so each platform is throttled separately, and
        // an Android call counts as Android even if it is converted to Phone or Anonymous
        // afterwards.
        if (CommonUtil.Instance.IsApiInvokedTooQuick("InitAndLoginV3_" + given, 200))
        {
            Log("Init and login v3 call frequently.Try again with some delay.{0}", given);
            callback?.Invoke(AuthV3CallbackCode.AUTH_API_IN_PROGRESS, GlobalUtil.sApiRequestInProgress, null);
            Upload("sdk_login_call_frequently", "AUTH_API_IN_PROGRESS", GlobalUtil.sApiRequestInProgress, given.ToString());
            return;
        }
        // Android can carry another login in its arguments. A login_type of "Phone" or "Anonymous"
        // rewrites the caller's own parameter object; another value, or none, leaves it as
        // Android. With "Phone" and no verification_code, for example, Platform becomes Phone and
        // Code becomes an empty string.
        if (given == ORV.Login.Platform.Android && parameter.Args != null && parameter.Args.TryGetValue("login_type", out var loginType))
        {
            string type = MiniJSON.ToText(loginType) ?? "";
            if (type == nameof(ORV.Login.Platform.Phone))
            {
                parameter.Platform = ORV.Login.Platform.Phone;
                parameter.Phone = ArgText(parameter, "phone_number");
                parameter.Code = ArgText(parameter, "verification_code");
                Log("Platform.Android convert to Platform.Phone");
            }
            else if (type == nameof(ORV.Login.Platform.Anonymous))
            {
                parameter.Platform = ORV.Login.Platform.Anonymous;
                parameter.Account = ArgText(parameter, "account");
                parameter.Password = ArgText(parameter, "password");
                TokenMask.Register(parameter.Password);
                Log("Platform.Android convert to Platform.Anonymous");
            }
        }
        // Read after the conversion, so that init, login and the reports from here on use the
        // resolved platform.
        var platform = parameter.Platform;
        Log("Auth platform:{0} InitAndLoginV3", platform);
        // The SDK itself must be initialised already. That is a separate condition from the
        // SDKAuthImplement.InitV3 call below, which prepares the login for this parameter.
        if (!V3SDKManager.Instance.isInit)
        {
            Log("Auth platform:{0} Fail InitAndLoginV3,None init?", platform);
            callback?.Invoke(AuthV3CallbackCode.AUTH_SDK_INIT_ERROR, "Fail InitAndLoginV3,None init?", null);
            Batch("cp_init_and_login_callback", "Fail InitAndLoginV3,None init?", platform.ToString());
            return;
        }
        SDKAuthImplement.Instance.InitV3(parameter, (code, message, data) =>
        {
            string text = F("Code: {0}, message: {1}, data: {2}", code, message, T(data));
            Batch("sdk_login_init_callback", text, platform.ToString());
            Upload("sdk_login_init_callback", code.ToString(), text, platform.ToString());
            Log("Auth platform:{0} InitAndLoginV3...InitV3 callback, code:{1}, message:{2}", platform, code, message);
            if (code != AuthV3CallbackCode.AUTH_SUCCESS)
            {
                Log("Auth platform:{0} InitAndLoginV3...InitV3 failed, code:{1}, message:{2}", platform, code, message);
                callback?.Invoke(code, message, data);
                Batch("cp_init_and_login_callback", text, platform.ToString());
                return;
            }
            Log("Auth platform:{0} InitAndLoginV3...InitV3 success, start LoginV3", platform);
            // The retry count is read once here and passed down, so each new login request starts
            // with the full number.
            LoginV3WithCheckAntiAddiction(platform, callback, queryCharacterWhenLogin, AccountSettings.PlayTimeCheckRetries);
        });
    }

    /// <summary>
    /// Missing arguments, a missing key and a null text all give an empty string, so callers never
    /// have to handle null.
    /// </summary>
    private static string ArgText(SDKAuthInitparameter parameter, string key) =>
        parameter.Args != null && parameter.Args.TryGetValue(key, out var v) ? MiniJSON.ToText(v) ?? "" : "";

    /// <summary>
    /// The login followed by the play-time check where the channel asks for it. An answer of the check
    /// other than 2000 and 2003 starts the login again, at most <paramref name="retriesLeft"/> times;
    /// then the caller gets 1 with the check's message and data.
    /// </summary>
    private static void LoginV3WithCheckAntiAddiction(ORV.Login.Platform platform, AuthCallBack? callback, bool queryCharacterWhenLogin, int retriesLeft)
    {
        string setting = GetChannelCustomParams("CheckAntiAddiction") ?? "";
        // A channel without the setting yields an empty string and skips the check; "TRUE" and
        // "true" both turn it on.
        bool wanted = string.Equals(setting, "true", StringComparison.OrdinalIgnoreCase);
        Log("Auth platform:{0} LoginV3WithCheckAntiAddiction.needCheckAntiAddiction={1}", platform, setting);
        LoginV3(platform, (code, message, data) =>
        {
            Log("Finish auth platform:{0} LoginV3WithCheckAntiAddiction.needCheckAntiAddiction={1}", platform, setting);
            // Only a login that produced an account, with or without a character, goes on to the
            // check. Other codes reach the caller unchanged.
            if (!wanted || code is not (AuthV3CallbackCode.AUTH_SUCCESS or AuthV3CallbackCode.AUTH_EMPTY_CHARACTER))
            {
                callback?.Invoke(code, message, data);
                return;
            }
            // The exemption for anonymous accounts depends on the platform actually logged in
            // with, which can differ from the one requested.
            var real = SDKAuthImplement.GetLoginRealPlatform(platform);
            if (real == ORV.Login.Platform.Anonymous)
            {
                Log("Not need check AntiAddiction while auth platform is platform={0} realPlatform={1}.", platform, real);
                callback?.Invoke(code, message, data);
                return;
            }
            Log("To CheckAuthedAntiAddiction.platform={0} realPlatform={1}.", platform, real);
            AntiAddictionManager.Instance.CheckAuthedAntiAddiction((succeeded, checkCode, checkMessage, checkData) =>
            {
                // The caller receives the message and data of the check here, not those of the
                // login.
                if (succeeded && checkCode == 2000)
                {
                    callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, checkMessage, checkData);
                    return;
                }
                // This answer is final and isn't retried. If an exit callback is registered it is
                // called instead of the login callback, so the caller of the login hears nothing
                // from this method.
                if (checkCode == 2003)
                {
                    var exit = AntiAddictionManager.Instance.ExitCallBack;
                    if (exit != null) exit(ORV.Login.ResultCode.ExitGame, checkMessage ?? "");
                    else callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, checkMessage, checkData);
                    return;
                }
                // Starting with 2, the login can run three times: with 2, 1 and 0 left. A failed
                // check at 0 ends here.
                if (retriesLeft <= 0)
                {
                    callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, checkMessage, checkData);
                    return;
                }
                // Repeats the login as well as the check, so the refresh is tried again too.
                LoginV3WithCheckAntiAddiction(platform, callback, queryCharacterWhenLogin, retriesLeft - 1);
            });
        }, queryCharacterWhenLogin);
    }

    /// <summary>Refresh attempt first, then the full login.</summary>
    public static void LoginV3(ORV.Login.Platform platform, AuthCallBack? callback, bool queryCharacterWhenLogin)
    {
        Log("Auth platform:{0} LoginV3", platform);
        // Captured before the refresh starts, so the full login gets the same extension even if
        // the shared one changes while the refresh is running.
        var extension = SDKAuthImplement.Instance.Extension;
        SDKAuthImplement.Instance.RefreshTokenV3(platform, (code, message, data) =>
        {
            Log("Auth LoginV3-RefreshTokenV3 platform:{0} finished. code:{1} message:{2} data:{3}", platform, code, message, T(data));
            if (code == AuthV3CallbackCode.AUTH_SUCCESS)
            {
                callback?.Invoke(code, message, data);
                Batch("cp_init_and_login_callback", F("RefreshTokenV3 callback. code: {0}, message: {1}", code, message), platform.ToString());
                return;
            }
            // The user has to correct the phone password, so the code goes straight back. On other
            // platforms the same code leads to the full login.
            if (code == AuthV3CallbackCode.AUTH_PHONE_LOGIN_PASSWORD_INVALID && platform == ORV.Login.Platform.Phone)
            {
                callback?.Invoke(code, message, data);
                Batch("cp_init_and_login_callback", F("RefreshTokenV3 callback.code: {0}, message: {1}, data: {2}", code, message, T(data)), platform.ToString());
                return;
            }
            // A banned device or account ends here without a full login.
            if (code is AuthV3CallbackCode.AUTH_DEVICE_BANNED_ERROR or AuthV3CallbackCode.AUTH_ACCOUNT_BANNED_ERROR)
            {
                callback?.Invoke(code, message, data);
                return;
            }
            Log("Auth platform:{0} RefreshTokenV3 callback failed, start AuthImplement LoginV3", platform);
            // The full login gets the caller's callback directly, so its result doesn't pass
            // through this method again. Whether to query characters matters only on this path;
            // the refresh isn't told.
            SDKAuthImplement.Instance.LoginV3(platform, callback, extension, queryCharacterWhenLogin);
        }, extension);
    }

    /// <summary>The full login without a refresh attempt.</summary>
    public static void LoginV3(ORV.Login.Platform platform, AuthCallBack? callback, object? extension) =>
        SDKAuthImplement.Instance.LoginV3(platform, callback, extension, false);
}
