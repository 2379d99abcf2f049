/*
 * Holds the signed-in account's tokens, identity and play-time state, and spreads parts of a reply
 * to shared SDK state. SetAuth2Info reads the full login reply in two stages: identity first,
 * whose failure ends the call, then the details, whose failure is only logged. SetRealNameInfo
 * later refreshes just the play-time fields from a smaller reply. Both write field by field
 * without rollback, so a failed parse can leave new and old values mixed.
 */
using System;
using System.Collections.Generic;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>The account authorisation result, filled from the auth service's reply.</summary>
public class SDKAuthResultInfo
{
    private string mJwt = "";

    /// <summary>
    /// The setter turns null into "" and registers the token with TokenMask; assign through it, not
    /// through mJwt, or that registration is skipped.
    /// </summary>
    public string jwt { get => mJwt; set { mJwt = value ?? ""; TokenMask.Register(mJwt); } }
    public string account_id_str = "";
    public long account_id;
    public string account_name = "";
    public List<object?>? allowed_scopes = new();
    public List<object?>? opened_services = new();
    public long expire_at;
    public string ext_info = "";
    public bool IsBindPhone;
    public bool is_cn_player;
    /// <summary>
    /// Starts at -1, which differs from the 0 written when a login reply has no
    /// anti_addiction_info.
    /// </summary>
    public int anti_status = -1;
    public int anti_fail_count;
    public bool anti_is_adult;
    public long anti_play_left_seconds;
    public long anti_play_end_at;
    public string anti_session_id = "";
    public bool anti_is_holiday;
    public int anti_status_latest = -1;
    public bool isPlayAllowTime;
    public bool isNewAccount;

    /// <summary>
    /// Reports no result to the caller: an unreadable reply only logs a warning and leaves the
    /// earlier values in place.
    /// </summary>
    public void SetAuth2Info(Login.Platform platform, string? content)
    {
        Dictionary<string, object?>? dict;
        try
        {
            dict = MiniJSON.Deserialize(content) as Dictionary<string, object?>;
            if (dict == null)
            {
                Engine.Debug.LogWarning("SetAuth2Info is null");
                return;
            }
            jwt = MiniJSON.SafeGetString(dict, "jwt");
            // The refresh token is kept on the manager, not in this record, so ToString has
            // nothing of it to print.
            V3SDKManager.Instance.RefreshToken = MiniJSON.SafeGetString(dict, "refresh_token");
            account_id_str = MiniJSON.SafeGetString(dict, "account_id_str");
            account_name = MiniJSON.SafeGetString(dict, "account_name");
            ext_info = MiniJSON.SafeGetString(dict, "ext_info");
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception set auth2 info in sdk manager.user.e={0} platform={1}", e.Message, platform));
            // Stops here because the second stage needs a non-null dict.
            return;
        }
        try
        {
            // Members missing from the reply keep their earlier values, while a present null sets
            // the number or flag to 0 or false.
            if (dict.TryGetValue("is_bind_phone_number", out var v)) IsBindPhone = JsonValue.ToBool(v);
            if (dict.TryGetValue("account_id", out v)) account_id = JsonValue.ToLong(v);
            // A value that is not a list makes this null, so readers must allow for null despite
            // the initial empty list.
            if (dict.TryGetValue("allowed_scopes", out v)) allowed_scopes = v as List<object?>;
            if (dict.TryGetValue("expire_at", out v)) expire_at = JsonValue.ToLong(v);
            if (dict.TryGetValue("is_cn_player", out v)) is_cn_player = JsonValue.ToBool(v);
            if (dict.TryGetValue("session_id", out v)) anti_session_id = MiniJSON.ToText(v) ?? "";
            var anti = dict.TryGetValue("anti_addiction_info", out v) ? v as Dictionary<string, object?> : null;
            if (anti != null)
            {
                // Required raises on a missing member. If "fail_count" is absent, for example, the
                // four fields above it are already written, and the opened services, new-account
                // flag and server time below are skipped.
                anti_status = JsonValue.ToInt(JsonValue.Required(anti, "status"));
                anti_is_adult = JsonValue.ToBool(JsonValue.Required(anti, "is_adult"));
                anti_play_left_seconds = JsonValue.ToLong(JsonValue.Required(anti, "play_left_seconds"));
                anti_play_end_at = JsonValue.ToLong(JsonValue.Required(anti, "play_end_at"));
                anti_fail_count = JsonValue.ToInt(JsonValue.Required(anti, "fail_count"));
                anti_is_holiday = JsonValue.ToBool(JsonValue.Required(anti, "is_holiday"));
                anti_status_latest = JsonValue.ToInt(JsonValue.Required(anti, "status_latest"));
                isPlayAllowTime = JsonValue.ToBool(JsonValue.Required(anti, "is_play_allow_time"));
            }
            else
            {
                // Without the block the play-time state is cleared, so values from an earlier
                // reply do not linger.
                anti_status = 0;
                anti_is_adult = false;
                anti_play_left_seconds = 0;
                anti_play_end_at = 0;
                anti_fail_count = 0;
                anti_is_holiday = false;
                anti_status_latest = 0;
                isPlayAllowTime = false;
            }
            OrvGameTime.UpdateAntiTime(MiniJSON.SafeGetString(anti, "base_time_unix"));
            if (dict.ContainsKey("opened_services"))
            {
                opened_services = dict["opened_services"] as List<object?>;
                // An empty list is held back because it names no service and would switch every
                // service off.
                if (opened_services is { Count: > 0 }) V3SDKManager.Instance.ServiceStatus.SetSDKServiceStatus(opened_services);
            }
            // Compares lowercased text, so "True" matches as well; the flag is only raised here,
            // and a later reply without it does not clear it.
            if (dict.TryGetValue("is_new_account", out v) && string.Equals(MiniJSON.ToText(v)?.ToLowerInvariant(), "true", StringComparison.Ordinal))
                isNewAccount = true;
            OrvGameTime.UpdateTime(MiniJSON.SafeGetString(dict, "server_time_now_unix"));
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Parse auth info exception {0}", e.Message));
        }
    }

