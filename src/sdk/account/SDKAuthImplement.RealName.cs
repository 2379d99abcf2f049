/*
 * Sends a player's real-name data to the anti-addiction service, keeps the answer in the shared
 * login state, and decides after a login whether the real-name dialog must open first.
 * MakeCertification checks the reply, writes it into V3SDKManager's AuthResultInfo and answers
 * with a snapshot built by GetCertificationInfo. CheckCertificationStatus reads the status from
 * that same snapshot, so it judges by what was last stored and sends no request of its own. The
 * account id sent with both requests also comes from AuthResultInfo, so a login must have filled
 * it beforehand.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>Real-name certification with the anti-addiction service and the check after a login.</summary>
public sealed partial class SDKAuthImplement
{
    /// <summary>Certifies the account. The name and number are personal data: they are never logged.</summary>
    public void MakeCertification(string? name, string? idNumber, AuthCallBack? callback)
    {
        var fields = new Dictionary<string, object?>
        {
            ["id_name"] = name ?? "",
            ["id_num"] = idNumber ?? "",
            ["account_id"] = V3SDKManager.Instance.AuthResultInfo.account_id,
        };
        // The outcome is judged from the body alone: it must be a JSON object, carry no error_code
        // text and hold each required member.
        SDKCore.ORVAccountRequest(Names.ServerName.Antiaddiction, "/account/idcard/authentication", SDKCore.Method.Post, fields, (success, message, body) =>
        {
            if (MiniJSON.Deserialize(body) is not Dictionary<string, object?> d)
            {
                Log("Fail make certification while response dict invalid.message=" + message);
                callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "MakeCertification response dict invalid. message=" + message, "");
                return;
            }
            // A missing error_code is expected to read as empty text, so any text here, even "0",
            // counts as a failure.
            if (MiniJSON.SafeGetString(d, "error_code").Length > 0)
            {
                Log("Fail make certification while errorCode invalid.message=" + message + " data=" + body);
                callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "MakeCertification ErrorCode invalid. message=" + message, "");
                return;
            }
            try
            {
                // Read every member first and store them together: a bad reply changes nothing.
                int failCount = JsonValue.ToInt(JsonValue.Required(d, "fail_count"));
                int status = JsonValue.ToInt(JsonValue.Required(d, "status"));
                bool isAdult = JsonValue.ToBool(JsonValue.Required(d, "is_adult"));
                long left = JsonValue.ToLong(JsonValue.Required(d, "play_left_seconds"));
                long endAt = JsonValue.ToLong(JsonValue.Required(d, "play_end_at"));
                bool holiday = JsonValue.ToBool(JsonValue.Required(d, "is_holiday"));
                int latest = JsonValue.ToInt(JsonValue.Required(d, "status_latest"));
                bool allowed = JsonValue.ToBool(JsonValue.Required(d, "is_play_allow_time"));
                // Fetched only after the reads above have succeeded. The player's region flag and
                // the session id are not part of this reply and keep their earlier values.
                var state = V3SDKManager.Instance.AuthResultInfo;
                state.anti_fail_count = failCount;
                state.anti_status = status;
                state.anti_is_adult = isAdult;
                state.anti_play_left_seconds = left;
                state.anti_play_end_at = endAt;
                state.anti_is_holiday = holiday;
                state.anti_status_latest = latest;
                state.isPlayAllowTime = allowed;
            }
            catch (Exception e)
            {
                Log("Exception make certification.message={0} e={1} data={2}", message, e.Message, body);
                callback?.Invoke(AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, F("MakeCertification Exception make Certification! message={0} e={1}", message, e.Message), "");
                return;
            }
            // Stands outside the try, so an exception thrown by the caller's own callback is not
            // caught here and answered with a second, failing call.
            callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, "Success!", GetCertificationInfo());
        });
    }

    /// <summary>A new snapshot of the SDK's login state.</summary>
    public AntiAddictionInfo GetCertificationInfo()
    {
        var s = V3SDKManager.Instance.AuthResultInfo;
        return new AntiAddictionInfo
        {
            IsChinaPlayer = s.is_cn_player,
            Status = s.anti_status,
            IsAdult = s.anti_is_adult,
            PlayLeftSecond = s.anti_play_left_seconds,
            PlayEndAt = s.anti_play_end_at,
            SessionId = s.anti_session_id,
            FailCount = s.anti_fail_count,
            IsHoliday = s.anti_is_holiday,
            StatusLatest = s.anti_status_latest,
            isPlayAllowTime = s.isPlayAllowTime,
        };
    }

    /// <summary>
    /// Asks the same path with Get and hands the reply on untouched; the stored login state is not
    /// updated, so GetCertificationInfo does not reflect this answer.
    /// </summary>
    public void GetRealNameInfo(AuthLoginCallBack? callback)
    {
        var fields = new Dictionary<string, object?> { ["account_id"] = V3SDKManager.Instance.AuthResultInfo.account_id };
        SDKCore.ORVAccountRequest(Names.ServerName.Antiaddiction, "/account/idcard/authentication", SDKCore.Method.Get, fields,
            (success, message, body) => callback?.Invoke(success, message, body));
    }

    /// <summary>
    /// Opens the internal channel's real-name dialog when that channel demands real names and the
    /// account is not certified; true when it did. The callback learns whether the login may go on.
    /// </summary>
    public bool CheckCertificationStatus(ORV.Login.Platform platform, Action<bool>? callback)
    {
        string ccn;
        // A failed channel lookup leaves an empty name, which cannot equal "internal", so the
        // login goes on without the dialog.
        try { ccn = OrvSdk.GetChannelClassName(); }
        catch (Exception) { ccn = ""; }
        // All four conditions must hold. The platform tested is CurrentPlatform, not the argument,
        // so CurrentPlatform has to be right before this is called.
        bool needed = CurrentPlatform == ORV.Login.Platform.Android && ccn == "internal" && DomesticChannelRules.IsNeedCertification()
            && GetCertificationInfo().Status != (int)CertifiedStatus.Certified;
        if (!needed)
        {
            // Runs before the method returns, so a caller sees its callback finish first and the
            // false result afterwards.
            callback?.Invoke(true);
            return false;
        }
        InternalSDK.RealName((code, message, data) =>
        {
            Log("Finish callback android real name.code={0} msg={1} data={2}", code, message, T(data));
            callback?.Invoke(code == AuthV3CallbackCode.AUTH_SUCCESS);
        });
        // True says only that the dialog was requested; whether the player passed is known from
        // the callback, where every code but AUTH_SUCCESS gives false.
        return true;
    }
}
