/*
 * Checks how an entrance answer becomes a usable record, in two stages: Parse reads the JSON and
 * rejects a wrong shape, then OnInit derives gate list, minimum version, SDK settings and
 * maintenance time. The Derived helper runs both in that order, so a failure in either reaches the
 * test. Fields set by OnInit mean nothing before it has run.
 */
using System;
using QEL;

namespace GameBootLogic.Tests;

public class EntranceRecordTests : BootFixture
{
    private static EntranceInfo Derived(string json)
    {
        EntranceInfo info = EntranceInfo.Parse(json);
        info.OnInit();
        return info;
    }

    /// <summary>
    /// An empty piece between two semicolons is kept as an empty address, while an empty or absent
    /// text gives null and not an empty list.
    /// </summary>
    [Theory]
    [InlineData("{\"sdk_config\":\"\",\"gate_addr\":\"a:1;b:2\"}", new[] { "a:1", "b:2" })]
    [InlineData("{\"sdk_config\":\"\",\"gate_addr\":\"a:1;;b:2\"}", new[] { "a:1", "", "b:2" })]
    [InlineData("{\"sdk_config\":\"\",\"gate_addr\":\"\"}", null)]
    [InlineData("{\"sdk_config\":\"\"}", null)]
    public void Gate_addresses_are_split_at_semicolons(string json, string[]? gates) =>
        Assert.Equal(gates, Derived(json).GateAddressList?.ToArray());

    [Fact]
    public void A_missing_minimum_version_is_the_running_version_and_empty_sdk_settings_give_none()
    {
        EntranceInfo info = Derived("{\"sdk_config\":\"\"}");
        // Compared with ==, since Equals separates two parses of the same text.
        Assert.True(info.MinimumCompatibleVersion == new QEL.Version("1.4.2"));
        Assert.Null(info.SDKConfig);
        Assert.Equal(0, info.ForceServerId);
        Assert.False(info.AppleReview);
    }

    /// <summary>
    /// sdk_config may be empty but not absent, so {} fails here while the empty text above passes.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"sdk_config\":\"[1]\"}")]
    [InlineData("{\"sdk_config\":\"\",\"min_compatible_version\":\"1.x\"}")]
    public void A_record_that_cannot_be_derived_fails(string json) =>
        Assert.ThrowsAny<Exception>(() => Derived(json));

    /// <summary>
    /// Numbers are read strictly: 99999999999 does not fit the field and "5" as text is not
    /// converted.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"open_ts\":{}}")]
    [InlineData("{\"hotfix\":99999999999}")]
    [InlineData("{\"hotfix\":\"5\"}")]
    [InlineData("")]
    public void A_body_that_is_not_an_entrance_fails(string body) => Assert.ThrowsAny<Exception>(() => EntranceInfo.Parse(body));

    [Fact]
    public void The_maintenance_time_counts_to_the_opening_or_the_end_of_maintenance()
    {
        long now = new DateTimeOffset(Engine.Time.UtcNow).ToUnixTimeSeconds();
        // open_ts is in seconds and the result in milliseconds, so an opening 3600 s ahead gives
        // 3600000.
        Assert.Equal(3600000, Derived("{\"sdk_config\":\"\",\"open_ts\":" + (now + 3600) + "}").MaintainTime);
        // Once the opening has passed, the end of maintenance counts. It is already in
        // milliseconds, hence the factor 1000: 90 s ahead gives 90000.
        Assert.Equal(90000, Derived("{\"sdk_config\":\"\",\"open_ts\":" + (now - 10) + ",\"mt_end_at_ts\":" + ((now + 90) * 1000) + "}").MaintainTime);
        // With both times past the result stops at 0 and does not turn negative.
        Assert.Equal(0, Derived("{\"sdk_config\":\"\",\"open_ts\":" + (now - 10) + ",\"mt_end_at_ts\":" + ((now - 5) * 1000) + "}").MaintainTime);
    }

    [Fact]
    public void Sdk_settings_are_read_from_their_nested_text()
    {
        // The settings are a JSON text inside a JSON string, which is why the inner quotes are
        // escaped twice.
        EntranceInfo info = Derived("{\"sdk_config\":\"{\\\"force_server_id\\\":7,\\\"apple_review\\\":true,\\\"patch_download_notify_size_mb\\\":3}\"}");
        Assert.Equal(7, info.ForceServerId);
        Assert.True(info.AppleReview);
        Assert.Equal(3, info.SDKConfig!.PatchDownloadNotifySizeMb);
    }
}
