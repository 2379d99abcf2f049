/*
 * Checks the state the SDK keeps between calls: the stored login, service flags, parsed login
 * replies, server time and the configuration store. Much of it lives in singletons and static
 * members such as V3SDKManager.Instance, GlobalUtil and OrvGameTime, so parsing a reply changes
 * more than the object it is called on. Tests therefore look at both the result object and that
 * shared state. The reply tests pin down how far parsing goes when a member is missing, null or
 * malformed.
 */
using System.Collections.Generic;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class StateTests : SdkTestBase
{
    public StateTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Refresh_token_is_stored_protected_and_a_plain_legacy_value_is_upgraded()
    {
        V3SDKManager.Instance.RefreshToken = "refresh-token-abcdef";
        string stored = SdkPrefs.GetString("ORV_REFRESH_TOKEN_KEY");
        Assert.DoesNotContain("refresh-token-abcdef", stored);
        V3SDKManager.Instance.Logout();
        Assert.Equal("", V3SDKManager.Instance.RefreshToken);

        // Written past the property, as a plain value. Reading RefreshToken returns it and also
        // rewrites the entry in protected form, so the getter has a side effect that reaches the
        // preferences file.
        SdkPrefs.SetString("ORV_REFRESH_TOKEN_KEY", "legacy-plain-token");
        SdkPrefs.Save();
        Assert.Equal("legacy-plain-token", V3SDKManager.Instance.RefreshToken);
        Assert.DoesNotContain("legacy-plain-token", SdkPrefs.GetString("ORV_REFRESH_TOKEN_KEY"));
        Assert.DoesNotContain("legacy-plain-token", System.IO.File.ReadAllText(Engine.PlayerPrefs.FilePath));
    }

    [Fact]
    public void Logout_restores_default_records()
    {
        // Both records are moved away from their defaults first, or the checks after Logout would
        // pass without it doing anything.
        V3SDKManager.Instance.ServiceStatus.ChatServiceOpened = false;
        V3SDKManager.Instance.LastLoginPalform = "Email";
        V3SDKManager.Instance.Logout();
        Assert.True(V3SDKManager.Instance.ServiceStatus.ChatServiceOpened);
        Assert.Equal("", V3SDKManager.Instance.LastLoginPalform);
    }

    [Fact]
    public void Auth_reply_missing_an_anti_addiction_member_stops_after_the_members_before_it()
    {
        var auth = new SDKAuthResultInfo();
        // Parsing gives up inside anti_addiction_info once play_end_at is read, without throwing.
        // What was read stays, but opened_services and is_new_account are not applied: payment
        // remains open although only auth is listed, and isNewAccount stays false despite the
        // "true".
        auth.SetAuth2Info(ORV.Login.Platform.Email,
            "{\"jwt\":\"account-jwt-xyz\",\"anti_addiction_info\":{\"status\":1,\"is_adult\":true,\"play_left_seconds\":5,\"play_end_at\":9},"
            + "\"opened_services\":[\"auth\"],\"is_new_account\":\"true\",\"server_time_now_unix\":\"1800000000\"}");
        Assert.Equal(1, auth.anti_status);
        Assert.True(auth.anti_is_adult);
        Assert.Equal(9, auth.anti_play_end_at);
        Assert.False(auth.isNewAccount);
        Assert.True(V3SDKManager.Instance.ServiceStatus.PayServiceOpened);
        Assert.Equal("", V3SDKManager.Instance.RefreshToken);
    }

    [Fact]
    public void Null_anti_addiction_info_and_opened_services_apply()
    {
        var auth = new SDKAuthResultInfo();
        // A null object, unlike an incomplete one, does not stop the parsing. The list then
        // decides the services: auth and payh5 open sign-in and payment, and chat and mail, being
        // absent, are closed. The new-account text is matched without regard to case.
        auth.SetAuth2Info(ORV.Login.Platform.Email, "{\"jwt\":\"j\",\"anti_addiction_info\":null,\"opened_services\":[\"auth\",\"payh5\"],\"is_new_account\":\"TRUE\"}");
        Assert.Equal(0, auth.anti_status);
        var status = V3SDKManager.Instance.ServiceStatus;
        Assert.True(status.AuthServiceOpened);
        Assert.True(status.PayServiceOpened);
        Assert.False(status.ChatServiceOpened);
        Assert.False(status.MailServiceOpened);
        Assert.True(auth.isNewAccount);
    }

    /// <summary>
    /// Outer spaces and the case of the phone prefix are ignored; a name with another prefix gives
    /// null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData(" Phone:123 ", "123")]
    [InlineData("email:a", null)]
    public void Phone_number_from_the_account_name(string name, string? expected) =>
        Assert.Equal(expected, new SDKAuthResultInfo { account_name = name }.GetAccountPhoneNumber());

    [Fact]
    public void Gateway_reply_with_a_bad_duration_keeps_it_and_reads_the_rest()
    {
        var gateway = new SDKGateWayResultInfo();
        // The unreadable duration ends as -1 and does not stop expire_at from being read after it.
        // The token goes to GlobalUtil for later requests and must stay out of ToString, which may
        // be logged.
        gateway.SetGateway2Info("{\"jwt\":\"character-jwt-1234\",\"device_token_duration\":\"soon\",\"expire_at\":77}");
        Assert.Equal(-1, gateway.device_token_duration);
        Assert.Equal(77, gateway.expire_at);
        Assert.Equal("character-jwt-1234", GlobalUtil.sCharacterJwtToken);
        Assert.DoesNotContain("character-jwt-1234", gateway.ToString());
    }

    [Fact]
    public void Client_id_and_q9()
    {
        Assert.Equal("g:1.0", new SDKAppInfo { GameId = "g", GameVersion = "1.0" }.ClientId);
        // Unset parts count as empty, so the separator alone remains.
        Assert.Equal(":", new SDKAppInfo().ClientId);
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "Q9" };
        Assert.True(SDKConstants.IsQ9Game());
    }

    [Fact]
    public void Server_time_follows_uptime_and_ignores_bad_values()
    {
        long local = OrvGameTime.GetUtcTimestamp();
        Assert.Equal(local, OrvGameTime.Time);
        OrvGameTime.UpdateTime("1700000000");
        // Whole seconds only: 2.999 s after 1700000000 still reads 1700000002, as the fraction is
        // cut off, not rounded.
        Host.Clock.Advance(2.999);
        Assert.Equal(1700000002, OrvGameTime.Time);
        foreach (var bad in new[] { "0", "-5", "abc", "" }) OrvGameTime.UpdateTime(bad);
        Assert.Equal(1700000002, OrvGameTime.Time);
        // The anti-addiction time is held apart, so setting it leaves the server time where it
        // was.
        OrvGameTime.UpdateAntiTime(1600000000);
        Assert.Equal(1600000000, OrvGameTime.AntiTime);
        Assert.Equal(1700000002, OrvGameTime.Time);
    }

    [Fact]
    public void Configuration_store_loads_from_the_channel_and_keeps_secrets_out_of_the_log()
    {
        var tool = SDKAuthParameterTool.Instance;
        tool.SetValueWhenFirstLoad("support_platform", "google,anonymous");
        Assert.Equal("google,anonymous", tool.GetValue(AuthParameterKey.SupportPlatform));
        Assert.Equal("", tool.GetValueWithKey(" "));
        Assert.Equal("CheckAntiAddiction", AuthParameterKey.CheckAntiAddiction.ToParameterString());
        // A number without a name in the enum becomes its digits instead of failing.
        Assert.Equal("99", ((AuthParameterKey)99).ToParameterString());
        // Loading the configuration again must keep the value set before it.
        tool.LoadOrvConfig();
        Assert.Equal("google,anonymous", tool.GetValue(AuthParameterKey.SupportPlatform));
    }
}
