/*
 * Maps the JSON members of an account reply to typed properties through their JsonPropertyName
 * attributes, without checks of its own. A member absent from the reply leaves its property at the
 * default, so null, 0 or false can mean "not sent" as well as a real value.
 */
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Model;

/// <summary>The account reply as the game's login listener reads it.</summary>
public class AccountLoginModel
{
    [JsonPropertyName("access_token")] public string? AccessToken { get; set; }
    [JsonPropertyName("jwt")] public string? Jwt { get; set; }
    [JsonPropertyName("id_token")] public string? IdToken { get; set; }
    [JsonPropertyName("account_id_str")] public string? AccountIdStr { get; set; }
    [JsonPropertyName("account_id")] public long AccountId { get; set; }
    [JsonPropertyName("account_name")] public string? AccountName { get; set; }
    [JsonPropertyName("allowed_scopes")] public List<string>? AllowedScopes { get; set; }
    [JsonPropertyName("expire_at")] public long ExpireAt { get; set; }
    /// <summary>
    /// Kept as a raw JsonElement, so a number and a text are both accepted; a reader has to look at
    /// ValueKind before taking the value.
    /// </summary>
    [JsonPropertyName("acc_create_at")] public System.Text.Json.JsonElement? AccCreateAt { get; set; }
    [JsonPropertyName("is_cn_player")] public bool IsCnPlayer { get; set; }
    [JsonPropertyName("session_id")] public string? SessionId { get; set; }
    /// <summary>
    /// The values stay unparsed because they can differ in type from key to key; each one is
    /// converted by whoever reads it.
    /// </summary>
    [JsonPropertyName("anti_addiction_info")] public Dictionary<string, System.Text.Json.JsonElement>? AntiAddictionInfo { get; set; }
    [JsonPropertyName("is_bind_phone_number")] public bool IsBindPhoneNumber { get; set; }
    [JsonPropertyName("ext_info")] public string? ExtInfo { get; set; }
    [JsonPropertyName("phone_password")] public string? PhonePassword { get; set; }

    /// <summary>Never writes the tokens or the phone password.</summary>
    public override string ToString() => "AccountLoginModel account_id_str=" + AccountIdStr + " account_name=" + AccountName;
}
