/*
 * Starts a DevServerHost for each test and calls it over HTTP the way a game client would.
 * Authorize trades the fixed account token for a token tied to one character, and Send uses that
 * token against the mail and avatar routes. The tests then look into the server's own state
 * objects, reached through mHost.Context, to see which character the request was booked under.
 */
using System.Collections.Generic;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading.Tasks;
using DevServer.Mail;
using DevServer.Sdk;
using DevServer.Services;

namespace DevServer.Tests;

/// <summary>Character tokens from the gateway carry their character into the mail and avatar services.</summary>
public class CharacterTokenTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, and still null in DisposeAsync if the host failed
    /// to start.
    /// </summary>
    private DevServerHost? mHost;
    private readonly HttpClient mClient = new();

    public async Task InitializeAsync() => mHost = await DevServerHost.StartAsync(new DevServerOptions());

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        if (mHost != null) await mHost.DisposeAsync();
    }

    /// <summary>
    /// Posts the character id as a form field, with the account token as bearer, and returns the
    /// "jwt" value of the JSON answer. The tests use that string both as a bearer token and as a
    /// key into CharacterTokenOwners.
    /// </summary>
    private async Task<string> Authorize(string characterId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, mHost!.BaseUrl + "/gateway/authorize/character")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["current_character_id"] = characterId }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", SdkDevState.DevAccountToken);
        using var response = await mClient.SendAsync(request);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("jwt").GetString()!;
    }

    /// <summary>
    /// Sends one request as the character behind the token and returns the body; a status outside
    /// the 2xx range throws. The request owns the content and disposes it, so a content object
    /// serves for one call only.
    /// </summary>
    private async Task<string> Send(HttpMethod method, string path, string token, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, mHost!.BaseUrl + path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await mClient.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task Issued_token_records_its_character_and_account()
    {
        string token = await Authorize("2002");
        var owner = SdkDevState.Of(mHost!.Context).CharacterTokenOwners[token];
        // The first value is the character asked for, the second the account that the bearer token
        // in Authorize belongs to.
        Assert.Equal(new CharacterTokenOwner("2002", "42"), owner);
        Assert.Equal("2002", SdkDevState.Of(mHost.Context).CharacterOf(token));
    }

    [Fact]
    public async Task Each_character_reads_only_its_own_mailbox()
    {
        string first = await Authorize("1001");
        string second = await Authorize("2002");
        var mail = MailDevState.Of(mHost!.Context);
        // One mail against two: the differing counts would expose swapped mailboxes, and a shared
        // one would answer 3 to both.
        mail.ForCharacter("1001").Add("for the first");
        mail.ForCharacter("2002").Add("for the second");
        mail.ForCharacter("2002").Add("also for the second");
        string root = NameServiceModule.ServicePath("mailserver");

        using var firstIds = JsonDocument.Parse(await Send(HttpMethod.Get, root + "/mail/nmid", first));
        using var secondIds = JsonDocument.Parse(await Send(HttpMethod.Get, root + "/mail/nmid", second));

        Assert.Equal(1, firstIds.RootElement.GetProperty("nmids").GetArrayLength());
        Assert.Equal(2, secondIds.RootElement.GetProperty("nmids").GetArrayLength());
        // Mail added for a character stays in that character's box and does not turn up in All().
        Assert.Empty(mail.All());
    }

    [Fact]
    public async Task Each_character_uploads_its_own_avatar()
    {
        string first = await Authorize("1001");
        string second = await Authorize("2002");
        // The uploads differ in length and content, so an avatar stored under the wrong character
        // cannot pass unnoticed.
        foreach (var (token, bytes) in new[] { (first, new byte[] { 1 }), (second, new byte[] { 2, 2 }) })
        {
            using var form = new MultipartFormDataContent { { new ByteArrayContent(bytes), "file", "avatar.png" } };
            await Send(HttpMethod.Post, GatewayAvatarModule.Avatar, token, form);
        }

        var avatars = ServicesDevState.Of(mHost!.Context).Avatars;
        // The key joins a region and the character id: 1001 is filed under "cn" and 2002 under
        // "en", although both uploads used the same route.
        Assert.Equal(new byte[] { 1 }, avatars[FileServerModule.AvatarKey("cn", "1001")].Bytes);
        Assert.Equal(new byte[] { 2, 2 }, avatars[FileServerModule.AvatarKey("en", "2002")].Bytes);
        // An entry with an empty id would mean that an upload was stored without its token being
        // matched to a character.
        Assert.False(avatars.ContainsKey(FileServerModule.AvatarKey("cn", "")));
    }
}
