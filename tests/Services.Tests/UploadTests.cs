/*
 * Checks the SDKFileServer upload calls from three sides: the answer given to the callback, the
 * form fields and files the fixture's service recorded, and the cached avatar. A test that sends
 * something first calls StartWithCharacter, starts the upload and pumps until the callback has
 * run; only then does it read the recorded request or the cache. Refusals by the avatar calls and
 * the old entry points are read without pumping, so those callbacks must run inside the call
 * itself.
 */
using System.Collections.Generic;
using System.Linq;
using DevServer.Services;
using ORV;
using ORV.Utils;

namespace Services.Tests;

public sealed class UploadTests : ServicesTestBase
{
    public UploadTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Turns a callback upload into a return value by pumping until the callback has stored its
    /// answer. The local is nullable so that "no answer yet" differs from an answer of false with
    /// null data.
    /// </summary>
    private (bool Ok, string? Message, object? Data) Raw(System.Action<SDKFileServer.V3UploadCallBack> upload)
    {
        (bool, string?, object?)? answer = null;
        upload((ok, msg, data) => answer = (ok, msg, data));
        PumpUntil("the upload's answer", () => answer != null);
        return answer!.Value;
    }

    /// <summary>
    /// An empty mime falls back to PNG, giving image.png and image/png, while image/jpeg gives the
    /// extension jpeg, not jpg.
    /// </summary>
    [Theory]
    [InlineData("", "image.png", "image/png")]
    [InlineData("image/jpeg", "image.jpeg", "image/jpeg")]
    public void Chat_images_carry_their_checks_and_a_file_name_by_type(string mime, string fileName, string type)
    {
        StartWithCharacter();
        var answer = Raw(cb => SDKFileServer.UploadChatImage(new byte[] { 1, 2 }, cb, null, mime, SDKFileServer.FileCheckType.NoCheck, null, null));
        Assert.True(answer.Ok);
        Assert.Contains("\"code\":200", (string)answer.Data!);
        // With NoCheck and nulls at the end of the call, checker and dir_suffix are still sent, as
        // empty strings.
        var fields = LastFields(ChatUploadModule.Image);
        Assert.Equal(("", "NoCheck", ""), (fields["checker"], fields["check_type"], fields["dir_suffix"]));
        // Single also fails if the upload reached this path twice.
        var file = Svc.Files.Single(f => f.Path == ChatUploadModule.Image);
        Assert.Equal((fileName, type), (file.FileName, file.ContentType));
    }

    [Fact]
    public void Chat_files_need_a_type_and_are_named_file()
    {
        StartWithCharacter();
        // Here an empty mime is an error, unlike for chat images. The refused call comes first, so
        // the Single below would also notice a file sent by it.
        Assert.Equal((false, "dataMime is null or empty", null), Raw(cb => SDKFileServer.UploadChatFile(new byte[] { 1 }, "", cb, null, null, null)));
        var answer = Raw(cb => SDKFileServer.UploadChatFile(new byte[] { 1 }, "text/plain", cb, null, "dir", new List<SDKFileServer.FileCheckProvider> { SDKFileServer.FileCheckProvider.Aliyun }));
        Assert.True(answer.Ok);
        var fields = LastFields(ChatUploadModule.File);
        // The provider list is sent as lower-case text: Aliyun becomes "aliyun".
        Assert.Equal(("aliyun", "dir"), (fields["checker"], fields["dir_suffix"]));
        Assert.False(fields.ContainsKey("check_type"));
        Assert.Equal("file", Svc.Files.Single(f => f.Path == ChatUploadModule.File).FileName);
    }

    /// <summary>
    /// With null as the last argument the check strength picks the checkers: StrongCheck sends
    /// "google,aliyun" in that order, WeakCheck only "google", NoCheck an empty string.
    /// </summary>
    [Theory]
    [InlineData(SDKFileServer.FileCheckType.StrongCheck, "google,aliyun")]
    [InlineData(SDKFileServer.FileCheckType.WeakCheck, "google")]
    [InlineData(SDKFileServer.FileCheckType.NoCheck, "")]
    public void Picked_avatars_default_their_checkers_by_strength(SDKFileServer.FileCheckType check, string checker)
    {
        StartWithCharacter();
        // The answer is dropped; Raw is used for its wait, so that the request is recorded before
        // its fields are read.
        Raw(cb => SDKFileServer.UploadAvatar(new byte[] { 1 }, cb, null, "image/jpeg", check, null));
        var fields = LastFields(GatewayAvatarModule.Avatar);
        Assert.Equal((checker, check.ToString()), (fields["checker"], fields["check_type"]));
    }

    [Fact]
    public void Absent_files_and_missing_tokens_are_refused_before_anything_is_sent()
    {
        StartWithCharacter();
        Assert.Equal((false, SDKFileServer.EmptyFile, null), Raw(cb => SDKFileServer.UploadChatImage(null, cb, null, null, SDKFileServer.FileCheckType.NoCheck, null, null)));
        (bool, int, string?)? avatar = null;
        // An empty array counts as absent, just as null does above.
        SDKFileServer.UploadUserAvatar(System.Array.Empty<byte>(), (ok, code, msg, _) => avatar = (ok, code, msg), null, null, SDKFileServer.FileCheckType.NoCheck, null, null, null);
        Assert.Equal((false, 2001, SDKFileServer.EmptyFile), avatar);
        // The token is cleared only now, so the two refusals above come from the file alone, and
        // the two below, which do name an image, from the token.
        GlobalUtil.sCharacterJwtToken = "";
        Assert.Equal((false, SDKFileServer.JwtError, null), Raw(cb => SDKFileServer.UploadChannelAvatar(new byte[] { 1 }, "a.jpg", null, null, cb)));
        SDKFileServer.UploadSystemAvatar("s1", (ok, code, msg, _) => avatar = (ok, code, msg), SDKFileServer.FileCheckType.NoCheck, null, null);
        // The variable still holds the earlier refusal, also with code 2001; the different message
        // proves that this callback ran.
        Assert.Equal((false, 2001, "CharacterJwtToken is null."), avatar);
        Assert.Empty(Svc.Received);
    }

