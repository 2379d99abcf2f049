/*
 * Sends requests through SDKGateway, SDKCore and Http2 to the development server and checks the
 * address, headers and callbacks that result. LogIn prepares resolved names, app info and an
 * account token. Character requests also need a character token, which is stored only when the
 * authorize callback passes its body to SetGateway2Info. Answers are delivered while the engine is
 * pumped, whereas requests refused locally report inside the call.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.RegularExpressions;
using DevServer.Sdk;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class RequestTests : SdkTestBase
{
    public RequestTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Sets by hand the state that account requests depend on. Without the jwt they end with
    /// ORVAccountToken_IsNullOrEmpty and nothing is sent.
    /// </summary>
    private void LogIn()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        V3SDKManager.Instance.AuthResultInfo.jwt = SdkDevState.DevAccountToken;
    }

    [Fact]
    public void Get_puts_parameters_in_order_then_client_id_then_request_id()
    {
        LogIn();
        bool? ok = null;
        // "z" before "a" shows that the given order is kept and not sorted. The caller's client_id
        // is replaced by the SDK's own, g1:1.0, which goes after the other parameters.
        var info = new Dictionary<string, object?> { ["z"] = "1", ["a"] = "x y&z=", ["client_id"] = "ignored" };
        SDKGateway.CharacterQueryOrCreate((s, m, d) => ok = s, info);
        Assert.True(PumpUntil(() => ok != null));
        Assert.True(ok);
        var request = Assert.Single(Server.Requests.ForPath("/gateway/characters/query/or/create"));
        // Values are escaped, so "x y&z=" becomes x%20y%26z%3D and cannot be taken for further
        // parameters.
        Assert.Matches("^\\?z=1&a=x%20y%26z%3D&client_id=g1%3A1.0&orvReqId=[0-9a-f-]{36}$", request.Query);
        Assert.Equal("Bearer " + SdkDevState.DevAccountToken, request.Headers["Authorization"]);
        Assert.Equal("ORVNetwork/5.6.19-1 (Android)", request.Headers["User-Agent"]);
        Assert.Equal("Windows", request.Headers["ORV-Platform-Name"]);
        // Passes when the header is missing as well as when it is empty.
        Assert.Equal("", request.Headers.GetValueOrDefault("udid", ""));
    }

    [Fact]
    public void Post_sends_a_form_and_puts_client_id_and_request_id_in_the_address()
    {
        LogIn();
        string? body = null;
        bool? ok = null;
        // As the game does: the callback takes the character token, which the extra-info upload after it needs.
        SDKGateway.CharacterAuthorize("77", null, (s, m, d) =>
        {
            ok = s;
            body = d as string;
            if (s) V3SDKManager.Instance.GateWayResultInfo.SetGateway2Info(body);
        }, true, "dev-1");
        PumpUntil("the authorization's answer", () => ok != null);
        Assert.True(ok);
        // The address is a prefix of the extra-info upload's, which may be in already.
        var request = Server.Requests.Snapshot().Single(r => r.Path == "/gateway/authorize/character");
        // In this POST address the colon of g1:1.0 stays as it is, unlike the %3A of the GET
        // above.
        Assert.Matches("^\\?client_id=g1:1.0&orvReqId=[0-9a-f-]{36}$", request.Query);
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        Assert.Contains("\"character_ids\":[\"77\"]", body);
        // Set by SetGateway2Info inside the callback, not by the request itself.
        Assert.StartsWith("char-", GlobalUtil.sCharacterJwtToken);
        Assert.Equal(60, V3SDKManager.Instance.GateWayResultInfo.device_token_duration);
        Assert.True(CommonUtil.Instance.IsHeartBeatRunning);
        PumpUntil("the extra-info upload with the character token", () => Server.Requests.ForPath("/gateway/authorize/character/extrainfo").Count == 1);
        // The upload must carry the character token; the account token would not start with
        // "char-".
        Assert.StartsWith("Bearer char-", Server.Requests.ForPath("/gateway/authorize/character/extrainfo").Single().Headers["Authorization"]);
    }

    [Fact]
    public void Requests_without_a_token_fail_at_once_and_send_nothing()
    {
        ResolveNames();
        var results = new List<string?>();
        SDKCore.ORVAccountRequest(Names.ServerName.GateWay, "/characters", SDKCore.Method.Post, null, (s, m, c) => results.Add(m));
        SDKCore.ORVCharacterRequest(Names.ServerName.GateWay, "/character/heartbeat", SDKCore.Method.Post, null, (s, m, c) => results.Add(m));
        // Checked before any pumping, so both failures were reported inside their calls, in call
        // order.
        Assert.Equal(new[] { "ORVAccountToken_IsNullOrEmpty", "error : Authorization GlobalUtil.sCharacterJwtToken is null! " }, results);
        // Leaves time for a request sent by mistake to arrive before the log is found empty.
        Host.Step(3, 0.1);
        Assert.Empty(Server.Requests.ForPath("/gateway"));
    }

    [Fact]
    public void Unknown_bearer_token_is_refused_by_the_gateway()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        // A token that is present passes the local check, so the refusal has to come from the
        // gateway.
        V3SDKManager.Instance.AuthResultInfo.jwt = "not-a-valid-token";
        bool? ok = null;
        SDKGateway.CharacterList("42", (s, m, d) => ok = s, null);
        Assert.True(PumpUntil(() => ok != null));
        Assert.False(ok);
    }

    [Fact]
    public void Heartbeat_reply_sets_the_server_time()
    {
        LogIn();
        Dev.ServerTimeUnix = 1_900_000_000;
        try
        {
            long? updated = null;
            // The event argument must be a boxed long; unboxing any other number type this way
            // would throw.
            V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OrvGameTimeUpdated, a => updated = (long)a![0]!, this);
            bool? ok = null;
            // The heartbeat goes out under the character token, so the authorize reply has to be
            // stored first.
            SDKGateway.CharacterAuthorize(null, "auth", (s, m, d) => { ok = s; V3SDKManager.Instance.GateWayResultInfo.SetGateway2Info(d as string); }, false, null);
            Assert.True(PumpUntil(() => ok == true));
            SDKGateway.SendHeartBeatLog();
            Assert.True(PumpUntil(() => updated != null));
            Assert.Equal(1_900_000_000, updated);
            Assert.Equal(1_900_000_000, OrvGameTime.Time);
        }
        finally
        {
            // The development server's state would carry the fixed time into later tests, so it is
            // reset even on failure.
            Dev.ServerTimeUnix = 0;
        }
    }

    /// <summary>
    /// The id is joined with "?" or "&amp;" depending on whether a query exists. The check looks
    /// for the bare text orvReqId anywhere, so "x=orvReqIdy" already counts as having one.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", true, "^http://h/p\\?orvReqId=[0-9a-f-]{36}$")]
    [InlineData("http://h/p?a=1", true, "^http://h/p\\?a=1&orvReqId=[0-9a-f-]{36}$")]
    [InlineData("http://h/p?x=orvReqIdy", true, "^http://h/p\\?x=orvReqIdy$")]
    [InlineData("http://h/p", false, "^http://h/p$")]
    public void Request_id_is_added_once(string url, bool need, string pattern) =>
        Assert.Matches(pattern, SDKCore.ProcessUrl(url, need)!);

    [Fact]
    public void Http_client_refuses_other_schemes_and_maps_statuses()
    {
        var results = new List<(bool, string?)>();
        Http2.Get("ftp://x", Names.ServerName.GateWay, (s, m, c) => results.Add((s, m)), null);
        // The refusal is there at once, before any pumping, as the only result.
        Assert.Equal((false, "error : url error -> url = ftp://x"), results.Single());

        Server.Faults.Set("/gateway/entrance", DevServer.Fault.Status(404));
        Http2.Get(Server.BaseUrl + "/gateway/entrance?client_id=a", Names.ServerName.GateWay, (s, m, c) => results.Add((s, m)), null);
        Http2.Get(Server.BaseUrl + "/ping", Names.ServerName.GateWay, (s, m, c) => results.Add((s, m)), null);
        Assert.True(PumpUntil(() => results.Count == 3));
        // The two requests may finish in either order, so the results are searched and not
        // indexed.
        Assert.Contains((false, "Request failed: Not Found"), results);
        Assert.Contains((true, "Request success"), results);
    }
}
