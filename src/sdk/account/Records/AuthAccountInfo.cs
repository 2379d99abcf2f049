/*
 * Turns an auth-service reply into a record of the account, its ban and its error codes.
 * SetAuthAccountInfo parses text and passes the map to SetAuth2Info, which can also be called
 * directly with a parsed map. Neither lets a parse or conversion error out: it is logged, and the
 * caller sees only the record's values. An instance can be filled more than once, and some members
 * then keep their earlier value when the new reply lacks the key, while others are reset.
 */
using System;
using System.Collections.Generic;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>The account facade's own parse of an auth-service reply, with the ban and new-account facts.</summary>
public class AuthAccountInfo
{
    public string jwt { get; set; } = "";
    public string account_id_str { get; set; } = "";
    public long account_id { get; set; }
    public string account_name { get; set; } = "";
    public string account_email { get; set; } = "";
    public string acc_create_at { get; set; } = "";
    public string phone_password { get; set; } = "";
    /// <summary>
    /// Starts as an empty list but becomes null when a reply holds the key with something other
    /// than a list, so readers have to check for null.
    /// </summary>
    public List<object?>? allowed_scopes { get; set; } = new();
    public long expire_at { get; set; }
    public string ext_info { get; set; } = "";
    public string forbid_type { get; set; } = "";
    public long forbid_until_unix { get; set; }
    /// <summary>
    /// Is 0 on a fresh record but -1 after a reply without the key, so -1 means that the reply
    /// named no code. The same holds for sub_error_code.
    /// </summary>
    public int error_code { get; set; }
    public int sub_error_code { get; set; }
    public string error_msg { get; set; } = "";
    public bool IsBindPhone { get; set; }
    /// <summary>
    /// Once true it stays true for the life of the record: a later reply without the flag, or with
    /// false, does not clear it.
    /// </summary>
    public bool IsNewAccount { get; set; }

    /// <summary>Parses the reply text; a text that is not a JSON object reaches <see cref="SetAuth2Info"/> as null.</summary>
    public void SetAuthAccountInfo(string? content)
    {
        // Empty text leaves the record untouched, so values of an earlier reply stay readable.
        if (string.IsNullOrEmpty(content))
        {
            AccountLog.Log("Auth content is null while set auth account info.");
            return;
        }
        try
        {
            SetAuth2Info(MiniJSON.Deserialize(content) as Dictionary<string, object?>);
        }
        catch (Exception e)
        {
            AccountLog.Log("Exception set auth account info." + e.Message);
        }
    }