    [Fact]
    public void Own_avatar_fields_appear_only_when_given_and_the_cache_is_patched_on_success()
    {
        StartWithCharacter();
        // The seeded entry makes both effects visible: code must go from 404 to 200 and data must
        // become the uploaded bytes, while avatarId stays "old".
        SDKFileServer.CacheAvatar(CharacterId, new Avatar { code = 404, avatarId = "old", CacheExpiryTimeSec = 1 });
        (bool, int, Avatars?)? answer = null;
        SDKFileServer.UploadUserAvatar(new byte[] { 5, 6 }, (ok, code, _, avatars) => answer = (ok, code, avatars), null, null, SDKFileServer.FileCheckType.StrongCheck, null, "ignored", null);
        PumpUntil("the upload's answer", () => answer != null);
        Assert.Equal((true, 2000), (answer!.Value.Item1, answer.Value.Item2));
        var fields = LastFields(GatewayAvatarModule.Avatar);
        // StrongCheck alone adds no checker field here, although UploadAvatar sends
        // "google,aliyun" for the same check.
        Assert.False(fields.ContainsKey("checker"));
        Assert.False(fields.ContainsKey("uploader"));
        var cached = SDKFileServer.LoadCachedAvatar(CharacterId)!;
        Assert.Equal((200, "old"), (cached.code, cached.avatarId));
        Assert.Equal(new byte[] { 5, 6 }, cached.data);
    }

    [Fact]
    public void System_avatar_choices_send_one_request_each_and_patch_only_what_changed()
    {
        StartWithCharacter();
        SDKFileServer.CacheAvatar(CharacterId, new Avatar { code = 200, avatarId = "a1", avatarFrameId = "f1", CacheExpiryTimeSec = 1 });
        string path = System.IO.Path.Combine(SDKFileServer.AvatarCachePath, SDKFileServer.AvatarCacheFolderName, CharacterId);
        // The write time shows whether the cache file was touched: choosing frame f1 when f1 is
        // already cached must succeed without rewriting it.
        var before = System.IO.File.GetLastWriteTimeUtc(path);
        int calls = 0;
        SDKFileServer.UploadSystemAvatarFrame("f1", (_, code, _, _) => { calls++; Assert.Equal(2000, code); }, SDKFileServer.FileCheckType.NoCheck, null, null);
        PumpUntil("answer 1", () => calls == 1);
        Assert.Equal(before, System.IO.File.GetLastWriteTimeUtc(path));

        // A null avatar id in the combined call leaves avatar_id out of the request, so the cache
        // keeps a1 and only the frame moves from f1 to f2.
        SDKFileServer.UploadSystemAvatarAndFrame(null, "f2", (_, _, _, _) => calls++, SDKFileServer.FileCheckType.NoCheck, null, null);
        PumpUntil("answer 2", () => calls == 2);
        var fields = LastFields(GatewayAvatarModule.Metadata);
        Assert.False(fields.ContainsKey("avatar_id"));
        Assert.Equal("f2", fields["avatar_frame_id"]);
        var cached = SDKFileServer.LoadCachedAvatar(CharacterId)!;
        Assert.Equal(("a1", "f2"), (cached.avatarId, cached.avatarFrameId));

        SDKFileServer.UploadSystemAvatar(null, (_, _, _, _) => calls++, SDKFileServer.FileCheckType.NoCheck, null, null);
        PumpUntil("answer 3", () => calls == 3);
        // In the single-avatar call null is sent as an empty avatar_id instead of being left out.
        Assert.Equal("", LastFields(GatewayAvatarModule.Metadata)["avatar_id"]);
        Assert.Equal(3, CountOf(GatewayAvatarModule.Metadata));
        // One more pump gives a repeated callback the chance to show up; the count must stay at 3.
        Pump();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_reply_without_result_answers_failure_and_leaves_the_cache()
    {
        StartWithCharacter();
        SDKFileServer.CacheAvatar(CharacterId, new Avatar { code = 404, CacheExpiryTimeSec = 1 });
        // The body carries a code but no result, which must be answered with 2001 and null
        // avatars.
        Svc.Scenarios[GatewayAvatarModule.Avatar] = new ServicesDevState.Scenario(200, "{\"code\":500}");
        (int, Avatars?)? answer = null;
        SDKFileServer.UploadUserAvatar(new byte[] { 1 }, (_, code, _, avatars) => answer = (code, avatars), null, null, SDKFileServer.FileCheckType.NoCheck, null, null, null);
        PumpUntil("the upload's answer", () => answer != null);
        Assert.Equal((2001, (Avatars?)null), answer);
        // A patch as on success would have turned the seeded 404 into 200.
        Assert.Equal(404, SDKFileServer.LoadCachedAvatar(CharacterId)!.code);
    }

    [Fact]
    public void Old_entry_points_refuse_at_once()
    {
        string? message = null;
        SDKFileServer.UploadProfile(null, (_, m, _) => message = m, null, null, SDKFileServer.FileCheckType.NoCheck, null, null, null);
        Assert.StartsWith("UploadProfile is obsolete", message);
        // The cast decides which UploadFile overload the null selects.
        SDKFileServer.UploadFile((string?)null, (_, m, _) => message = m, null, null, null, 0, SDKFileServer.FileCheckType.NoCheck, null, null, null);
        Assert.Equal("UploadFile Func obsolete!!!", message);
    }
}
