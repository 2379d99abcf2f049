/*
 * Sends account, e-mail and verification-code requests to the auth server and translates the
 * replies into AuthV3CallbackCode values. AccountRequest is the common way out; the reply lambdas
 * then follow one of two styles. The e-mail query and the two verify calls go by the request's
 * success flag and pass the body on unparsed, while the find and code-request calls parse the body
 * and decide from its fields. AccountFind and FindAccount read the same endpoint but return
 * different shapes, a plain list and an AccountInfo.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>Account-service calls around the account itself.</summary>
public sealed partial class SDKAuthImplement
{
    /// <summary>
    /// Fixes the server name to Auth, so callers give only path, method and fields. The fields may
    /// be null, as in GetAccountEmails.
    /// </summary>
    private static void AccountRequest(string path, SDKCore.Method method, Dictionary<string, object?>? fields, Http2.RequestCallBack callback) =>
        SDKCore.ORVAccountRequest(Names.ServerName.Auth, path, method, fields, callback);

    /// <summary>
    /// Answers with a list of ChannelAccount. The account id comes from V3SDKManager; without one
    /// the call ends before a request is sent, and data is an empty string. Failures after the
    /// request carry an empty list instead, so a caller must look at the code before casting data.
    /// </summary>
    public void AccountFind(AuthCallBack? callback)
    {
        string accountId = V3SDKManager.Instance.AccountId;
        if (string.IsNullOrEmpty(accountId))
        {
            Log("Fail find account while Missing account id.");
            callback?.Invoke(AuthV3CallbackCode.AUTH_MISSING_PARAMTERS, "Missing account id!", "");
            return;
        }
        AccountRequest("/account/find", SDKCore.Method.Get, new Dictionary<string, object?> { ["account_id"] = accountId }, (success, message, body) =>
        {
            Log("AccountFind jsonString = " + body);
            var empty = new List<ChannelAccount>();
            try
            {
                var d = MiniJSON.Deserialize(body) as Dictionary<string, object?>;
                string errorCode = MiniJSON.SafeGetString(d, "error_code");
                // The body decides here, not the success flag. A code counts as an error only from
                // two characters up: "0" has length 1 and passes, "5020" has length 4 and fails.
                if (d != null && errorCode.Length >= 2)
                {
                    Log("Fail find account while response error code.errorCode=" + errorCode + " message=" + message);
                    callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "AccountFind Response error code.errorCode=" + errorCode + " message=" + message, empty);
                    return;
                }
                if (d == null)
                {
                    Log("Fail find account while response data is null");
                    callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "AccountFind Fail find account while response data is null", empty);
                    return;
                }
                var accounts = JsonValue.Required(d, "accounts");
                var list = new List<ChannelAccount>();
                // If accounts holds something other than a list, the result is still success, with
                // no entries.
                if (accounts is List<object?> entries)
                    foreach (var entry in entries) list.Add(ReadChannelAccount(entry, ""));
                callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, "Success!", list);
            }
            catch (Exception e)
            {
                Log("AccountFind Exception find account e={0} message={1}", e.Message, message);
                callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, F("AccountFind Exception find account! e={0} message={1}", e.Message, message), empty);
            }
        });
    }

    /// <summary>
    /// Fills an AccountInfo, adding the ext_info fields to the account list. An id made only of
    /// spaces is refused as well, because the test is IsNullOrWhiteSpace.
    /// </summary>
    public void FindAccount(AuthCallBack? callback)
    {
        string accountId = V3SDKManager.Instance.AccountId;
        if (string.IsNullOrWhiteSpace(accountId))
        {
            Log("Fail find account while Missing account id.");
            callback?.Invoke(AuthV3CallbackCode.AUTH_MISSING_PARAMTERS, "Missing account id!", "");
            return;
        }
        AccountRequest("/account/find", SDKCore.Method.Get, new Dictionary<string, object?> { ["account_id"] = accountId }, (success, message, body) =>
        {
            Log("FindAccount {0}, {1}", success, body);
            // Created before parsing, with a non-null list, so the error and exception paths can
            // hand back the same object; after an exception it may already hold the entries read
            // so far.
            var info = new AccountInfo { Accounts = new List<ChannelAccount>() };
            try
            {
                if (MiniJSON.Deserialize(body) is Dictionary<string, object?> d)
                {
                    string errorCode = MiniJSON.SafeGetString(d, "error_code");
                    if (errorCode.Length >= 2)
                    {
                        Log("Fail find account while response error code.errorCode=" + errorCode + " message=" + message);
                        callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "FindAccount Response error code.errorCode=" + errorCode + " message=" + message, info);
                        return;
                    }
                    // Both accounts and ext_info are optional: a missing key or another type
                    // leaves that part of info as it was created, and the call still succeeds.
                    if (d.TryGetValue("accounts", out var accounts) && accounts is List<object?> entries)
                        foreach (var entry in entries) info.Accounts.Add(ReadChannelAccount(entry, null));
                    if (d.TryGetValue("ext_info", out var ext) && ext is Dictionary<string, object?> e)
                    {
                        info.IdCard = MiniJSON.SafeGetString(e, "idcard");
                        info.IdName = MiniJSON.SafeGetString(e, "idname");
                        info.Language = MiniJSON.SafeGetString(e, "language");
                        info.Others = MiniJSON.SafeGetString(e, "others");
                        info.PhoneNumber = MiniJSON.SafeGetString(e, "phone_num");
                        info.Region = MiniJSON.SafeGetString(e, "region");
                    }
                }
                callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, "Success!", info);
            }
            catch (Exception e)
            {
                Log("FindAccount Exception find account e={0} message={1}", e.Message, message);
                callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, F("FindAccount Exception find account! e={0} message={1} data={2}", e.Message, message, body), info);
            }
        });
    }

    /// <summary>
    /// Maps one element of accounts to a ChannelAccount. An element that isn't an object still
    /// yields a record, so the list keeps its length; only UserTypeString is set then, to "" for
    /// AccountFind and null for FindAccount.
    /// </summary>
    private static ChannelAccount ReadChannelAccount(object? entry, string? typeWhenNotObject)
    {
        if (entry is not Dictionary<string, object?> d) return new ChannelAccount { UserTypeString = typeWhenNotObject };
        string type = MiniJSON.SafeGetString(d, "user_type");
        return new ChannelAccount
        {
            UserType = CommonUtil.GetPlatformFromType(type),
            UserTypeString = type,
            UserName = MiniJSON.SafeGetString(d, "user_name"),
            LastLogin = MiniJSON.SafeGetString(d, "last_login"),
            CreateTime = MiniJSON.SafeGetString(d, "create_time"),
            Email = MiniJSON.SafeGetString(d, "email"),
        };
    }

    /// <summary>
    /// The body goes to the callback as raw text, so the caller has to parse it.
    /// </summary>
    public void GetAccountEmails(AuthCallBack? callback) =>
        AccountRequest("/account/email", SDKCore.Method.Get, null, (success, message, body) =>
        {
            Log("GetAccountEmails success={0} message={1} content={2}", success, message, body);
            callback?.Invoke(success ? AuthV3CallbackCode.AUTH_SUCCESS : AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, message, body);
        });

    /// <summary>
    /// The code is registered with TokenMask before the request that carries it goes out. A null
    /// phone stays null in the fields.
    /// </summary>
    public void VerifyPhoneCode(string? phone, string? code, AuthCallBack? callback)
    {
        TokenMask.Register(code);
        var fields = new Dictionary<string, object?> { ["phone_number"] = phone, ["verification_code"] = code };
        AccountRequest("/sms/verify/verification/code", SDKCore.Method.Post, fields, (success, message, body) =>
            callback?.Invoke(success ? AuthV3CallbackCode.AUTH_SUCCESS : AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, message, body));
    }

    /// <summary>
    /// Same flow as VerifyPhoneCode, but a null address is sent as an empty string.
    /// </summary>
    public void VerifyMailboxCode(string? mailAddress, string? code, AuthCallBack? callback)
    {
        TokenMask.Register(code);
        var fields = new Dictionary<string, object?> { ["email"] = mailAddress ?? "", ["verification_code"] = code };
        AccountRequest("/email/verify/verification/code", SDKCore.Method.Post, fields, (success, message, body) =>
            callback?.Invoke(success ? AuthV3CallbackCode.AUTH_SUCCESS : AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, message, body));
    }

    /// <summary>
    /// Requests a phone code and classifies the reply in a fixed order: unreadable body, success
    /// true, no error_code, error_code 5020, any other error_code. For
    /// {"success":false,"error_code":5020} the first three tests fall through and the callback gets
    /// AUTH_GET_VERIFICATION_CODE_EXCEED_LIMIT.
    /// </summary>
    public void RequestPhoneCode(string? phone, AuthCallBack? callback)
    {
        var fields = new Dictionary<string, object?> { ["phone_number"] = phone, ["game_name"] = Engine.Application.ProductName ?? "" };
        AccountRequest("/sms/verification/code", SDKCore.Method.Post, fields, (success, message, body) =>
        {
            // A missing body becomes empty text, so parsing, log lines and callback data work with
            // a non-null string.
            body ??= "";
            // Logs and answers in one step. It doesn't leave the lambda, so a use before the end
            // must be followed by return.
            void Fail(AuthV3CallbackCode code, string text, object? data)
            {
                Log(text);
                callback?.Invoke(code, text, data);
            }
            try
            {
                if (MiniJSON.Deserialize(body) is not Dictionary<string, object?> d)
                {
                    Fail(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "RequestPhoneCode Fail while response dict invalid.message=" + message + " data=" + body, body);
                    return;
                }
                if (d.TryGetValue("success", out var s) && JsonValue.ToBool(s))
                {
                    callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, body);
                    return;
                }
                if (!d.TryGetValue("error_code", out var errorCode))
                {
                    Fail(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "Fail Request Phone Verification Code while not success. data=" + body, body);
                    return;
                }
                if (JsonValue.ToInt(errorCode) == 5020)
                {
                    Log("get phone code exceed limit. message = " + message + ", data = " + body);
                    callback?.Invoke(AuthV3CallbackCode.AUTH_GET_VERIFICATION_CODE_EXCEED_LIMIT, "get phone code exceed limit", body);
                    return;
                }
                Fail(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "Fail Request Phone Verification Code while response not succeed.message=" + message + " data=" + body, body);
            }
            catch (Exception e)
            {
                // A conversion that throws in the tests above also lands here; the exception's
                // text replaces the server message, and data is an empty string.
                Fail(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "Fail Request Phone Verification Code while response dict invalid.message=" + e.Message + " " + body, "");
            }
        });
    }

    /// <summary>
    /// Follows the test order of RequestPhoneCode, with a language code added to the fields and
    /// some failures uploaded as events. A null address, product name or language is sent as an
    /// empty string.
    /// </summary>
    public void GetMailboxCode(string? mailAddress, AuthCallBack? callback)
    {
        var fields = new Dictionary<string, object?>
        {
            ["email"] = mailAddress ?? "",
            ["game_name"] = Engine.Application.ProductName ?? "",
            ["language"] = Foundation.LocaleLanguageCode() ?? "",
        };
        AccountRequest("/email/verification/code", SDKCore.Method.Post, fields, (success, message, body) =>
        {
            body ??= "";
            // The format's four slots are success, message, body and the request fields after
            // Redact.Map. An event is sent for an unreadable body, a missing error_code and an
            // exception, but not for the 5020 limit or other error_code values, which only reach
            // the callback.
            void Event(string format) => Upload(UploadLogUtil.Instance.CN_ORV_LOGIN_GET_MAIL_CODE, "AUTH_UNKNOWN_ERROR", F(format, success, message, body, Redact.Map(fields)), "Email");
            try
            {
                if (MiniJSON.Deserialize(body) is not Dictionary<string, object?> d)
                {
                    callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "Fail Request Mailbox Verification Code while response dict invalid.message=" + message + " data=" + body, "");
                    Event("While response dict invalid.success={0} message={1} data={2} param={3}");
                    return;
                }
                if (d.TryGetValue("success", out var s) && JsonValue.ToBool(s))
                {
                    callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, body);
                    return;
                }
                // Built once because two branches below answer with it: no error_code, and an
                // error_code other than 5020.
                string notSucceeded = "Fail Request Mailbox Verification Code while response not succeed.message=" + message + " data=" + body;
                if (!d.TryGetValue("error_code", out var errorCode))
                {
                    callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, notSucceeded, body);
                    Event("While response not succeed.success={0} message={1} data={2} param={3}");
                    return;
                }
                if (JsonValue.ToInt(errorCode) == 5020)
                {
                    Log("get mailbox code exceed limit. message = " + message + ", data = " + body);
                    callback?.Invoke(AuthV3CallbackCode.AUTH_GET_VERIFICATION_CODE_EXCEED_LIMIT, "get mailbox code exceed limit", body);
                    return;
                }
                callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, notSucceeded, body);
            }
            catch (Exception e)
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "Fail Request Mailbox Verification Code while code Cause Exception.message=" + e.Message + " data=" + body, "");
                Event("Request Mailbox Verification Code Cause Exception.success={0} message={1} data={2} param={3}");
            }
        });
    }
}