    /// <summary>
    /// Fills the record from a reply. The text members are taken first; the converted members are
    /// read into locals and stored together only when every one of them converted, so a bad value
    /// never leaves the record half new and half old.
    /// </summary>
    public void SetAuth2Info(Dictionary<string, object?>? reply)
    {
        if (reply == null)
        {
            AccountLog.Log("SetAuth2Info is null");
            return;
        }
        // From here to ext_info each text member is overwritten, and a key the reply lacks gives
        // "", not the earlier value.
        jwt = MiniJSON.SafeGetString(reply, "jwt");
        // The token is registered with TokenMask right after it is read, ahead of the conversions
        // below and of the error log they can lead to.
        TokenMask.Register(jwt);
        account_id_str = MiniJSON.SafeGetString(reply, "account_id_str");
        account_name = MiniJSON.SafeGetString(reply, "account_name");
        account_email = MiniJSON.SafeGetString(reply, "account_email");
        acc_create_at = MiniJSON.SafeGetString(reply, "acc_create_at");
        phone_password = MiniJSON.SafeGetString(reply, "phone_password");
        TokenMask.Register(phone_password);
        ext_info = MiniJSON.SafeGetString(reply, "ext_info");
        try
        {
            // A missing key keeps the current value here, as it does for account_id,
            // allowed_scopes, expire_at and error_msg. A key that is present with null still goes
            // to the converter.
            bool isBindPhone = reply.TryGetValue("is_bind_phone_number", out var v) ? JsonValue.ToBool(v) : IsBindPhone;
            long accountId = reply.TryGetValue("account_id", out v) ? JsonValue.ToLong(v) : account_id;
            // The cast does not throw: a value of another type gives null and the remaining
            // members are still stored.
            var scopes = reply.TryGetValue("allowed_scopes", out v) ? v as List<object?> : allowed_scopes;
            long expireAt = reply.TryGetValue("expire_at", out v) ? JsonValue.ToLong(v) : expire_at;
            string forbidType = MiniJSON.SafeGetString(reply, "forbid_type");
            // A missing or null ban time counts as 0, which clears the ban time of an earlier
            // reply. An empty text is not treated as missing: it fails to parse and ends in the
            // catch.
            long forbidUntil = reply.TryGetValue("forbid_until_unix", out v) && v != null ? ParseLong(MiniJSON.ToText(v)) : 0;
            // The value is turned into text first, so 1001 and "1001" both give 1001. A text such
            // as "abc", or a number beyond the int range, throws, and none of the converted
            // members is stored.
            int errorCode = reply.TryGetValue("error_code", out v) && v != null ? ParseInt(MiniJSON.ToText(v)) : -1;
            int subErrorCode = reply.TryGetValue("sub_error_code", out v) && v != null ? ParseInt(MiniJSON.ToText(v)) : -1;
            string errorMsg = reply.ContainsKey("error_msg") ? MiniJSON.SafeGetString(reply, "error_msg") : error_msg;
            // The comparison runs on the lowercased text, so the boolean true and texts such as
            // "True" or "TRUE" all count; "1" does not.
            bool isNew = IsNewAccount || (reply.TryGetValue("is_new_account", out v) && string.Equals(MiniJSON.ToText(v)?.ToLowerInvariant(), "true", StringComparison.Ordinal));

            // Only plain assignments follow, which cannot fail. A new converted member belongs in
            // the block above as a local, with just its store here.
            IsBindPhone = isBindPhone;
            account_id = accountId;
            allowed_scopes = scopes;
            expire_at = expireAt;
            forbid_type = forbidType;
            forbid_until_unix = forbidUntil;
            error_code = errorCode;
            sub_error_code = subErrorCode;
            error_msg = errorMsg;
            IsNewAccount = isNew;
        }
        catch (Exception e)
        {
            // At this point the text members already come from the new reply while all converted
            // members still hold their former values.
            AccountLog.Error("Exception set auth2 info." + e.Message);
        }
    }

    /// <summary>
    /// Null becomes "" and so fails like any other text that is not a number. Surrounding spaces
    /// are allowed; decimals and thousands separators are not.
    /// </summary>
    private static long ParseLong(string? text) => long.Parse((text ?? "").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    private static int ParseInt(string? text) => int.Parse((text ?? "").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The number of a phone account ("phone:" and the number), otherwise null.</summary>
    public string? GetAccountPhoneNumber() =>
        account_name != null && account_name.StartsWith("phone:", StringComparison.Ordinal) ? account_name["phone:".Length..] : null;

    /// <summary>One line per field; the account token is not written into it.</summary>
    public override string ToString()
    {
        // The jwt, the phone password, the e-mail address and the ban and error members are left
        // out. Keep secrets out when adding a field.
        var sb = new StringBuilder();
        sb.Append("account_id_str = ").Append(account_id_str).Append('\n');
        sb.Append("account_id = ").Append(account_id).Append('\n');
        sb.Append("account_name = ").Append(account_name).Append('\n');
        // Serialized because appending the list itself would print its type name instead of the
        // scopes.
        sb.Append("allowed_scopes = ").Append(MiniJSON.Serialize(allowed_scopes)).Append('\n');
        sb.Append("expire_at = ").Append(expire_at).Append('\n');
        sb.Append("ext_info = ").Append(ext_info).Append('\n');
        return sb.ToString();
    }
}
