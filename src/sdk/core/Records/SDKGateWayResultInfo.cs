/*
 * Holds the character's tokens and time limits, and publishes the character token for the rest of
 * the SDK. SetGateway2Info takes the tokens and account id first, then parses the numbers in two
 * separate guarded steps. A bad number therefore costs only itself and what follows in its own
 * step, and the tokens stay set.
 */
using System;
using System.Collections.Generic;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>The character authorisation result, filled from the gateway's reply.</summary>
public class SDKGateWayResultInfo
{
    private string mJwt = "";
    private string mIdToken = "";

    /// <summary>
    /// Both token setters turn null into "" and register the value with TokenMask, so assign
    /// through the properties.
    /// </summary>
    public string character_jwt_token { get => mJwt; set { mJwt = value ?? ""; TokenMask.Register(mJwt); } }
    public string character_id_token { get => mIdToken; set { mIdToken = value ?? ""; TokenMask.Register(mIdToken); } }
    public string account_id = "";
    public string data = "";
    public long expire_at;
    public long device_token_duration = -1;
    public long character_forbiden_time;

    public void SetGateway2Info(string? content)
    {
        if (MiniJSON.Deserialize(content) is not Dictionary<string, object?> d)
        {
            Engine.Debug.LogWarning("SetGateway2Info is null");
            return;
        }
        character_jwt_token = MiniJSON.SafeGetString(d, "jwt");
        // The shared copy must follow each change of the token here, because setting the property
        // alone does not update it.
        GlobalUtil.sCharacterJwtToken = character_jwt_token;
        character_id_token = MiniJSON.SafeGetString(d, "id_token");
        account_id = MiniJSON.SafeGetString(d, "account_id");
        // Missing or null keeps the current duration, -1 at first; without the null test ToLong
        // would turn null into 0.
        if (d.TryGetValue("device_token_duration", out var duration) && duration != null)
        {
            // Has its own try so that a malformed duration does not prevent expire_at and
            // forbid_until_unix from being read.
            try { device_token_duration = JsonValue.ToLong(duration); }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Engine.Debug.LogWarning("Error parse device token duration." + e.Message);
            }
        }
        try
        {
            if (d.TryGetValue("expire_at", out var v)) expire_at = JsonValue.ToLong(v);
            // Read after expire_at in the same try, so a malformed expire_at leaves the forbid
            // time unchanged.
            if (d.TryGetValue("forbid_until_unix", out v)) character_forbiden_time = JsonValue.ToLong(v);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Engine.Debug.LogWarning("Parse gateway info exception " + e.Message);
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("character_jwt_token = ").Append(TokenMask.Of(character_jwt_token)).Append('\n');
        sb.Append("character_id_token = ").Append(TokenMask.Of(character_id_token)).Append('\n');
        sb.Append("account_id = ").Append(account_id).Append('\n');
        sb.Append("expire_at = ").Append(expire_at).Append('\n');
        sb.Append("data = ").Append(data).Append('\n');
        return sb.ToString();
    }
}
