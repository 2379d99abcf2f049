/*
 * Sends the SDK's character, configuration and log requests and hands the outcomes to callbacks.
 * Most character calls gather parameters and go through SDKCore's account or character request
 * helpers, while calls that build their own URL take the base address from Names and escape the
 * values they add. Authorizing a character also triggers follow-up work: device facts are uploaded
 * after a success, and the log heartbeat is initialised after either outcome. Log uploads go to
 * the collector with a signature computed over URL and body, so both must be final before signing.
 * No state is kept here.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using ORV.Utils;

namespace ORV;

/// <summary>Calls to the gateway (characters, heartbeat, entrance, client configuration) and to the collector (event log).</summary>
public static class SDKGateway
{
    /// <summary>
    /// Handlers must accept different shapes of data on failure: a missing account gives null,
    /// while the other local failures give an empty string.
    /// </summary>
    public delegate void GatewayCallback(bool success, string? message, object? data);

    /// <summary>
    /// SubmitCharacterInfo casts these to int for OrvSdk.SubmitRoleInfo, so renumbering a member
    /// changes what that call receives.
    /// </summary>
    public enum SubmitCharacterType
    {
        RoleLogin = 1,
        CreateRole = 2,
        RoleLevel = 3,
    }

    private const string NoAccount = "AccountID 和 AccountName 不能同时为空,必须有一个参数";

    /// <summary>
    /// Read from appInfo at each use, so a later change of appInfo is picked up; without appInfo or
    /// its ClientId it is an empty string.
    /// </summary>
    private static string ClientId => V3SDKManager.Instance.appInfo?.ClientId ?? "";

    /// <summary>
    /// Adapts the callback type and yields a non-null delegate even for a null callBack, in which
    /// case the answer is dropped.
    /// </summary>
    private static Http2.RequestCallBack Forward(GatewayCallback? callBack) => (s, m, c) => callBack?.Invoke(s, m, c);

    /// <summary>
    /// A null deviceID is replaced by this device's identifier, but an empty one is sent as it is.
    /// SwitchCharacter relies on this by passing null.
    /// </summary>
    public static void CharacterAuthorize(string? characterID, string? scope, GatewayCallback? callBack, bool needCharacterIDs, string? deviceID)
    {
        LogUtil.I?.Log("Gateway CharacterAuthorize");
        var parameters = new Dictionary<string, object?>
        {
            ["current_character_id"] = characterID ?? "",
            ["need_character_ids"] = needCharacterIDs ? "true" : "false",
            ["scope"] = scope ?? "",
            ["device_id"] = deviceID ?? Engine.SystemInfo.DeviceUniqueIdentifier,
            ["bundle_id"] = CommonUtil.GetBundleId(),
        };
        LogUtil.I?.Log("Gateway CharacterAuthorize...start request.characterID=" + characterID);
        SDKCore.ORVAccountRequest(Names.ServerName.GateWay, "/authorize/character", SDKCore.Method.Post, parameters, (success, message, content) =>
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Gateway CharacterAuthorize...request finished, success:{0}, message:{1} characterID={2}", success, message, characterID));
            // The caller hears the result first. The finally block makes the follow-ups run even
            // if the callback throws, and that exception still propagates afterwards.
            try { callBack?.Invoke(success, message, content); }
            finally
            {
                // Needs a successful authorization, unlike the heartbeat initialisation below,
                // which also runs after a failed one.
                if (success) UploadLogExtraInfo(null);
                CommonUtil.Instance.InitLogHeartBeat();
            }
        });
    }

    public static void CharacterCreate(string? accountID, string? serverID, GatewayCallback? callBack, string? metaInfo)
    {
        var parameters = new Dictionary<string, object?> { ["account_id"] = accountID ?? "", ["server_id"] = serverID ?? "" };
        // Left out entirely when empty, whereas a missing account or server id is sent as an empty
        // string.
        if (!string.IsNullOrEmpty(metaInfo)) parameters["meta_info"] = metaInfo;
        SDKCore.ORVAccountRequest(Names.ServerName.GateWay, "/character/create", SDKCore.Method.Post, parameters, Forward(callBack));
    }

    public static void CharacterList(string? accountID, GatewayCallback? callBack, string? accountName)
    {
        var parameters = new Dictionary<string, object?>();
        // The id wins and the name is only a substitute: id "" with name "bob" sends account_name
        // alone, and both filled sends account_id alone. With neither, the callback fails
        // synchronously and no request goes out.
        if (!string.IsNullOrEmpty(accountID)) parameters["account_id"] = accountID;
        else if (!string.IsNullOrEmpty(accountName)) parameters["account_name"] = accountName;
        else { callBack?.Invoke(false, NoAccount, null); return; }
        SDKCore.ORVAccountRequest(Names.ServerName.GateWay, "/characters", SDKCore.Method.Post, parameters, Forward(callBack));
    }

    public static void CharacterQueryOrCreate(GatewayCallback? callback, Dictionary<string, object?>? clientInfo)
    {
        var parameters = new Dictionary<string, object?>();
        // Copies into a new dictionary, so the caller's stays unchanged. The client_id entry is
        // dropped by an exact, case-sensitive match, and null clientInfo gives a request without
        // parameters.
        if (clientInfo != null)
            foreach (var pair in clientInfo)
                if (pair.Key != "client_id") parameters[pair.Key] = pair.Value;
        SDKCore.ORVAccountRequest(Names.ServerName.GateWay, "/characters/query/or/create", SDKCore.Method.Get, parameters, Forward(callback));
    }

    /// <summary>
    /// Posts to the same "/characters" path as CharacterList and picks id or name in the same way,
    /// but puts the caller's access token in the fields and builds the URL itself.
    /// </summary>
    public static void BindCharacterList(string? accountID, string? accessToken, GatewayCallback? callBack, string? accountName)
    {
        var fields = new Dictionary<string, string?> { ["access_token"] = accessToken ?? "" };
        if (!string.IsNullOrEmpty(accountID)) fields["account_id"] = accountID;
        else if (!string.IsNullOrEmpty(accountName)) fields["account_name"] = accountName;
        else { callBack?.Invoke(false, NoAccount, null); return; }
        // Registered before the request starts, so the mask already knows the token when an answer
        // arrives; UploadLogInfo scrubs its message through the same TokenMask.
        TokenMask.Register(accessToken);
        SDKCore.Post(Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay) + "/characters", Names.ServerName.GateWay, fields, Forward(callBack));
    }

    /// <summary>
    /// The facts are collected synchronously before the request. If that fails, an empty extra_info
    /// is still uploaded. The callback's code is derived only from the success flag.
    /// </summary>
    public static void UploadLogExtraInfo(OnOrvFinish<string?>? callback)
    {
        string extra = GetLogExtraInfo();
        var parameters = new Dictionary<string, object?> { ["extra_info"] = extra ?? "" };
        SDKCore.ORVCharacterRequest(Names.ServerName.GateWay, "/authorize/character/extrainfo", SDKCore.Method.Post, parameters, (success, message, content) =>
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Finish upload character log extra info.{0} message={1} data={2} extra={3}", success, message, content, extra));
            callback?.Invoke(success, success ? OrvCodes.Success : OrvCodes.Failure, message, content);
        });
    }

    public static void SendHeartBeatLog()
    {
        SDKCore.ORVCharacterRequest(Names.ServerName.GateWay, "/character/heartbeat", SDKCore.Method.Post, null, (success, message, content) =>
        {
            var dict = CommonUtil.String2dict(content, null);
            // The server's clock comes back with the heartbeat answer. SafeGetString turns a null
            // dictionary or a missing key into "", and a whole number such as 1700000000 into its
            // decimal text.
            OrvGameTime.UpdateTime(MiniJSON.SafeGetString(dict, "server_time_now_unix"));
        });
    }

    /// <summary>
    /// The character id takes precedence: with both ids given, the character is authorized and
    /// serverId is ignored. With serverId alone, a character is created under the current account.
    /// With neither, the callback fails at once without a request.
    /// </summary>
    public static void SwitchCharacter(string? serverId, string? characterId, GatewayCallback? callBack)
    {
        if (!string.IsNullOrEmpty(characterId)) CharacterAuthorize(characterId, "auth,pay,message", callBack, false, null);
        else if (!string.IsNullOrEmpty(serverId)) CharacterCreate(V3SDKManager.Instance.AccountId, serverId, callBack, null);
        else callBack?.Invoke(false, "serverId and characterId cannot both be empty and must have a value", "");
    }

    public static void SubmitCharacterInfo(SubmitCharacterType type, SDKCharacterInfo? character)
    {
        // A null character is ignored silently, because the call below reads its members.
        if (character == null) return;
        OrvSdk.SubmitRoleInfo((int)type, character.CharacterId, character.NickName, character.CharacterLevel, character.CharacterCreateTime, character.ServerId, character.ZoneName);
    }

    /// <summary>The device-facts JSON text; "" when a value cannot be obtained.</summary>
    public static string GetLogExtraInfo()
    {
        // One failing lookup discards the whole set: the result is either the complete JSON or "",
        // never a partial one.
        try
        {
            var impl = SDKAuthImplement.Instance;
            var parameter = impl.GetPlatformInitParameter(impl.CurrentPlatform);
            if (parameter == null) return "";
            // Coordinates are formatted with the invariant culture, so 1.5 stays "1.5" on a device
            // whose locale writes "1,5". A fact that is null is written as JSON null.
            var facts = new Dictionary<string, object?>
            {
                ["pf_open_udid"] = Foundation.GetUDID(),
                ["open_udid"] = parameter.Udid ?? "",
                ["platform"] = Foundation.PlatformName(),
                ["bundle_id"] = CommonUtil.GetBundleId(),
                ["app_version"] = Foundation.AppVersion(),
                ["os_version"] = Foundation.OSVersion(),
                ["device_name"] = Foundation.DeviceInfo(),
                ["locale_country"] = Foundation.LocaleCountryCode(),
                ["locale_language"] = Foundation.LocaleLanguageCode(),
                ["vpn_status"] = GlobalUtil.sVPNConnectState.ToString(),
                ["google_aid"] = Foundation.GoogleAdvertisingID(),
                ["android_id"] = QeOpenUDID.GetAndroidID(),
                ["device_id"] = Engine.SystemInfo.DeviceUniqueIdentifier,
                ["mac_address"] = Foundation.MACAddress(),
                ["latitude"] = Foundation.Latitude().ToString(CultureInfo.InvariantCulture),
                ["longitude"] = Foundation.Longitude().ToString(CultureInfo.InvariantCulture),
                ["altitude"] = Foundation.Altitude().ToString(CultureInfo.InvariantCulture),
                ["network_type"] = Foundation.GetNetworkState(),
                ["third_part_device_id"] = "",
                ["firebase_instance_id"] = Foundation.FireBaseInstanceID(),
                ["oaid"] = "",
            };
            return MiniJSON.Serialize(facts);
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>
    /// The udid travels as a header, and only when it is not blank; GetClientConfig puts it in the
    /// query instead.
    /// </summary>
    public static void GetEntrance(GatewayCallback? callBack, string? udid)
    {
        LogUtil.I?.Log("GetEntrance enter, udid = " + udid);
        try
        {
            string url = Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay) + "/entrance?" + "client_id=" + CommonUtil.EscapeQueryValue(ClientId)
                + "&bundle_id=" + CommonUtil.EscapeQueryValue(CommonUtil.GetBundleId());
            var headers = new Dictionary<string, string>();
            if (!string.IsNullOrWhiteSpace(udid)) headers["udid"] = udid;
            Http2.Get(url, Names.ServerName.GateWay, (success, message, content) =>
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "GetEntrance finish,success is {0},message is {1}", success, message));
                callBack?.Invoke(success, message, content);
            }, headers);
        }
        catch (Exception e)
        {
            // An exception from building or starting the request is turned into a failed callback,
            // so the caller needs no try block of its own for it.
            LogUtil.I?.LogError("GetEntrance error = " + e.Message);
            callBack?.Invoke(false, "Exception get Entrance.e=" + e.Message, "");
        }
    }

    public static void GetClientConfig(string? udid, GatewayCallback? callback)
    {
        try
        {
            string url = Names.SharedInstance.GetServerUrl(Names.ServerName.GateWay) + "/client/config?" + "client_id=" + CommonUtil.EscapeQueryValue(ClientId)
                + "&udid=" + CommonUtil.EscapeQueryValue(udid);
            LogUtil.I?.Log("getClientConfig url=" + url);
            Http2.Get(url, Names.ServerName.GateWay, (s, m, c) => callback?.Invoke(s, m, c), null);
        }
        catch (Exception e)
        {
            callback?.Invoke(false, "Exception get ClientConfig.e=" + e.Message, "");
        }
    }

    public static void UploadLogInfo(string? action, string? code, string? msg, string? platform, string? commonParam, Http2.RequestCallBack? callback)
    {
        try
        {
            // The URL is completed by ProcessUrl first, because the signature below is computed
            // from it.
            string url = SDKCore.ProcessUrl(Names.SharedInstance.GetServerUrl(Names.ServerName.Collector) + "/sdklog/upload?client_id=" + CommonUtil.EscapeQueryValue(ClientId), true)!;
            // The message passes through TokenMask before serialization, so the signature covers
            // the scrubbed text. Null arguments for the other members become empty strings.
            string body = MiniJSON.Serialize(new Dictionary<string, object?>
            {
                ["action"] = action ?? "",
                ["code"] = code ?? "",
                ["msg"] = TokenMask.Scrub(msg),
                ["platform"] = platform ?? "",
                ["common_param"] = commonParam ?? "",
            });
            // GenerateReqSign sees the URL without the sign parameter, which is appended last. The
            // body posted must be the very string signed here; serializing again after a change
            // would no longer match.
            url += "&sign=" + CollectorServerUtil.GenerateReqSign(url, null, body);
            SDKCore.Post(url, Names.ServerName.Collector, body, callback, new Dictionary<string, string> { ["Content-Type"] = "application/json" });
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError(string.Format(CultureInfo.InvariantCulture, "UploadLogInfo error. e={0}, action:{1}, code:{2}, msg:{3}, platform:{4}", e.Message, action, code, msg, platform));
        }
    }

    public static void UploadBatchLog(List<Dictionary<string, string>>? records, Http2.RequestCallBack? callback)
    {
        try
        {
            // Thrown to reach the catch below, so a null or empty list is logged and reported to
            // the callback like other failures, with nothing sent.
            if (records == null || records.Count == 0) throw new ArgumentException("No records to upload.");
            string url = SDKCore.ProcessUrl(Names.SharedInstance.GetServerUrl(Names.ServerName.Collector) + "/sdklog/batchupload?client_id=" + CommonUtil.EscapeQueryValue(ClientId), true)!;
            // Each record is serialized separately and joined into one array: two records give
            // [{"a":"1"},{"a":"2"}].
            string body = "[" + string.Join(",", records.Select(r => MiniJSON.Serialize(r))) + "]";
            url += "&sign=" + CollectorServerUtil.GenerateReqSign(url, null, body);
            SDKCore.Post(url, Names.ServerName.Collector, body, (success, message, content) =>
            {
                // A successful request is not enough: the answer must also parse and hold a true
                // "success" member. A body of {"success":false}, or one without that member,
                // reports false.
                bool ok = success && CommonUtil.String2dict(content, null) is { } d && d.TryGetValue("success", out var s) && IsTrue(s);
                callback?.Invoke(ok, message, content);
            }, new Dictionary<string, string> { ["Content-Type"] = "application/json" });
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("UploadBatchLog error. e=" + e.Message);
            callback?.Invoke(false, e.Message, "");
        }
    }

    /// <summary>
    /// Covers the forms MiniJSON reads: whole numbers arrive as long and others as double. So 1 is
    /// true and 0 is false, while among texts only "true" in any casing counts; "1" does not.
    /// </summary>
    private static bool IsTrue(object? value) => value switch
    {
        bool b => b,
        long l => l != 0,
        double d => d != 0,
        string s => string.Equals(s, "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };
}