    /// <summary>
    /// Returns true only when all eight members are present and convert and the time update does
    /// not raise; on false, fields before the failing one may already have changed.
    /// </summary>
    public bool SetRealNameInfo(string? content)
    {
        if (MiniJSON.Deserialize(content) is not Dictionary<string, object?> d)
        {
            LogUtil.I?.Log("SetRealNameInfo error,dict is null");
            return false;
        }
        try
        {
            anti_status = JsonValue.ToInt(JsonValue.Required(d, "status"));
            anti_is_adult = JsonValue.ToBool(JsonValue.Required(d, "is_adult"));
            anti_play_left_seconds = JsonValue.ToLong(JsonValue.Required(d, "play_left_seconds"));
            anti_play_end_at = JsonValue.ToLong(JsonValue.Required(d, "play_end_at"));
            anti_fail_count = JsonValue.ToInt(JsonValue.Required(d, "fail_count"));
            anti_is_holiday = JsonValue.ToBool(JsonValue.Required(d, "is_holiday"));
            anti_status_latest = JsonValue.ToInt(JsonValue.Required(d, "status_latest"));
            isPlayAllowTime = JsonValue.ToBool(JsonValue.Required(d, "is_play_allow_time"));
            OrvGameTime.UpdateAntiTime(MiniJSON.SafeGetString(d, "base_time_unix"));
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("SetRealNameInfo error,exception is " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Asks SDKAuth for the state instead of assembling it here from the anti_ fields.
    /// </summary>
    public AntiAddictionInfo GetAntiAddictionInfo() => SDKAuth.GetCertificationInfo();

    /// <summary>
    /// Recognises phone accounts by a "phone:" prefix, ignoring case and outer spaces: " Phone:123
    /// " gives "123", and a name without the prefix gives null.
    /// </summary>
    public string? GetAccountPhoneNumber()
    {
        if (account_name == null) return null;
        string name = account_name.ToLowerInvariant().Trim();
        return name.StartsWith("phone:", StringComparison.Ordinal) ? name.Replace("phone:", "", StringComparison.Ordinal) : null;
    }

    /// <summary>
    /// The token goes through TokenMask.Of because this text may end up in logs; the play-time
    /// fields are left out.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("jwt = ").Append(TokenMask.Of(jwt)).Append('\n');
        sb.Append("account_id_str = ").Append(account_id_str).Append('\n');
        sb.Append("account_id = ").Append(account_id).Append('\n');
        sb.Append("account_name = ").Append(account_name).Append('\n');
        sb.Append("allowed_scopes = ").Append(MiniJSON.Serialize(allowed_scopes)).Append('\n');
        sb.Append("opened_services = ").Append(MiniJSON.Serialize(opened_services)).Append('\n');
        sb.Append("expire_at = ").Append(expire_at).Append('\n');
        sb.Append("ext_info = ").Append(ext_info).Append('\n');
        return sb.ToString();
    }
}
