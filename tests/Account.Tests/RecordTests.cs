/*
 * Tests the data records without a server or a started SDK: parsing account replies, reading
 * character entries, printing login parameters, querying bans and redacting text. Each test builds
 * its own input and reads the result straight from the object, except the ban test, which goes
 * through the static record on SDKAuth and has to clear it again.
 */
using System.Collections.Generic;
using ORV;

namespace Account.Tests;

public sealed class RecordTests
{
    /// <summary>
    /// A new record holds 0, but parsing a reply without the codes sets them to -1, so the two
    /// states can be told apart. The sub code is also accepted as text: "10003" becomes 10003.
    /// </summary>
    [Theory]
    [InlineData("{\"jwt\":\"j\"}", -1, -1)]
    [InlineData("{\"error_code\":5006,\"sub_error_code\":\"10003\"}", 5006, 10003)]
    public void Parsed_replies_hold_minus_one_for_absent_error_codes(string reply, int code, int sub)
    {
        var record = new AuthAccountInfo();
        Assert.Equal(0, record.error_code);
        record.SetAuthAccountInfo(reply);
        Assert.Equal(code, record.error_code);
        Assert.Equal(sub, record.sub_error_code);
    }

    /// <summary>
    /// The text "TRUE" counts as true, and a later false does not clear the flag. Scopes are not
    /// sticky: a text in place of the list replaces the earlier list with null.
    /// </summary>
    [Fact]
    public void New_account_flag_is_sticky_and_text_scopes_give_none()
    {
        var record = new AuthAccountInfo();
        record.SetAuthAccountInfo("{\"is_new_account\":\"TRUE\",\"allowed_scopes\":[\"auth\"]}");
        record.SetAuthAccountInfo("{\"is_new_account\":false,\"allowed_scopes\":\"auth\"}");
        Assert.True(record.IsNewAccount);
        Assert.Null(record.allowed_scopes);
    }

    /// <summary>
    /// Numbers are taken over together or not at all: "soon" cannot be converted, so expire_at
    /// stays 5 and error_code stays 7, although their own new values are valid. The jwt is text and
    /// is updated regardless.
    /// </summary>
    [Fact]
    public void A_bad_number_leaves_every_converted_field_as_it_was()
    {
        var record = new AuthAccountInfo();
        record.SetAuthAccountInfo("{\"jwt\":\"old\",\"error_code\":7,\"expire_at\":5}");
        record.SetAuthAccountInfo("{\"jwt\":\"new\",\"expire_at\":9,\"forbid_until_unix\":\"soon\",\"error_code\":8}");
        Assert.Equal("new", record.jwt);
        Assert.Equal(5, record.expire_at);
        Assert.Equal(7, record.error_code);
    }

    [Theory]
    [InlineData("phone:13800000000", "13800000000")]
    [InlineData("facebook:13800000000", null)]
    public void Phone_number_comes_only_from_phone_accounts(string name, string? number) =>
        Assert.Equal(number, new AuthAccountInfo { account_name = name }.GetAccountPhoneNumber());

    /// <summary>
    /// A complete entry apart from forbid_until_unix, the one key that may be missing.
    /// </summary>
    private static Dictionary<string, object?> Character() => new()
    {
        ["character_id"] = "c1", ["forbidden"] = false, ["icon"] = "i", ["icon_frame"] = "f", ["last_login"] = "l", ["level"] = 12L,
        ["meta_info"] = "m", ["nickname"] = "n", ["power"] = "p", ["server_id"] = "s", ["title"] = "t", ["vip_level"] = "v", ["login_count"] = 3L,
    };

    [Theory]
    [InlineData(null, true)]
    [InlineData("forbid_until_unix", true)]
    [InlineData("title", false)]
    [InlineData("login_count", false)]
    public void Character_entries_need_every_key_but_the_ban_end(string? removed, bool accepted)
    {
        var entry = Character();
        // Removing a missing key does nothing, so the first two rows test the same entry.
        entry.Remove("forbid_until_unix");
        if (removed != null) entry.Remove(removed);
        var character = new CharacterStruct();
        Assert.Equal(accepted, character.SaveData(entry));
        // The number 12 is stored as the text "12". A refused entry must leave the level empty,
        // not half filled.
        Assert.Equal(accepted ? "12" : "", character.Level);
        Assert.Equal(0, character.ForbiddenTime);
    }

    [Fact]
    public void Init_parameter_text_never_holds_password_or_code()
    {
        var parameter = new SDKAuthInitparameter { Platform = ORV.Login.Platform.Phone, Password = "pw-secret-1", Code = "913572", Phone = "138" };
        string text = parameter.ToString();
        Assert.DoesNotContain("pw-secret-1", text);
        Assert.DoesNotContain("913572", text);
        Assert.StartsWith("Platform: Phone, ", text);
        Assert.EndsWith("RevokeOldRefreshTokens: False", text);
    }

    /// <summary>
    /// Type "0" returns the stored end time. Type "1" is permanent and gives -1 when an end time is
    /// set, but 0 when it is 0. An empty type means no ban, so the stored 50 is ignored.
    /// </summary>
    [Theory]
    [InlineData("0", 50L, SDKAuth.AccountBannedType.AccountBannedTypeTime, 50L)]
    [InlineData("1", 0L, SDKAuth.AccountBannedType.AccountBannedTypePermanent, 0L)]
    [InlineData("1", 50L, SDKAuth.AccountBannedType.AccountBannedTypePermanent, -1L)]
    [InlineData("", 50L, SDKAuth.AccountBannedType.AccountBannedTypeNone, 0L)]
    public void Ban_queries_read_the_facade_record(string type, long until, SDKAuth.AccountBannedType expectedType, long expectedTime)
    {
        SDKAuth.AuthResultInfo = new AuthAccountInfo { forbid_type = type, forbid_until_unix = until };
        try
        {
            Assert.Equal(expectedType, SDKAuth.GetCurrentAccountBannedType());
            Assert.Equal(expectedTime, SDKAuth.GetForbiddenTime(9011));
            // The time is given for the ban code 9011; for a code such as 1 the answer is 0
            // whatever the record holds.
            Assert.Equal(0, SDKAuth.GetForbiddenTime(1));
        }
        finally
        {
            // The record is static, so it is cleared even after a failed assertion to keep it out
            // of other tests.
            SDKAuth.AuthResultInfo = null;
        }
    }

    /// <summary>
    /// One text mixes three shapes: JSON members, a form query and a header. Secrets must go from
    /// each, while neighbours such as account_id and user stay readable.
    /// </summary>
    [Fact]
    public void Redaction_masks_secret_members_in_json_forms_and_headers()
    {
        string text = ORV.Utils.Redact.Text("{\"jwt\":\"abc\",\"account_id\":\"42\",\"verification_code\":\"73519\",\"code\":123} password=hunter2&user=me Authorization: Bearer xyz");
        Assert.DoesNotContain("abc", text);
        Assert.DoesNotContain("73519", text);
        // A bare numeric code is the server's error code and stays readable.
        Assert.Contains("\"code\":123", text);
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain("xyz", text);
        Assert.Contains("\"account_id\":\"42\"", text);
        Assert.Contains("user=me", text);
    }
}
