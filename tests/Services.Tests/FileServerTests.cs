/*
 * Covers the file server client: building addresses, reading expiry headers, and uploading,
 * downloading and caching avatars. The address and header tests call the SDK and compare the
 * result directly. The avatar tests go through Download(), which steps the engine until the
 * callback answers, and then compare that answer with the DevServer's request count or the local
 * cache. The cache outlives a single call, so a test that needs the server to be asked again
 * forces the download, removes the entry or stores an unusable one.
 */
using System;
using System.Collections.Generic;
using System.Text;
using DevServer.Services;
using ORV;

namespace Services.Tests;

public sealed class FileServerTests : ServicesTestBase
{
    public FileServerTests(DevServerFixture fixture) : base(fixture) { }

    private string FileServer(string region) => Server.BaseUrl + "/fileserver-cdn-" + region + "-addr/";

    /// <summary>
    /// Region 1 selects the "cn" host, while 0 and 2 both lead to "en". The gold environment uses
    /// the bare game id, beta and dev append their name to it, and an empty type drops the last
    /// segment together with its slash.
    /// </summary>
    [Theory]
    [InlineData(1, Names.Env.gold, "avatar", "cn", "g1/42/permanent/avatar")]
    [InlineData(0, Names.Env.beta, "avatar", "en", "g1-beta/42/permanent/avatar")]
    [InlineData(2, Names.Env.dev, "", "en", "g1-dev/42/permanent")]
    public void The_address_prefix_follows_region_environment_and_type(int region, Names.Env env, string type, string host, string tail)
    {
        StartWithCharacter(env: env);
        Assert.Equal(FileServer(host) + tail, SDKFileServer.GenerateFilePathPrefix(region, type, null, "def"));
    }

    [Fact]
    public void Without_a_character_the_prefix_and_the_upload_path_give_the_default()
    {
        Start();
        Assert.Equal("def", SDKFileServer.GenerateFilePathPrefix(0, "avatar", null, "def"));
        Assert.Equal("def", SDKFileServer.GenerateUploadPath(0, "a.png", "def"));
    }

    /// <summary>
    /// Outer spaces and the leading slash are removed before joining, so both names end in
    /// "normal/a.png".
    /// </summary>
    [Theory]
    [InlineData(" /a.png ")]
    [InlineData("a.png")]
    public void Upload_paths_get_exactly_one_slash(string name)
    {
        StartWithCharacter();
        Assert.Equal(FileServer("en") + "g1/42/permanent/normal/a.png", SDKFileServer.GenerateUploadPath(0, name, null));
    }

