/*
 * Carries one BindRun through a chain of asynchronous steps that link a new identity to the
 * logged-in account. BindAccount and BindAccountV3 get the run from TakeLock, and each step passes
 * it on: channel login, identity lookup, authorise request, character list, link request, result.
 * A step either starts the next one or ends the run through Finish, and the callbacks holding a
 * run check Answered first, so a run that timed out sends no further request. The public
 * RespondsBindAccountAuthorize joins midway with a run that has neither lock nor timer. _boundSns
 * and CurrentPlatform belong to the instance, not to the run.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>
/// Binding a further identity to the account logged in now: channel login, authorisation of the new
/// identity, its character list, then the link. One binding runs at a time; every ending releases
/// the lock and answers once, and a binding that hears nothing for the time-out answers and ends.
/// </summary>
public sealed partial class SDKAuthImplement
{
    internal const string BindInProgress = "The previous binding process has not ended, and the binding is not allowed";
    internal const string BindTimedOut = "The binding got no answer in time and was ended.";

    /// <summary>
    /// The run that holds the lock, or null when none does. It is set and cleared together with
    /// _notPermittedEnterBind.
    /// </summary>
    private BindRun? mBindRun;

    /// <summary>One binding chain: its caller, and whether it has answered.</summary>
    private sealed class BindRun
    {
        public required AuthCallBack? Callback;
        /// <summary>
        /// Null for a run that was not made by TakeLock; such a run has no time-out.
        /// </summary>
        public OrvTimer? Timer;
        /// <summary>
        /// Goes from false to true once, in Finish, and is never reset; later callbacks read it to
        /// see that the run is over.
        /// </summary>
        public bool Answered;
    }

    /// <summary>
    /// Returns null when another binding holds the lock. The caller has then been answered already,
    /// so the code calling this must simply return and not answer again.
    /// </summary>
    private BindRun? TakeLock(AuthCallBack? callback)
    {
        if (_notPermittedEnterBind)
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_ACCOUNT_BANNED_ERROR, BindInProgress, "");
            return null;
        }
        _notPermittedEnterBind = true;
        var run = new BindRun { Callback = callback };
        mBindRun = run;
        // The time-out is handed to the main thread instead of ending the run on the timer's own,
        // because Finish changes plain fields without any locking.
        var timer = new OrvTimer(AccountSettings.BindTimeout.TotalMilliseconds, false,
            _ => OrvThreadMgr.RunInMainThread(() => Finish(run, AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, BindTimedOut, "")));
        // Stored before the start, so that Finish finds the timer to stop however soon the run
        // ends.
        run.Timer = timer;
        timer.Start();
        return run;
    }

    /// <summary>Ends the chain: releases the lock and answers, once; a late answer of an ended chain is dropped.</summary>
    private void Finish(BindRun run, AuthV3CallbackCode code, string? message, object? data)
    {
        if (run.Answered) return;
        run.Answered = true;
        run.Timer?.Stop();
        // Only the run that holds the lock may release it. A run from the public
        // RespondsBindAccountAuthorize can finish while a locked binding is under way, and without
        // this test it would open the lock for a second one.
        if (ReferenceEquals(mBindRun, run))
        {
            mBindRun = null;
            _notPermittedEnterBind = false;
        }
        // The callback comes last, after the run is marked and the lock is free, so the game may
        // start a new binding from inside it without being refused.
        run.Callback?.Invoke(code, message, data);
    }

    /// <summary>
    /// Initialises the channel before logging in, which BindAccountV3 does not do. The extension
    /// given here goes to that initialisation only; the login step takes its argument from the
    /// Extension property.
    /// </summary>
    public void BindAccount(ORV.Login.Platform platform, AuthCallBack? callback, string? extension)
    {
        var run = TakeLock(callback);
        if (run == null) return;
        Log("Bind account in auth implement.{0} extension={1}", platform, extension);
        SDKLogin.Init(platform, (code, message, data) =>
        {
            if (run.Answered) return;
            Log("Finish init while bind account.{0} {1} {2} {3}", platform, code, message, T(data));
            if (code == ORV.Login.ResultCode.OK) RespodnsBindAccountLogin(platform, run);
            else Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_INIT_ERROR, F("{0} init error. code={1} message={2}", platform, code, message), "");
        }, extension, null);
    }

    public void BindAccountV3(SDKAuthInitparameter? parameter, AuthCallBack? callback)
    {
        var run = TakeLock(callback);
        if (run == null) return;
        // A null parameter is accepted and means the Default platform.
        var platform = parameter?.Platform ?? ORV.Login.Platform.Default;
        Log("AuthImpl.BindAccountV3 with SDKAuthInit parameter.platform={0}", platform);
        _boundSns = platform == ORV.Login.Platform.Email ? parameter?.BoundSns ?? "" : "";
        RespodnsBindAccountLogin(platform, run);
    }

    private void RespodnsBindAccountLogin(ORV.Login.Platform platform, BindRun run)
    {
        if (platform == ORV.Login.Platform.Android) InternalSDK.SetBindAction(true);
        // The channel is logged out first so that the login below does not simply pick up the
        // session it already holds. AndroidGlobal and IOSChannel are exempt and keep theirs.
        if (platform is not (ORV.Login.Platform.AndroidGlobal or ORV.Login.Platform.IOSChannel))
        {
            Log("RespodnsBindAccountLogin logout...platform: {0}", platform);
            SDKLogin.Logout(platform);
        }
        _bindPlatform = platform;
        // These three channels are told that the login is for a binding, in place of the game's
        // extension. The others get the extension as JSON text, or null when none is set.
        string? argument = platform is ORV.Login.Platform.AndroidGlobal or ORV.Login.Platform.IOSChannel or ORV.Login.Platform.OtherChannel
            ? GlobalUtil.isBind
            : Extension == null ? null : MiniJSON.ToText(Extension);
        Log("RespodnsBindAccountLogin start...platform: {0}, pers: {1}", platform, argument);
        SDKLogin.Login(platform, (code, message, data) =>
        {
            if (run.Answered) return;
            string dataText = MiniJSON.ToText(data) ?? "";
            Log("RespodnsBindAccountLogin...loginCode: {0}, loginMessage: {1}", code, message);
            if (code == ORV.Login.ResultCode.Cancel)
            {
                Log("third account login failed while user cancel. message = {0} data = {1}", message, dataText);
                Finish(run, AuthV3CallbackCode.AUTH_USER_CANCEL, "Fail response bind account while login cancel. loginMsg=" + message, data);
                return;
            }
            if (code == ORV.Login.ResultCode.OK)
            {
                // Both fields name the channel that was logged in, not the identity found behind
                // it: an OtherChannel login that resolves to Facebook leaves OtherChannel here
                // while the next steps work with Facebook.
                CurrentPlatform = platform;
                CurrentCcnPlatform = platform;
                RespondsBindAccountAuthorize(ResolveBindIdentity(platform), run);
                return;
            }
            // A cancel can also arrive as a plain failure with this exact text. It is tested
            // before the error codes so that the game hears AUTH_USER_CANCEL and not a login
            // error.
            if (message == "user canceled")
            {
                Log("Third account login failed while user canceled. message = {0} data = {1}", message, dataText);
                Finish(run, AuthV3CallbackCode.AUTH_USER_CANCEL, "Fail response bind account while login user canceled. loginMsg=" + message, data);
                return;
            }
            if (IsErrorCodeMatched(dataText, 5006))
            {
                // The number is cast because several enum names share it: 5006 stands for both the
                // phone and the mailbox code mismatch, and 5005 below likewise for a missing
                // account.
                Log("third account login failed while code not match. message = {0} data = {1}", message, dataText);
                Finish(run, (AuthV3CallbackCode)5006, "Fail response bind account while login code not matched. loginMsg=" + message, data);
            }
            else if (IsErrorCodeMatched(dataText, 5005))
            {
                Log("third account login failed while account not exist. message = {0} data = {1}", message, dataText);
                Finish(run, (AuthV3CallbackCode)5005, "Fail response bind account while login account not exist. loginMsg=" + message, data);
            }
            else
            {
                Log("third account login failed. message = {0} data = {1}", message, dataText);
                Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_LOGIN_ERROR, "Fail response bind account while login fail. loginMsg=" + message, data);
            }
        }, false, argument);
    }

    /// <summary>
    /// Some channels only front for other identities, so the platform logged in may not be the one
    /// to bind. The result decides which proxy is read for user and token, and which prefix the
    /// server sees.
    /// </summary>
    private ORV.Login.Platform ResolveBindIdentity(ORV.Login.Platform platform)
    {
        switch (platform)
        {
            case ORV.Login.Platform.OtherChannel:
            {
                var last = ChannelLoginStore.OtherChannelLastBindPlatform();
                // With nothing recorded the channel itself is bound; a recorded Facebook makes
                // Facebook the identity.
                return last == ORV.Login.Platform.Unknown ? platform : last;
            }
            case ORV.Login.Platform.AndroidGlobal:
            {
                var last = ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.AndroidGlobal), "ORV.AndroidGlobalLogin", "GetLastBindPlatform");
                // The reflected call returns a plain object, so the type test also covers null or
                // an unexpected value; either one falls back to the channel itself.
                if (last is ORV.Login.Platform p && p != ORV.Login.Platform.Unknown)
                {
                    Log("To response android global bind auth.{0} {1}", platform, p);
                    return p;
                }
                return platform;
            }
            case ORV.Login.Platform.Android:
                return ResolveIdentity(platform, false, "", "RespodnsBindAccountLogin login ccn platform: {0}");
            default:
                return platform;
        }
    }

    /// <summary>Authorises the identity the platform's channel now holds, for a binding (also the anonymous auto-binding).</summary>
    public void RespondsBindAccountAuthorize(ORV.Login.Platform platform, AuthCallBack? callback) =>
        RespondsBindAccountAuthorize(platform, new BindRun { Callback = callback });

    private void RespondsBindAccountAuthorize(ORV.Login.Platform platform, BindRun run)
    {
        // Looks at the platform's own proxy only, without the Android fallback that GetUser and
        // GetPassword have. A platform without a registered proxy therefore ends below with the
        // parameter error.
        var proxy = ORV.Login.Proxy.P(platform);
        string? bindUser = proxy?.mUserId;
        string? bindPassword = proxy?.mToken;
        // Set anew for every binding, so that an earlier value is not sent along. The link request
        // uses what is stored here: the value from the Email entry's init parameter, or an empty
        // text for other platforms.
        _boundSns = platform == ORV.Login.Platform.Email ? GetPlatformInitParameter(ORV.Login.Platform.Email)?.BoundSns ?? "" : "";
        if (string.IsNullOrWhiteSpace(bindUser) || string.IsNullOrWhiteSpace(bindPassword))
        {
            // Only lengths are logged, never the values; -1 stands for null and 0 for an empty
            // text.
            Engine.Debug.LogWarning(F("Error responds bind account while user id or password empty.{0} length={1} platform={2}", bindUser?.Length ?? -1, bindPassword?.Length ?? -1, platform));
            Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_AUTHORIZE_PARAMETER_ERROR, "User id or password empty.", "");
            return;
        }
        var entry = GetPlatformInitParameter(platform);
        // The platform's own udid comes first, and the instance-wide one fills in when the entry
        // is missing or has none.
        string? udid = !string.IsNullOrEmpty(entry?.Udid) ? entry.Udid : Udid;
        if (string.IsNullOrWhiteSpace(udid))
        {
            string text = F("Fail RespondsBindAccountAuthorize while udid is empty.existInitialized={0} platform={1}", entry != null, platform);
            Log(text);
            Finish(run, AuthV3CallbackCode.AUTH_MISSING_PARAMTERS, text, "");
            return;
        }
        Log("RespondsBindAccountAuthorize platform={0} udid={1}", platform, udid);
        BindAuthorize(ClientID, bindUser, bindPassword, udid, platform, (ok, message, data) =>
        {
            if (run.Answered) return;
            Log("Finish bind authorize platform={0} message={1}", platform, message);
            // The user and password read at the start travel on with the run, so the link concerns
            // the identity that was authorised even if the proxy changes meanwhile.
            if (ok) RespondsBindAccountGetCharacterList(platform, MiniJSON.ToText(data), bindUser, bindPassword, run);
            else Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_AUTHORIZE_ERROR, "Fail bind authorize.message=" + message, data);
        }, null);
    }

    /// <summary>The authorise request of a binding; answers "param error" at once when a value is missing.</summary>
    public void BindAuthorize(string? clientId, string? user, string? password, string? udid, ORV.Login.Platform platform, AuthLoginCallBack? callback, string? scope)
    {
        string path = platform == ORV.Login.Platform.Anonymous ? "/authorize/anonymous" : "/authorize";
        // An anonymous user is sent bare, unlike in PublicAuthorize; the others get the prefix, so
        // id 42 on Facebook becomes "facebook:42".
        string? sentUser = platform == ORV.Login.Platform.Anonymous ? user : platform.ToString().ToLowerInvariant() + ":" + user;
        string sentScope = string.IsNullOrEmpty(scope) ? ScopeText : scope;
        string deviceId = Engine.SystemInfo.DeviceUniqueIdentifier ?? "";
        string clientKey = ClientKey;
        // The check is on user and not on sentUser, because the prefix alone, such as "facebook:",
        // would make an empty id look present. The client key is required as well, since this
        // request sends it, unlike the login requests.
        if (string.IsNullOrEmpty(clientId) || string.IsNullOrEmpty(user) || string.IsNullOrEmpty(password) || string.IsNullOrEmpty(sentScope)
            || string.IsNullOrEmpty(deviceId) || string.IsNullOrEmpty(udid) || string.IsNullOrEmpty(clientKey))
        {
            callback?.Invoke(false, "param error", "");
            return;
        }
        TokenMask.Register(password);
        var fields = new Dictionary<string, string?>
        {
            ["client_id"] = clientId,
            ["user"] = sentUser,
            ["password"] = password,
            ["scope"] = sentScope,
            ["device_id"] = deviceId,
            ["udid"] = udid,
            ["client_key"] = clientKey,
        };
        SDKCore.Post(WithClientId(AuthUrl(path), clientId), Names.ServerName.Auth, fields, (success, message, content) =>
        {
            if (!success)
            {
                callback?.Invoke(false, F("{0} Authorize error, {1}", platform, message), content);
                return;
            }
            var reply = MiniJSON.Deserialize(content) as Dictionary<string, object?>;
            TokenMask.Register(MiniJSON.SafeGetString(reply, "jwt"));
            // A request that went through is not enough: a reply without an account_id is passed
            // on as "auth error", with the content kept for the caller.
            if (MiniJSON.SafeGetString(reply, "account_id").Length > 0) callback?.Invoke(true, "success", content);
            else callback?.Invoke(false, "auth error", content);
        });
    }

    /// <summary>
    /// Takes the new identity's token and ids from the authorise reply and asks for its characters.
    /// The missing values share one error code, so only the message tells which of them was absent.
    /// </summary>
    private void RespondsBindAccountGetCharacterList(ORV.Login.Platform platform, string? reply, string? bindUser, string? bindPassword, BindRun run)
    {
        if (MiniJSON.Deserialize(reply) is not Dictionary<string, object?> { Count: > 0 } d)
        {
            Finish(run, AuthV3CallbackCode.AUTHBIND_ACCOUNT_THIRD_CHANNEL_AUTHORIZE_JSON_ERROR, "Characters dict data empty", reply);
            return;
        }
        string jwt = MiniJSON.SafeGetString(d, "jwt");
        string accountId = MiniJSON.SafeGetString(d, "account_id_str");
        if (jwt.Length == 0) { Finish(run, AuthV3CallbackCode.AUTHBIND_ACCOUNT_THIRD_CHANNEL_JWT_ERROR, "JWT token is empty", reply); return; }
        if (accountId.Length == 0) { Finish(run, AuthV3CallbackCode.AUTHBIND_ACCOUNT_THIRD_CHANNEL_JWT_ERROR, "Bind account id empty", reply); return; }
        // For every platform but Facebook, the account name from the reply replaces the channel's
        // user id and is what gets linked. Facebook keeps the channel id, which
        // RespondsBindAccount then prefixes itself.
        if (platform != ORV.Login.Platform.Facebook) bindUser = MiniJSON.SafeGetString(d, "account_name");
        if (string.IsNullOrWhiteSpace(bindUser)) { Finish(run, AuthV3CallbackCode.AUTHBIND_ACCOUNT_THIRD_CHANNEL_JWT_ERROR, "Bind user id empty", reply); return; }
        // The header is built from the token just received, so the list belongs to the identity
        // being bound and not to the account logged in now.
        var headers = new Dictionary<string, object?> { [SDKCore.JWTTokenKey] = SDKCore.CreateJWTToken(jwt) };
        var fields = new Dictionary<string, object?> { ["account_id"] = accountId };
        SDKCore.ORVResuest(Names.ServerName.GateWay, "/characters", SDKCore.Method.Post, fields, (success, message, content) =>
        {
            if (run.Answered) return;
            if (success)
            {
                Log("To response bind account check character list after get character list succeed.{0}", platform);
                RespondsBindAccountCheckCharacterList(platform, content, bindUser, bindPassword, run);
            }
            else
            {
                Error(F("Fail response bind account get character list while get character list failed.{0} message={1} result={2}", platform, message, content));
                Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_GET_CHARACTER_LIST_ERROR, "Response fail. message=" + message, reply);
            }
        }, headers, true);
    }

    private void RespondsBindAccountCheckCharacterList(ORV.Login.Platform platform, string? reply, string? bindUser, string? bindPassword, BindRun run)
    {
        Log("RespondsBindAccountCheckCharacterList platform = {0} data = {1}", platform, reply);
        // A reply with an error_code is a failure even though the request succeeded, and so is one
        // that is not an object.
        if (MiniJSON.Deserialize(reply) is Dictionary<string, object?> d && MiniJSON.SafeGetString(d, "error_code").Length == 0)
        {
            // An identity that already has characters is not linked. A missing or empty list
            // counts as none: {"characters":[]} goes on to the link, while a list with one entry
            // ends with AUTH_BIND_ACCOUNT_THIRD_CHANNEL_HAS_CHARACTERS (107).
            if (d.TryGetValue("characters", out var list) && list is List<object?> { Count: > 0 })
            {
                Log("this third channel {0} has characters.", platform);
                Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_HAS_CHARACTERS, "Has characters.", reply);
                return;
            }
            RespondsBindAccount(platform, bindUser, bindPassword, run);
            return;
        }
        string errorCode = MiniJSON.SafeGetString(MiniJSON.Deserialize(reply) as Dictionary<string, object?>, "error_code");
        Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_GET_CHARACTER_LIST_ERROR, "Error code. errorCode=" + errorCode, reply);
    }

    private void RespondsBindAccount(ORV.Login.Platform platform, string? bindUser, string? bindPassword, BindRun run)
    {
        string user = bindUser ?? "";
        if (platform == ORV.Login.Platform.Facebook)
        {
            // Whatever follows the first colon is dropped before the prefix is added: both
            // "42:abc" and "42" become "facebook:42".
            int colon = user.IndexOf(':', StringComparison.Ordinal);
            user = platform.ToString().ToLowerInvariant() + ":" + (colon >= 0 ? user[..colon] : user);
        }
        var fields = new Dictionary<string, object?>
        {
            ["for_user"] = "me",
            ["user"] = user,
            ["bound_sns"] = _boundSns,
            ["password"] = bindPassword ?? "",
        };
        // No header for the new identity is passed here, unlike in the character request; the
        // fields name it, and for_user "me" names the account to link it to.
        SDKCore.ORVAccountRequest(Names.ServerName.Auth, "/account_link", SDKCore.Method.Post, fields, (success, message, content) =>
        {
            if (run.Answered) return;
            // This line goes straight to the engine's log, so the raw reply is put through Redact
            // by hand first.
            Engine.Debug.Log(Redact.Text(F("Account link finished success={0} message={1} data={2}", success, message, content)));
            if (success)
            {
                RespondsBindAccountResult(platform, content, run);
                return;
            }
            Log("bind account error. message = " + message + " data = " + content);
            Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_BIND_ERROR, "Response account request fail.message=" + message, content);
        });
    }

    private void RespondsBindAccountResult(ORV.Login.Platform platform, string? reply, BindRun run)
    {
        Log("RespondsBindAccountResult platform={0} data = {1}", platform, reply);
        const string noSuccess = "Responds bind account without success result.result=";
        if (MiniJSON.Deserialize(reply) is not Dictionary<string, object?> d)
        {
            Finish(run, AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_BIND_ERROR, noSuccess, reply);
            return;
        }
        string success = MiniJSON.SafeGetString(d, "success");
        // The link counts as made only when the reply has a non-empty success field. Without one,
        // error_code "5000" becomes AUTH_BIND_ACCOUNT_ALREADY_EXIST_PLATFORM, so the game can tell
        // it from other failures, which all give AUTH_BIND_ACCOUNT_THIRD_CHANNEL_BIND_ERROR.
        if (success.Length == 0)
        {
            var code = MiniJSON.SafeGetString(d, "error_code") == "5000" ? AuthV3CallbackCode.AUTH_BIND_ACCOUNT_ALREADY_EXIST_PLATFORM : AuthV3CallbackCode.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_BIND_ERROR;
            Finish(run, code, noSuccess + success, reply);
            return;
        }
        // The identity that was bound is added to the reply, replacing any platform value in it,
        // so that the game learns it even when it asked for a channel fronting for others. The
        // JSON handed over is therefore written anew and is not the server's text.
        d["platform"] = platform.ToString();
        string json = MiniJSON.Serialize(d);
        Log("Invoke respondsBindAccountResult data = " + json);
        Finish(run, AuthV3CallbackCode.AUTH_SUCCESS, "BIND_SUCCESS!", json);
    }
}
