/*
 * Chooses push back ends for the platform and ties their token events to the message service.
 * PushAutoInit picks the modes, and Init fills the blank registration fields from the session,
 * installs the upload handler through AutoUploadToken and then starts the back end. A token that
 * arrives later runs UploadOnToken, which asks SkipRepeat whether the stored record still covers
 * it and otherwise posts it with RegisterPushTokenToSNS. SetPushArgs has to come before
 * PushAutoInit to have an effect on it. Packets, arguments and the pending callback belong to the
 * current engine run, while the upload record is kept in SdkPrefs.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The push facade: starts the platform's push back end, relays its token and message events, uploads the
/// current character's device token to the message service (once per token, character and reuse window),
/// and reads and writes the character's block-listed message tags.
/// </summary>
public static class SDKPush
{
    /// <summary>
    /// Keys both the back-end registry and the packet table, so a mode has at most one back end and
    /// one automatic upload handler.
    /// </summary>
    public enum Mode { FCM = 0, APNS = 1, BaiduSpp = 2, Android = 3, HuaweiHms = 4 }

    public enum ResultCode { OK = 1, Error = 2 }

    /// <summary>
    /// Also carries the answer of RegisterPushTokenToSNS, where msg is "success" or the error text
    /// and data is null.
    /// </summary>
    public delegate void InitCallBack(ResultCode code, string? msg, object? data);
    public delegate void OnTokenReceived(object? sender, PushTokenReceivedEventArgs args);
    public delegate void OnMessageReceived(object? sender, PushMessageReceivedEventArgs args);
    /// <summary>
    /// On success data is the raw JSON reply, which the caller has to parse; when the request
    /// itself fails it is "".
    /// </summary>
    public delegate void BlockListMessageTagsCallBack(bool success, string? msg, string? data);

    /// <summary>
    /// Preference key of one JSON object: "roleKey" holds the character id, and the token itself is
    /// the name of a second entry whose value is the upload minute as text. UploadOnToken writes it
    /// and SkipRepeat reads it, so the two must agree on this shape.
    /// </summary>
    public const string UploadedTokenKey = "uploadedPushToken";
    private const string RegisterAction = "push_register";
    /// <summary>
    /// Guards the packet table, which AutoUploadToken changes and AutoPacket reads.
    /// </summary>
    private static readonly object sGate = new();
    private static Dictionary<Mode, AutoTokenPacket>? sPackets { get => ServicesRunState.Current.Packets; set => ServicesRunState.Current.Packets = value; }
    private static DeviceRegisterSNSArgs? sRegisterSnsArgs { get => ServicesRunState.Current.RegisterSnsArgs; set => ServicesRunState.Current.RegisterSnsArgs = value; }

    /// <summary>The pending one-shot token callback; the FCM back end calls it with its next token.</summary>
    public static Action<string?>? ReceivedTokenCallback { get => ServicesRunState.Current.ReceivedTokenCallback; set => ServicesRunState.Current.ReceivedTokenCallback = value; }

    /// <summary>A device token as logs show it: masked by the one masker ("" for none).</summary>
    public static string MaskToken(string? token) => Engine.SecretMasker.Value("token", token);

    private static void Log(string message) => LogUtil.I?.Log(message, "");

    private static void Event(string code, string message, string platform = "") =>
        UploadLogUtil.Instance.UploadCallback(RegisterAction, code, message, platform);

    private static bool InEditor => Engine.Application.IsEditor;

    /// <summary>
    /// Gives null in the editor and for a mode with no registered back end; callers use ?. on it,
    /// which turns their call into a no-op.
    /// </summary>
    private static Push.Proxy? BackEnd(Mode mode) => InEditor ? null : Push.Proxy.P(mode);

    /// <summary>
    /// Keeps the reference. PushAutoInit passes this same object to Init, which fills its blank
    /// fields in place, so a value already set wins over the session's.
    /// </summary>
    public static void SetPushArgs(DeviceRegisterSNSArgs? args) => sRegisterSnsArgs = args;

    /// <summary>
    /// A null appInfo fails the guarded pattern, so such an Android device takes the second case,
    /// as one not published on the mainland does. Platforms without a case start no push.
    /// </summary>
    public static void PushAutoInit()
    {
        Log("PushAutoInit");
        var app = V3SDKManager.Instance.appInfo;
        switch (Engine.Application.Platform)
        {
            case Engine.RuntimePlatform.Android when app is { IsPublishedOnMainland: true }:
                Init(Mode.BaiduSpp, sRegisterSnsArgs, AutoCallback(Mode.BaiduSpp), app.BaiduSppAppKey, app.BaiduSppAppSec, false);
                Init(Mode.Android, sRegisterSnsArgs, AutoCallback(Mode.Android), null, null, false);
                break;
            case Engine.RuntimePlatform.Android:
            {
                // A "support_platform" parameter of "huaweihms" selects HuaweiHms; a missing,
                // unreadable or different list selects FCM.
                var mode = IsContainHmsLogin() ? Mode.HuaweiHms : Mode.FCM;
                string? appId = null;
                // An unreadable app id becomes null instead of stopping the start. The Huawei back
                // end then answers Error with its "app id is null" text.
                try { appId = GlobalSDK.Instance.GetCustomParams("hms_app_id"); }
                catch (Exception) { appId = null; }
                Init(mode, sRegisterSnsArgs, AutoCallback(mode), appId, null, false);
                break;
            }
            case Engine.RuntimePlatform.IPhonePlayer:
                Init(Mode.APNS, sRegisterSnsArgs, AutoCallback(Mode.APNS), null, null, false);
                break;
        }
    }

    /// <summary>
    /// The try keeps a failing log or report away from Init, whose own catch would invoke this
    /// callback a second time.
    /// </summary>
    private static InitCallBack AutoCallback(Mode mode) => (code, msg, data) =>
    {
        try
        {
            Log(string.Format(CultureInfo.InvariantCulture, "SDKPush {0} auto Init complete, code:{1}, msg:{2}, data:{3}", mode, code, msg, data));
            if (code != ResultCode.OK) Event(code.ToString(), "SDKPush " + mode + " auto Init complete.msg=" + msg, data?.ToString() ?? "");
        }
        catch (Exception e)
        {
            Log("SDKPush auto Init callback failed." + e.Message);
        }
    };

    /// <summary>
    /// Needs a bundle id, user id, user name and account, checked in that order; the first one
    /// still blank after its fallback ends the call with an Error that names it. Nothing is
    /// installed or started until the four are present.
    /// </summary>
    public static void Init(Mode mode, DeviceRegisterSNSArgs? args, InitCallBack? cb, string? first, string? second, bool debugMode)
    {
        try
        {
            Log("SDKPush Init with mode: " + mode + " debugMode: " + (debugMode ? "True" : "False"));
            if (InEditor)
            {
                // The editor reports OK before args is looked at, so callers can go on without a
                // device.
                cb?.Invoke(ResultCode.OK, string.Format(CultureInfo.InvariantCulture, "Editor not need init push.{0}", Engine.Application.Platform), null);
                return;
            }
            // Null args get a new object; otherwise the caller's object is the one that is
            // completed, and the upload handler keeps using it afterwards.
            args ??= new DeviceRegisterSNSArgs();
            if (string.IsNullOrWhiteSpace(args.BundleID)) args.BundleID = CommonUtil.GetBundleId();
            if (string.IsNullOrWhiteSpace(args.BundleID)) { cb?.Invoke(ResultCode.Error, "bundleId is null or empty error", null); return; }
            var character = V3SDKManager.Instance.CharacterInfo;
            if (string.IsNullOrWhiteSpace(args.UserID)) args.UserID = character.CharacterId;
            if (string.IsNullOrWhiteSpace(args.UserID)) { cb?.Invoke(ResultCode.Error, "userID is null or empty error", null); return; }
            // Falls back to the nickname and then to the character id: with a blank nickname and
            // the id "1001" the name becomes "1001".
            if (string.IsNullOrWhiteSpace(args.UserName)) args.UserName = string.IsNullOrWhiteSpace(character.NickName) ? character.CharacterId : character.NickName;
            if (string.IsNullOrWhiteSpace(args.UserName)) { cb?.Invoke(ResultCode.Error, "username is null or empty error", null); return; }
            if (string.IsNullOrWhiteSpace(args.UserAccount)) args.UserAccount = V3SDKManager.Instance.AccountId;
            if (string.IsNullOrWhiteSpace(args.UserAccount)) { cb?.Invoke(ResultCode.Error, "userAccount is null or empty error", null); return; }
            // Comes before the back end starts, so the handler is already in place when the first
            // token arrives. The result is not looked at: push starts even if automatic upload
            // could not be installed.
            AutoUploadToken(mode, args);
            var backEnd = BackEnd(mode);
            backEnd?.Init((code, msg, data) =>
            {
                if (code == ResultCode.OK) Log(string.Format(CultureInfo.InvariantCulture, "SDKPush {0} Init Success!", mode));
                else Log(string.Format(CultureInfo.InvariantCulture, "SDKPush Init Failed! code:{0}, msg:{1}, data:{2}", code, msg, data));
                cb?.Invoke(code, msg, data);
            }, first, second, debugMode);
        }
        catch (Exception e)
        {
            cb?.Invoke(ResultCode.Error, string.Format(CultureInfo.InvariantCulture, "SDKPush Init Exception:{0}", e.Message), "");
        }
    }

    /// <summary>
    /// Starts a back end without registration data, so it needs no logged-in character and installs
    /// no upload handler. An exception that gets here is logged and not passed to cb.
    /// </summary>
    public static void Init(Mode mode, InitCallBack? cb, string? first, string? second, bool debugMode)
    {
        try
        {
            Log("SDKPush Init with mode: " + mode + " debugMode: " + (debugMode ? "True" : "False"));
            if (InEditor)
            {
                cb?.Invoke(ResultCode.OK, string.Format(CultureInfo.InvariantCulture, "Editor not need init push.{0}", Engine.Application.Platform), null);
                return;
            }
            BackEnd(mode)?.Init(cb, first, second, debugMode);
        }
        catch (Exception e)
        {
            Log("SDKPush Init failed." + e.Message);
        }
    }

    public static void AddTokenReceived(Mode mode, OnTokenReceived? handler) { Log("SDKPush AddTokenReceived with mode: " + mode); BackEnd(mode)?.AddTokenReceived(handler); }

    /// <summary>
    /// Pass the same handler that was added, since delegates are removed by equality. Unlike the
    /// two message methods below, the token methods let a back end's exception through to the
    /// caller.
    /// </summary>
    public static void RemoveTokenReceived(Mode mode, OnTokenReceived? handler) { Log("SDKPush RemoveTokenReceived with mode: " + mode); BackEnd(mode)?.RemoveTokenReceived(handler); }

    public static void AddMessageReceived(Mode mode, OnMessageReceived? handler)
    {
        Log("SDKPush AddMessageReceived with mode: " + mode);
        try { BackEnd(mode)?.AddMessageReceived(handler); }
        catch (Exception) { /* push back-ends are optional; a failing one leaves the listener unregistered */ }
    }

    public static void RemoveMessageReceived(Mode mode, OnMessageReceived? handler)
    {
        Log("SDKPush RemoveMessageReceived with mode: " + mode);
        try { BackEnd(mode)?.RemoveMessageReceived(handler); }
        catch (Exception) { /* push back-ends are optional; a failing one leaves the listener registered as it was */ }
    }

    /// <summary>
    /// Takes one Mode or a sequence of them. With args it replaces the mode's upload handler and
    /// returns true once the new one is installed; with null args it just removes the handler and
    /// returns whether there was one. Failures are logged and give false, not an exception.
    /// </summary>
    public static bool AutoUploadToken(object? modeObject, DeviceRegisterSNSArgs? args)
    {
        Log("AutoUploadToken");
        try
        {
            if (modeObject == null) { Log("Can't set auto upload token while mode null."); return false; }
            if (modeObject is IEnumerable<Mode> modes)
            {
                // The result is that of the last mode: if the first succeeds and the second fails,
                // the call returns false although the first handler stays installed. An empty
                // sequence gives false.
                bool last = false;
                foreach (var m in modes) last = AutoUploadToken(m, args);
                return last;
            }
            if (modeObject is not Mode mode) { Log("Can't set auto upload token while mode not support." + modeObject); return false; }
            if (InEditor) { Log("Fail auto upload token while platform invalid." + Engine.Application.Platform); return false; }
            // Asks the registry directly because the editor was ruled out above, so null here
            // means that no back end is registered for the mode.
            var backEnd = Push.Proxy.P(mode);
            if (backEnd == null)
            {
                Log("Can't set auto upload token while mode not config." + mode);
                Event("Error", "Can't set auto upload token while mode not config");
                return false;
            }
            bool removed = false;
            lock (sGate)
            {
                sPackets ??= new Dictionary<Mode, AutoTokenPacket>();
                // The old handler has to go before a new one is added, or one token would be
                // uploaded twice. The packet keeps the delegate because removal needs that same
                // one. This runs before the character check, so a call with a blank id still
                // switches the previous upload off.
                if (sPackets.Remove(mode, out var old))
                {
                    Log("Removed auto upload token." + mode);
                    backEnd.RemoveTokenReceived(old.tokenReceivedCallback);
                    removed = true;
                }
            }
            if (args == null) return removed;
            // This copy is captured by the handler and becomes the record's "roleKey", so a later
            // change of args.UserID does not alter it.
            string? characterId = args.UserID;
            if (string.IsNullOrWhiteSpace(characterId))
            {
                const string text = "Can't set auto upload token while character id null.";
                Log(text);
                Event("Error", text);
                return false;
            }
            // A device type set by the caller is kept. For Android the back end supplies the name;
            // the last arm serves HuaweiHms.
            if (string.IsNullOrWhiteSpace(args.DeviceType))
            {
                args.DeviceType = mode switch
                {
                    Mode.FCM => "fcm",
                    Mode.APNS => "apns",
                    Mode.BaiduSpp => "baiduspp",
                    Mode.Android => backEnd.GetDeviceType(),
                    _ => "huaweihms",
                };
                Log("Fill device type into auto upload token args." + args.DeviceType);
            }
            Log("AutoUploadToken args.DeviceType:" + args.DeviceType);
            if (string.IsNullOrWhiteSpace(args.Language)) args.Language = GetPushLanguage();
            Log("AutoUploadToken args.Language:" + args.Language);
            Log("Create auto upload push token packet.");
            // The handler holds args by reference: each token is written into that object, and the
            // upload reads the other fields as they are at that moment.
            OnTokenReceived handler = (_, e) => UploadOnToken(args, characterId, e);
            // The packet is stored before the handler is attached, so the delegate can be found
            // and removed from the moment it may be called.
            lock (sGate) sPackets![mode] = new AutoTokenPacket(args, handler);
            backEnd.AddTokenReceived(handler);
            Log("Auto upload token, type:" + mode);
            return true;
        }
        catch (Exception e)
        {
            Event("Error", "Exception enable auto upload push token.msg=" + e.Message);
            return false;
        }
    }

    /// <summary>The installed automatic upload of a mode, or null.</summary>
    public static AutoTokenPacket? AutoPacket(Mode mode)
    {
        lock (sGate) return sPackets != null && sPackets.TryGetValue(mode, out var p) ? p : null;
    }

    /// <summary>Whole minutes since 1970-01-01 00:00 of the local wall clock.</summary>
    public static long MinuteClock()
    {
        var local = Engine.Time.Now;
        // Rebuilding the date without a kind drops the offset, so the wall clock is counted as it
        // reads, and the cast cuts off the seconds. Local 1970-01-02 01:30:45 gives 1440 + 90 =
        // 1530. Both sides of the comparison in SkipRepeat come from this clock.
        return (long)(new DateTime(local.Ticks, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1)).TotalMinutes;
    }

    /// <summary>
    /// Runs for each token of a mode with automatic upload. An exception is logged here and does
    /// not reach the back end that raised the event.
    /// </summary>
    private static void UploadOnToken(DeviceRegisterSNSArgs args, string characterId, PushTokenReceivedEventArgs? e)
    {
        try
        {
            string? token = e?.Token?.ToString();
            Log("Token received callback." + MaskToken(token));
            // Set before the blank check, so args shows the latest token event even when nothing
            // is uploaded.
            args.DeviceToken = token;
            if (string.IsNullOrWhiteSpace(token))
            {
                const string text = "Can't auto upload push token while token null or empty.";
                Log(text);
                Event("Error", text);
                return;
            }
            long duration = V3SDKManager.Instance.GateWayResultInfo.device_token_duration;
            Log("Device push token duration." + duration);
            long now = MinuteClock();
            Log("Device push token current time." + now);
            // The duration is in minutes. Zero turns the reuse check off and uploads each token, a
            // negative value counts as 1440 minutes, one day, and a positive one is taken as it
            // is.
            if (duration != 0 && SkipRepeat(duration < 0 ? 1440 : duration, characterId, token, now)) return;
            Log("To register push token.");
            RegisterPushTokenToSNS(args, (code, _, _) =>
            {
                // No record is written after a failed upload, so the next token event tries again.
                if (code != ResultCode.OK) return;
                // The new object replaces the stored one, so one character and token pair is
                // remembered at a time. The minute is the one read before the request was sent.
                var record = new Dictionary<string, object?> { ["roleKey"] = characterId, [token] = now.ToString(CultureInfo.InvariantCulture) };
                SdkPrefs.SetString(UploadedTokenKey, MiniJSON.Serialize(record));
                SdkPrefs.Save();
            });
        }
        catch (Exception ex)
        {
            Log("Exception auto upload push token." + ex.Message);
        }
    }

    /// <summary>
    /// Returns true just when the record proves a recent upload of this token for this character. A
    /// missing, unreadable or foreign record gives false, so doubt leads to another upload and not
    /// to a lost one.
    /// </summary>
    private static bool SkipRepeat(long duration, string characterId, string token, long now)
    {
        Log("Check push token duration." + duration);
        string stored = SdkPrefs.GetString(UploadedTokenKey, "");
        if (string.IsNullOrEmpty(stored)) return false;
        try
        {
            if (MiniJSON.DeserializeOrThrow(stored) is not Dictionary<string, object?> record) throw new FormatException("not an object");
            // Another character on the same device needs its own registration, even with an
            // unchanged token.
            if (!record.TryGetValue("roleKey", out var role) || !string.Equals(role as string, characterId, StringComparison.Ordinal)) return false;
            if (!record.TryGetValue(token, out var at) || at is not string atText) return false;
            long elapsed = now - long.Parse(atText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            // With a duration of 60 and an upload at minute 1000, minute 1030 is skipped (30) and
            // minute 1060 uploads again (60). An elapsed time of zero, or a negative one after the
            // clock was set back, is not skipped either.
            if (elapsed >= 1 && elapsed < duration)
            {
                Log("Not need update same token which has been uploaded within duration time." + elapsed);
                return true;
            }
        }
        catch (Exception ex)
        {
            Log("Exception parse cached push token.e=" + ex.Message);
        }
        return false;
    }

    /// <summary>
    /// A language chosen by the user wins over the device's locale.
    /// </summary>
    public static string GetPushLanguage()
    {
        string language = SDKAuthParameterTool.Instance.GetValue(AuthParameterKey.UserDefinedLanguage);
        return string.IsNullOrEmpty(language) ? Foundation.LocaleLanguageCode() : language;
    }

    /// <summary>
    /// Holds one callback at a time, so a second call replaces a callback still waiting. In the
    /// editor, where no token will come, it is answered with null at once.
    /// </summary>
    public static void OnReceivedDeviceToken(Action<string?>? callback)
    {
        try
        {
            if (InEditor) { callback?.Invoke(null); return; }
            ReceivedTokenCallback = callback;
        }
        catch (Exception e)
        {
            Log("OnReceivedDeviceToken cause exception, e = " + e.Message);
            callback?.Invoke(null);
        }
    }

    /// <summary>
    /// Posts args as they stand, without checking or filling them; Init and AutoUploadToken do that
    /// beforehand. The callback gets OK only if the request succeeded and the reply's status is
    /// true.
    /// </summary>
    public static void RegisterPushTokenToSNS(DeviceRegisterSNSArgs args, InitCallBack? callBack)
    {
        Log("RegisterPushTokenToSNS, deviceType:" + args.DeviceType + ", deviceToken:" + MaskToken(args.DeviceToken));
        Log("Register push token character id:" + args.UserID);
        var fields = new Dictionary<string, object?>
        {
            ["device_type"] = args.DeviceType,
            ["device_token"] = args.DeviceToken,
            ["user_id"] = args.UserID,
            ["for_user"] = args.UserAccount,
            ["user_name"] = args.UserName,
            ["language"] = args.Language,
        };
        // The fields above are put in the request even when null; those from here on are left out
        // when blank.
        AddWhenSet(fields, "location", args.Location);
        AddWhenSet(fields, "baidu_appid", args.BaiduAppID);
        AddWhenSet(fields, "baidu_user", args.BaiduUserID);
        AddWhenSet(fields, "baidu_channel", args.BaiduChannel);
        AddWhenSet(fields, "appID", args.BundleID);
        AddWhenSet(fields, "device_id", args.DeviceID);
        SDKCore.ORVCharacterRequest(Names.ServerName.Message, "/device/register/aws", SDKCore.Method.Post, fields, (success, message, body) =>
        {
            try
            {
                Log(string.Format(CultureInfo.InvariantCulture, "success = {0} message = {1} data = {2}", success, message, body));
                // Without a body there is no status to read, so this is an Error even if the
                // request counts as successful.
                if (body == null)
                {
                    Log("Error register PushTokenToSNS while content response null." + success + " " + message);
                    callBack?.Invoke(ResultCode.Error, "Content response null.", null);
                    return;
                }
                Log("RegisterPushTokenToSNS content " + body);
                var reply = MiniJSON.Deserialize(body) as Dictionary<string, object?>;
                // Text turns a JSON true into "True", the exact spelling compared below. A reply
                // that is not an object, or has no status, gives "" and so an Error.
                string status = reply != null && reply.TryGetValue("status", out var s) ? Text(s) : "";
                Log("RegisterPushTokenToSNS status = : " + status);
                if (success && status == "True")
                {
                    callBack?.Invoke(ResultCode.OK, "success", null);
                    return;
                }
                Log("RegisterPushTokenToSNS : " + message);
                // A message of "success" beside a refused status describes the request, not the
                // registration, so the reason is taken from the reply's error_msg instead.
                callBack?.Invoke(ResultCode.Error, message == "success" ? MiniJSON.SafeGetString(reply, "error_msg") : message, null);
            }
            catch (Exception e)
            {
                Log("Exception register push token." + e.Message);
                callBack?.Invoke(ResultCode.Error, e.Message, null);
            }
        });
    }

    private static void AddWhenSet(Dictionary<string, object?> fields, string name, string? value)
    {
        if (!string.IsNullOrWhiteSpace(value)) fields[name] = value;
    }

    /// <summary>A JSON value as text; booleans as "True"/"False".</summary>
    private static string Text(object? value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        _ => MiniJSON.ToText(value) ?? "",
    };

    /// <summary>
    /// Sends no fields. The reply counts as good when it has a message_tags entry, whatever that
    /// entry holds.
    /// </summary>
    public static void GetBlockListMessageTags(BlockListMessageTagsCallBack? callback) =>
        SDKCore.ORVCharacterRequest(Names.ServerName.Message, "/user/blocklist/messagetags", SDKCore.Method.Get, null,
            (success, message, body) => BlockListReply("GetBlockListMessageTags", true, success, message, body, callback));

    /// <summary>
    /// Null or blank tags are sent as "", so the field is present in each request.
    /// </summary>
    public static void SetBlockListMessageTags(string? messageTags, BlockListMessageTagsCallBack? callback) =>
        SDKCore.ORVCharacterRequest(Names.ServerName.Message, "/user/blocklist/messagetags", SDKCore.Method.Put,
            new Dictionary<string, object?> { ["message_tags"] = string.IsNullOrWhiteSpace(messageTags) ? "" : messageTags },
            (success, message, body) => BlockListReply("SetBlockListMessageTags", false, success, message, body, callback));

    /// <summary>
    /// Judges both block-list replies from the outside in: the request, then the JSON, then a
    /// service error, then the entry expected for this call. The get flag chooses that last test.
    /// </summary>
    private static void BlockListReply(string name, bool get, bool success, string? message, string? body, BlockListMessageTagsCallBack? callback)
    {
        try
        {
            // The name becomes part of the format string, so it must not contain braces.
            Log(string.Format(CultureInfo.InvariantCulture, name + " success = {0} message = {1} data = {2}", success, message, body));
            if (!success) { callback?.Invoke(false, message, ""); return; }
            if (MiniJSON.Deserialize(body) is not Dictionary<string, object?> reply) { callback?.Invoke(false, "errorCode: null", ""); return; }
            // The presence of error_code decides, not its value: a reply of {"error_code":0} is
            // reported as a failure too.
            if (reply.TryGetValue("error_code", out var errorCode))
            {
                callback?.Invoke(false, "errorCode: " + Text(errorCode) + ", errorMsg: " + MiniJSON.SafeGetString(reply, "error_msg"), "");
                return;
            }
            if (get)
            {
                if (reply.ContainsKey("message_tags")) callback?.Invoke(true, message, body);
                else callback?.Invoke(false, "content has no message_tags", body);
            }
            else if (reply.TryGetValue("success", out var ok) && string.Equals(Text(ok), "true", StringComparison.OrdinalIgnoreCase))
            {
                // The comparison ignores case, so a JSON true, which Text spells "True", passes.
                callback?.Invoke(true, message, body);
            }
            else
            {
                // The raw reply serves as both message and data, since it carries no error_code to
                // build a text from.
                callback?.Invoke(false, body, body);
            }
        }
        catch (Exception e)
        {
            callback?.Invoke(false, name + " exception: " + e.Message, "");
        }
    }

    /// <summary>
    /// If the parameter can't be read, the answer is false, which makes PushAutoInit use FCM.
    /// </summary>
    public static bool IsContainHmsLogin()
    {
        string? platforms;
        try { platforms = GlobalSDK.Instance.GetCustomParams("support_platform"); }
        catch (Exception) { platforms = null; }
        return ContainsHms(platforms);
    }

    /// <summary>Whether a comma list names "huaweihms" (any case; elements keep their blanks).</summary>
    public static bool ContainsHms(string? platforms)
    {
        if (string.IsNullOrEmpty(platforms)) return false;
        // Compares whole elements: "Google,HuaweiHms" matches, while "google, huaweihms" does not,
        // because the second element starts with a blank. The invariant lower case keeps the
        // result independent of the device's language.
        foreach (var part in platforms.ToLowerInvariant().Split(','))
            if (part == "huaweihms") return true;
        return false;
    }

    /// <summary>
    /// Calls the Java helper without checking the platform first; where that throws, the failure is
    /// logged and the caller goes on.
    /// </summary>
    public static void ClearBadgeNumber()
    {
        Log("SDKPush ClearBadgeNumber");
        try
        {
            using var badge = new Android.AndroidJavaObject("com.orv.sdk.utils.BadgeUtil");
            badge.CallStatic("resetBadgeCount");
        }
        catch (Exception e)
        {
            Log("SDKPush ClearBadgeNumber Exception:" + e.Message);
        }
    }
}
