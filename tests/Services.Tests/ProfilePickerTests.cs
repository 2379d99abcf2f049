/*
 * Exercises choosing a profile picture, from the configuration checks to the upload and its effect
 * on the avatar cache. SelectUserProfile takes the configuration and the callback; later steps,
 * whether a desktop pick, a direct image upload or one of the Invoke methods, report through that
 * callback. Answer() collects the reports in mAnswers in order of arrival, and the tests check
 * both their number and their sequence. A pick with upload gives a local answer first and the
 * upload's answer second.
 */
using System.Collections.Generic;
using System.IO;
using DevServer.Services;
using ORV;
using ORV.ProfileUpload;

namespace Services.Tests;

public sealed class ProfilePickerTests : ServicesTestBase
{
    public ProfilePickerTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// The test framework creates a new instance for each test, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<(SDKFileProfileStatus Status, string? Message, string? Data)> mAnswers = new();

    private void Answer(SDKFileProfileStatus status, string? message, string? data) => mAnswers.Add((status, message, data));

    [Fact]
    public void Status_texts_are_wrapped_as_json_unless_they_are_json_already()
    {
        // The missing configuration is answered at once with an error, yet the callback stays
        // registered and receives the calls below.
        SDKFileServer.SelectUserProfile(null, Answer, null);
        SDKFileServer.InvokeUserProfileErrorCallback("{\"a\":1}");
        // Unlike the plain error callback, which passes a JSON object through, this one wraps the
        // same object as an escaped string under "err".
        SDKFileServer.InvokeUserProfileUploadErrorCallback("{\"a\":1}");
        SDKFileServer.InvokeUserProfileImageTooLargeCallback(" ");
        SDKFileServer.InvokeUserProfileCancelCallback("stop");
        SDKFileServer.InvokeUserProfileUploadSuccessCallback("ok", "plain");
        // A null message becomes a JSON null under "success", not an empty string.
        SDKFileServer.InvokeUserProfileLocalSuccessCallback(null, "/p");
        Assert.Equal(new (SDKFileProfileStatus, string?, string?)[]
        {
            (SDKFileProfileStatus.ERROR, "{\"err\":\"userProfileConfig is null\"}", ""),
            (SDKFileProfileStatus.ERROR, "{\"a\":1}", ""),
            (SDKFileProfileStatus.UPLOAD_ERROR, "{\"err\":\"{\\\"a\\\":1}\"}", ""),
            (SDKFileProfileStatus.IMAGE_TOO_LARGE, "{\"error\":\" \"}", ""),
            (SDKFileProfileStatus.CANCEL, "{\"cancel\":\"stop\"}", ""),
            (SDKFileProfileStatus.UPLOAD_SUCCESS, "{\"success\":\"ok\"}", "{\"upload\":\"plain\"}"),
            (SDKFileProfileStatus.LOCAL_SUCCESS, "{\"success\":null}", "{\"local_uri\":\"/p\"}"),
        }, mAnswers);
    }

    [Fact]
    public void A_pick_without_callback_stores_nothing_and_one_without_file_config_is_an_error()
    {
        // Without a callback the configuration is dropped even though it is complete, so the
        // static property stays null.
        SDKFileServer.SelectUserProfile(new UserProfileConfig { FileConfig = new ProfileFileConfig() }, null, null);
        Assert.Null(SDKFileServer.UserProfileConfig);
        SDKFileServer.SelectUserProfile(new UserProfileConfig(), Answer, null);
        Assert.Equal((SDKFileProfileStatus.ERROR, "{\"err\":\"userProfileConfig.FileConfig is null\"}", ""), Assert.Single(mAnswers));
    }

    [Fact]
    public void A_default_picker_configuration_has_the_documented_json()
    {
        var config = new ProfileFileConfig { tailor = new ProfileFileTailor() };
        // The whole text is compared, so the key order, the null authorities and defaults such as
        // size 51200 (50 * 1024) are part of the contract.
        Assert.Equal("{\"compressType\":1,\"uploadType\":1,\"authorities\":null,\"mime\":\"image/jpeg\",\"tailor\":{\"type\":\"circle\",\"width\":128,\"quality\":80,\"size\":51200}}", config.ToJson());
    }

    [Fact]
    public void A_file_picked_on_the_desktop_is_reported_uploaded_and_patches_the_cache()
    {
        StartWithCharacter();
        // The entry starts as a 404 without data, so the three bytes read back at the end can only
        // come from the upload.
        SDKFileServer.CacheAvatar(CharacterId, new Avatar { code = 404, CacheExpiryTimeSec = 1 });
        string path = Path.Combine(Engine.Application.TemporaryCachePath, "picked.jpg");
        File.WriteAllBytes(path, new byte[] { 7, 7, 7 });
        SDKFileServer.DesktopFilePicker = () => path;
        long progress = 0;
        SDKFileServer.SelectUserProfile(new UserProfileConfig { FileConfig = new ProfileFileConfig(), CheckType = SDKFileServer.FileCheckType.WeakCheck }, Answer, (done, _) => progress = done);
        Assert.True(PumpUntil(() => mAnswers.Count == 2));
        Assert.Equal(SDKFileProfileStatus.LOCAL_SUCCESS, mAnswers[0].Status);
        Assert.Equal(SDKFileProfileStatus.UPLOAD_SUCCESS, mAnswers[1].Status);
        Assert.Contains("\"en\"", mAnswers[1].Data);
        // The WeakCheck option travels as the form value "google".
        Assert.Equal("google", LastFields(GatewayAvatarModule.Avatar)["checker"]);
        Assert.Equal(new byte[] { 7, 7, 7 }, SDKFileServer.LoadCachedAvatar(CharacterId)!.data);
        Assert.True(progress >= 0);
    }

    [Fact]
    public void A_desktop_pick_without_upload_ends_at_the_local_answer()
    {
        StartWithCharacter();
        // The path names a file the test does not create: without an upload, the local answer just
        // passes on what the picker returned.
        SDKFileServer.DesktopFilePicker = () => "/some/file.png";
        SDKFileServer.SelectUserProfile(new UserProfileConfig { FileConfig = new ProfileFileConfig { uploadType = SDKFileServer.FileUploadType.NoUpload } }, Answer, null);
        // Runs a few frames so that an unwanted upload would show up among the answers or the
        // received requests.
        Pump(5);
        Assert.Equal(SDKFileProfileStatus.LOCAL_SUCCESS, Assert.Single(mAnswers).Status);
        Assert.Empty(Svc.Received);
    }

    [Fact]
    public void An_upload_reply_with_another_code_is_an_upload_error()
    {
        StartWithCharacter();
        // The HTTP status is 200; the 413 inside the body is what turns the reply into an upload
        // error, with its message as the text.
        Svc.Scenarios[GatewayAvatarModule.Avatar] = new ServicesDevState.Scenario(200, "{\"code\":413,\"message\":\"too big\"}");
        // Comes before the send, since SendImage2Server takes no callback and reports through the
        // one stored here.
        SDKFileServer.SelectUserProfile(new UserProfileConfig { FileConfig = new ProfileFileConfig() }, Answer, null);
        string path = Path.Combine(Engine.Application.TemporaryCachePath, "big.jpg");
        File.WriteAllBytes(path, new byte[] { 1 });
        SDKFileServer.SendImage2Server(path);
        Assert.True(PumpUntil(() => mAnswers.Count == 2));
        Assert.Equal((SDKFileProfileStatus.UPLOAD_ERROR, "{\"err\":\"too big\"}"), (mAnswers[1].Status, mAnswers[1].Message));
    }
}