    /// <summary>
    /// The date is 784887151 in Unix seconds, so max-age=3600 gives 784890751. Without a max-age,
    /// without the cache header or with a date in another format, the caller's fallback of -1 comes
    /// back.
    /// </summary>
    [Theory]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT", "max-age=3600", 784887151L + 3600)]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT", "no-cache", -1L)]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT", null, -1L)]
    [InlineData("15/11/1994", "max-age=60", -1L)]
    public void Expiry_is_last_modified_plus_max_age(string lastModified, string? cacheControl, long expected)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["last-modified"] = lastModified };
        if (cacheControl != null) headers["cache-control"] = cacheControl;
        Assert.Equal(expected, SDKFileServer.ParseExpireTimeFromHeader(headers, -1));
    }

    /// <summary>
    /// The nullable tuple marks "no answer yet", so a failed download still ends the wait.
    /// </summary>
    private (bool Ok, int Code, string? Message, Avatar? Avatar) Download(bool force = false)
    {
        (bool, int, string?, Avatar?)? answer = null;
        SDKFileServer.DownloadAvatarWithRefresh(CharacterId, SDKFileServer.Region.OVERSEA, force, (ok, code, msg, avatar) => answer = (ok, code, msg, avatar));
        Assert.True(PumpUntil(() => answer != null));
        return answer!.Value;
    }

    [Fact]
    public void An_uploaded_avatar_downloads_back_and_the_second_call_is_served_from_the_cache()
    {
        StartWithCharacter();
        var image = Encoding.ASCII.GetBytes("jpeg-bytes");
        (bool, int, string?, Avatars?)? uploaded = null;
        SDKFileServer.UploadUserAvatar(image, (ok, code, msg, avatars) => uploaded = (ok, code, msg, avatars), null, null, SDKFileServer.FileCheckType.NoCheck, null, null, null);
        Assert.True(PumpUntil(() => uploaded != null));
        Assert.Equal(SDKFileServer.Succeed, uploaded!.Value.Item2);
        Assert.NotNull(uploaded.Value.Item4!.GetEnAvatar());
        var upload = Assert.Single(Svc.Files, f => f.Path == GatewayAvatarModule.Avatar);
        Assert.Equal(("image.jpeg", "image/jpeg"), (upload.FileName, upload.ContentType));

        var first = Download();
        Assert.Equal((true, 2000, 200), (first.Ok, first.Code, first.Avatar!.code));
        Assert.Equal(image, first.Avatar.data);
        // The count is taken after the first download: the cached call must leave it unchanged,
        // and the forced call must raise it by exactly one.
        int requests = CountOf("/fileserver-en/g1/42/permanent/avatar");

        var second = Download();
        Assert.Equal("From cached.", second.Message);
        Assert.Equal(image, second.Avatar!.data);
        Assert.Equal(requests, CountOf("/fileserver-en/g1/42/permanent/avatar"));

        Download(force: true);
        Assert.Equal(requests + 1, CountOf("/fileserver-en/g1/42/permanent/avatar"));
    }

    [Fact]
    public void No_avatar_is_cached_as_404_and_a_server_error_is_a_failure_that_is_not_cached()
    {
        StartWithCharacter();
        var none = Download();
        // A missing avatar is a successful answer (2000) whose avatar carries code 404. That makes
        // it cacheable, unlike the 500 below, which gives 2001 and leaves no entry.
        Assert.Equal((true, 2000, 404), (none.Ok, none.Code, none.Avatar!.code));
        Assert.Equal(404, SDKFileServer.LoadCachedAvatar(CharacterId)!.code);

        // Without this removal the cached 404 would answer and the 500 scenario would not be
        // reached.
        SDKFileServer.RemoveCacheAvatar(CharacterId);
        Svc.Scenarios[FileServerModule.AvatarScenario] = new ServicesDevState.Scenario(500, "{}");
        var failed = Download();
        Assert.Equal((false, 2001, 500), (failed.Ok, failed.Code, failed.Avatar!.code));
        Assert.Null(SDKFileServer.LoadCachedAvatar(CharacterId));
    }

    [Fact]
    public void Without_usable_expiry_headers_the_configured_lifetime_or_one_day_is_used()
    {
        StartWithCharacter();
        Svc.AvatarMaxAge = -1;
        Svc.Avatars[FileServerModule.AvatarKey("en", CharacterId)] = new ServicesDevState.StoredAvatar(new byte[] { 1 }, "", "", DateTimeOffset.UtcNow);
        // The engine clock runs on while frames wait for the answer (far on a slow machine): the expiry counts from
        // the answer, somewhere between the clock before and after the download.
        long Now() => new DateTimeOffset(Engine.Time.UtcNow).ToUnixTimeSeconds();
        long before = Now();
        var day = Download(force: true);
        // The fallback lifetime is one day, 86400 seconds. One second of slack on either side
        // absorbs the rounding to whole seconds.
        Assert.InRange(day.Avatar!.CacheExpiryTimeSec, before + 86400 - 1, Now() + 86400 + 1);
        V3SDKManager.Instance.appInfo!.FileServerConfig = new SDKFileServer.FileServerConfig { AvatarExpireDuration = 600 };
        before = Now();
        // Forced again, because the entry just stored is good for a day and would hide the new
        // 600-second setting.
        var configured = Download(force: true);
        Assert.InRange(configured.Avatar!.CacheExpiryTimeSec, before + 600 - 1, Now() + 600 + 1);
    }

    [Fact]
    public void A_cached_avatar_of_another_region_or_already_expired_is_downloaded_again()
    {
        StartWithCharacter();
        // The server holds no avatar, so a 404 proves that it was asked, while the cached entry
        // would have shown 200. This entry does not expire but belongs to region 1; the next one
        // has the right region but expired at second 0.
        SDKFileServer.CacheAvatar(CharacterId, new Avatar { code = 200, Region = 1, CacheExpiryTimeSec = long.MaxValue });
        Assert.Equal(404, Download().Avatar!.code);
        SDKFileServer.CacheAvatar(CharacterId, new Avatar { code = 200, Region = 0, CacheExpiryTimeSec = 0 });
        Assert.Equal(404, Download().Avatar!.code);
    }

    [Fact]
    public void Downloads_without_a_character_token_fail_at_once()
    {
        Start();
        // The character id is set without a token, which isolates the token check. The answers are
        // compared without stepping a frame, so the callbacks must run inside the calls
        // themselves.
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = CharacterId };
        (bool, int, string?)? answer = null;
        SDKFileServer.DownloadAvatar(CharacterId, 0, (ok, code, msg, _) => answer = (ok, code, msg));
        Assert.Equal((false, 2001, "DownloadAvatar failed.JWT is null"), answer);
        (bool, string?)? image = null;
        SDKFileServer.DownloadImage("", (ok, msg, _) => image = (ok, msg));
        Assert.Equal((false, "Url is empty."), image);
    }
}
