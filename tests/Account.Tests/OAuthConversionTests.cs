/*
 * Checks how OAuth data is turned into typed objects: a redirect query into a response class and
 * back to a dictionary, and a user info reply into an IUserInfo class. The query test works in
 * memory, while the user info test sends real requests to the dev server from pool threads and
 * pumps the host until both have ended.
 */
using System.Collections.Generic;
using System.Collections.Specialized;
using System.Net.Http;
using System.Text.Json.Serialization;
using System.Threading;
using System.Threading.Tasks;
using ORV.OAuth;
using ORV.OAuth.Utils;

namespace Account.Tests;

public sealed class OAuthConversionTests : AccountTestBase
{
    public OAuthConversionTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Uses public fields, not properties, so the conversion has to find fields and match them by
    /// their JSON names.
    /// </summary>
    public sealed class CodeResponse
    {
        [JsonPropertyName("code")] public string? Code;
        [JsonPropertyName("state")] public string? State;
    }

    public sealed class DevUserInfo : IUserInfo
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("email")] public string? Email { get; set; }
        [JsonPropertyName("picture")] public string? Picture { get; set; }
    }

    [Fact]
    public void Redirect_queries_read_by_json_names_and_back()
    {
        // NameValueCollection joins repeated keys with a comma, so state reads as "xyz,2". The
        // extra key has no member and is missing from the dictionary made afterwards.
        var query = new NameValueCollection { { "code", "abc" }, { "state", "xyz" }, { "extra", "1" }, { "state", "2" } };
        Assert.True(JsonHelper.TryGetFromNameValueCollection<CodeResponse>(query, out var response));
        Assert.Equal("abc", response.Code);
        Assert.Equal("xyz,2", response.State);
        // An empty query still counts as read: the result is true and the members stay null.
        Assert.True(JsonHelper.TryGetFromNameValueCollection<CodeResponse>(new NameValueCollection(), out var empty));
        Assert.Null(empty.Code);
        Assert.Equal(new Dictionary<string, string> { ["code"] = "abc", ["state"] = "xyz,2" }, JsonHelper.ToDictionary(response));
    }

    [Fact]
    public async Task User_info_fails_on_an_error_status_and_ignores_unknown_members()
    {
        // The engine's main-thread context resumes awaits only during frames: await only finished tasks.
        using var client = new HttpClient();
        var failing = Task.Run(() => UserInfoParser.GetUserInfoAsync<DevUserInfo>(client, Server.BaseUrl + "/auth2/account/email", null, CancellationToken.None));
        var parsed = Task.Run(() => UserInfoParser.GetUserInfoAsync<DevUserInfo>(client, Server.BaseUrl + "/name/sdkswitch", null, CancellationToken.None));
        Assert.True(PumpUntil(() => failing.IsCompleted && parsed.IsCompleted));
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => failing);
        Assert.Equal("User info could not parsed.", error.Message);
        // This reply has no id that fits the class, so the member stays null instead of the call
        // failing.
        Assert.Null((await parsed).Id);
    }
}
