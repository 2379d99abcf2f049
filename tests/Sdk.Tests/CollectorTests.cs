/*
 * Checks the log collector's request signature and the two upload calls against the DevServer. The
 * signature is tested on its own by rebuilding its input text, then end to end through a single
 * and a batch upload. Names are resolved and appInfo is set before an upload, and its callback is
 * awaited by pumping.
 */
using System.Collections.Generic;
using System.Linq;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class CollectorTests : SdkTestBase
{
    public CollectorTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// For b=2 and a=1 the values are taken in name order, giving "12", and the body "B" makes
    /// "12B"; the key is added before hashing. A form value replaces the query value of the same
    /// name, so a=9 gives "92B". Values are decoded first: "%3A" becomes a colon and a plus sign
    /// becomes a space.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?b=2&a=1", null, "B", "12B")]
    [InlineData("http://h/p?b=2&a=1", "9", "B", "92B")]
    [InlineData("http://h/p?a=%3A&c=x+y", null, "", ":x y")]
    public void Signature_sorts_values_by_name_then_appends_body_and_key(string url, string? formA, string body, string signed)
    {
        var form = formA == null ? null : new Dictionary<string, string> { ["a"] = formA };
        Assert.Equal(CommonUtil.GetMd5(signed + SdkSettings.LogSecretKey), CollectorServerUtil.GenerateReqSign(url, form, body));
    }

    [Fact]
    public void Blank_address_gives_an_empty_signature() => Assert.Equal("", CollectorServerUtil.GenerateReqSign(" ", null, "x"));

    [Fact]
    public void Collector_accepts_the_signed_report_and_refuses_a_wrong_key()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        var results = new List<bool>();
        SDKGateway.UploadLogInfo("cp_init_and_login", "0", "hello", "pc", "{}", (s, m, c) => results.Add(s));
        Assert.True(PumpUntil(() => results.Count == 1));
        Assert.True(results[0]);
        var request = Assert.Single(Server.Requests.ForPath("/collector/sdklog/upload"));
        Assert.Matches("&sign=[0-9a-f]{32}$", request.Query);
        Assert.Contains("\"action\":\"cp_init_and_login\"", Dev.LogUploads.Single());

        // The server's key stays as it was, so the signature no longer matches: the request gets
        // 403 and the callback gets false.
        SdkSettings.LogSecretKey = "wrong_key_value__";
        SDKGateway.UploadLogInfo("x", "0", "m", "pc", "{}", (s, m, c) => results.Add(s));
        Assert.True(PumpUntil(() => results.Count == 2));
        Assert.False(results[1]);
        Assert.Equal(403, Server.Requests.ForPath("/collector/sdklog/upload").Last().StatusCode);
    }

    [Fact]
    public void Batch_upload_body_is_an_array_and_success_needs_the_member()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        var records = new List<Dictionary<string, string>> { new() { ["a"] = "1" }, new() { ["a"] = "2" } };
        bool? ok = null;
        SDKGateway.UploadBatchLog(records, (s, m, c) => ok = s);
        Assert.True(PumpUntil(() => ok != null));
        Assert.True(ok);
        Assert.Equal(new[] { "{\"a\":\"1\"}", "{\"a\":\"2\"}" }, Dev.BatchRecords.ToArray());

        Dev.CollectorAccepts = false;
        ok = null;
        SDKGateway.UploadBatchLog(records, (s, m, c) => ok = s);
        Assert.True(PumpUntil(() => ok != null));
        Assert.False(ok);

        ok = null;
        // An empty batch is refused within the call, so no pumping is needed before the check.
        SDKGateway.UploadBatchLog(new List<Dictionary<string, string>>(), (s, m, c) => ok = s);
        Assert.False(ok);
    }
}
