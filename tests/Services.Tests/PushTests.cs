/*
 * Tests push from start-up to token registration, along with the message block list and the choice
 * of a back end. A token normally travels from the fake Firebase bridge through the SDK's listener
 * to the automatic upload, which sends a form to the DevServer and stores the token with its
 * upload minute in the preferences. That record decides later whether the same token is sent
 * again. Tests need SignIn() first, except those that check the refusals without a character and
 * the masking of tokens. Uploads finish on later engine frames, whereas refusals arrive inside the
 * call.
 */
using System.Collections.Generic;
using System.Globalization;
using DevServer.Services;
using ORV;
using ORV.Utils;

namespace Services.Tests;

public sealed class PushTests : ServicesTestBase
{
    public PushTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// The account id is set after the SDK has started, and registration sends it as "for_user".
    /// </summary>
    private void SignIn(string nickName = "Nick")
    {
        StartWithCharacter(nickName);
        V3SDKManager.Instance.AuthResultInfo.account_id_str = "acc-7";
    }

    /// <summary>
    /// Makes the fake Java class available to the SDK and returns its bridge, through which a test
    /// plays the library's part. Call it before Init: without a registered class, FCM start-up ends
    /// with code 2007.
    /// </summary>
    private FirebaseBridge RegisterFirebase()
    {
        var firebase = new FirebasePushClass();
        Android.JavaRegistry.Register(FirebaseAndroidObject.JavaClassName, firebase);
        return firebase.Bridge;
    }

    [Fact]
    public void Fcm_without_the_java_library_reports_error_2007_at_once()
    {
        SignIn();
        (SDKPush.ResultCode, string?)? answer = null;
        SDKPush.Init(SDKPush.Mode.FCM, null, (code, msg, _) => answer = (code, msg), null, null, false);
        Assert.NotNull(answer);
        Assert.Equal(SDKPush.ResultCode.Error, answer!.Value.Item1);
        Assert.Contains("code=2007 errMsg=Android instance null.", answer.Value.Item2);
    }

    [Fact]
    public void A_token_from_the_fcm_back_end_is_registered_once_per_start()
    {
        // With an empty nickname the form's "user_name" falls back to the character id, so "42" is
        // expected in both user fields.
        SignIn(nickName: "");
        var bridge = RegisterFirebase();
        V3SDKManager.Instance.GateWayResultInfo.device_token_duration = 60;
        // A blank DeviceID is left out of the form altogether, not sent as a space.
        var record = new DeviceRegisterSNSArgs { Location = "cn-north", DeviceID = " " };
        SDKPush.ResultCode? started = null;
        SDKPush.Init(SDKPush.Mode.FCM, record, (code, _, _) => started = code, null, null, false);
        Assert.Equal(SDKPush.ResultCode.OK, started);
        string? once = null;
        SDKPush.OnReceivedDeviceToken(t => once = t);

        // Notify returns after its thread has delivered the token, but the upload still needs
        // engine frames, hence the wait.
        bridge.Notify("token-AAAAAAAA");
        Assert.True(PumpUntil(() => CountOf(MessageServiceModule.Register) == 1));
        var fields = LastFields(MessageServiceModule.Register);
        Assert.Equal(("fcm", "token-AAAAAAAA", CharacterId, "acc-7", CharacterId), (fields["device_type"], fields["device_token"], fields["user_id"], fields["for_user"], fields["user_name"]));
        Assert.Equal(("cn-north", "com.orv.test"), (fields["location"], fields["appID"]));
        Assert.False(fields.ContainsKey("device_id"));
        Assert.Equal("token-AAAAAAAA", once);
        Assert.True(PumpUntil(() => SdkPrefs.GetString(SDKPush.UploadedTokenKey, "").Contains("token-AAAAAAAA")));

        // Within one start a repeated token is ignored; the extra frames would reveal a second
        // request.
        bridge.Notify("token-AAAAAAAA");
        Pump(5);
        Assert.Equal(1, CountOf(MessageServiceModule.Register));

        // A new start relays the same token again; uploaded in the same minute, it is registered again. The frames
        // that waited for the answers above moved the engine clock on (past a minute on a slow machine, and then the
        // token counts as uploaded within the duration): the calendar goes back to the upload's minute.
        var uploaded = (Dictionary<string, object?>)MiniJSON.Deserialize(SdkPrefs.GetString(SDKPush.UploadedTokenKey, ""))!;
        // The stored value counts minutes since 1970 in local time, so the result is converted to
        // UTC before it is given to the clock.
        var uploadMinute = new System.DateTime(1970, 1, 1).AddMinutes(long.Parse((string)uploaded["token-AAAAAAAA"]!, CultureInfo.InvariantCulture));
        Host.Clock.SetUtc(System.TimeZoneInfo.ConvertTimeToUtc(uploadMinute, System.TimeZoneInfo.Local));
        // Confirms that the age of the upload is now exactly 0 minutes, which lies outside the
        // reuse window.
        Assert.Equal(long.Parse((string)uploaded["token-AAAAAAAA"]!, CultureInfo.InvariantCulture), SDKPush.MinuteClock());
        SDKPush.Init(SDKPush.Mode.FCM, record, null, null, null, false);
        bridge.Notify("token-AAAAAAAA");
        Assert.True(PumpUntil(() => CountOf(MessageServiceModule.Register) == 2));
    }

    /// <summary>
    /// With a duration of 60, an upload 30 minutes old is reused, while ages of 60, 0 and -3 lead
    /// to a new one: the age must be above 0 and below the duration. Duration 0 turns reuse off. A
    /// negative duration still reuses at 30 minutes but no longer at 1500, which is more than a
    /// day. Another character's record does not count.
    /// </summary>
    [Theory]
    [InlineData(0L, 30L, true, true)]
    [InlineData(-5L, 30L, true, false)]
    [InlineData(-5L, 1500L, true, true)]
    [InlineData(60L, 30L, true, false)]
    [InlineData(60L, 60L, true, true)]
    [InlineData(60L, 0L, true, true)]
    [InlineData(60L, -3L, true, true)]
    [InlineData(60L, 30L, false, true)]
    public void The_reuse_window_skips_a_recent_upload_of_the_same_token_and_character(long duration, long minutesAgo, bool sameCharacter, bool uploads)
    {
        SignIn();
        V3SDKManager.Instance.GateWayResultInfo.device_token_duration = duration;
        long at = SDKPush.MinuteClock() - minutesAgo;
        // The record keeps the character id under "roleKey" and, beside it, the upload minute as
        // text under the token itself.
        SdkPrefs.SetString(SDKPush.UploadedTokenKey, MiniJSON.Serialize(new Dictionary<string, object?>
        {
            ["roleKey"] = sameCharacter ? CharacterId : "other",
            ["tok-1234567"] = at.ToString(CultureInfo.InvariantCulture),
        }));
        Assert.True(SDKPush.AutoUploadToken(SDKPush.Mode.FCM, new DeviceRegisterSNSArgs { UserID = CharacterId, UserName = "n", UserAccount = "a", BundleID = "b" }));
        // Calls the installed handler directly, so no Firebase fake is needed and the reuse rule
        // is tested on its own.
        SDKPush.AutoPacket(SDKPush.Mode.FCM)!.tokenReceivedCallback(null, new PushTokenReceivedEventArgs { Token = "tok-1234567" });
        // Waits for an expected upload, then runs more frames in both cases to catch one too many.
        if (uploads) Assert.True(PumpUntil(() => CountOf(MessageServiceModule.Register) == 1));
        Pump(5);
        Assert.Equal(uploads ? 1 : 0, CountOf(MessageServiceModule.Register));
    }

    [Fact]
    public void Switching_the_automatic_upload_off_reports_whether_one_was_installed()
    {
        SignIn();
        var args = new DeviceRegisterSNSArgs { UserID = CharacterId };
        Assert.True(SDKPush.AutoUploadToken(new List<SDKPush.Mode> { SDKPush.Mode.APNS, SDKPush.Mode.FCM }, args));
        // The one argument object serves both modes and ends up with the FCM device type; the
        // missing language has been filled in as well.
        Assert.Equal(("fcm", "en"), (args.DeviceType, args.Language));
        // Null arguments mean "switch off". The result says whether a handler was there to remove:
        // true here, false when repeated below.
        Assert.True(SDKPush.AutoUploadToken(SDKPush.Mode.FCM, null));
        Assert.Null(SDKPush.AutoPacket(SDKPush.Mode.FCM));
        // The handler must be gone from the back end too, or tokens would still reach the old
        // upload.
        Assert.Null(FirebasePushProxy.Instance!.tokenReceivedFm);
        Assert.False(SDKPush.AutoUploadToken(SDKPush.Mode.FCM, null));
        Assert.False(SDKPush.AutoUploadToken(SDKPush.Mode.BaiduSpp, args));
        Assert.False(SDKPush.AutoUploadToken("FCM", args));
    }

    /// <summary>
    /// The status must be the JSON value true; the text "true" is refused, although the HTTP status
    /// is 200 in both cases.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":true}", SDKPush.ResultCode.OK, "success")]
    [InlineData("{\"status\":\"true\"}", SDKPush.ResultCode.Error, "ok-message")]
    public void Registration_is_accepted_only_for_a_json_true_status(string body, SDKPush.ResultCode code, string message)
    {
        SignIn();
        Svc.Scenarios[MessageServiceModule.Register] = new ServicesDevState.Scenario(200, body);
        (SDKPush.ResultCode, string?)? answer = null;
        SDKPush.RegisterPushTokenToSNS(new DeviceRegisterSNSArgs { DeviceType = "fcm", DeviceToken = "t" }, (c, m, _) => answer = (c, m));
        Assert.True(PumpUntil(() => answer != null));
        Assert.Equal(code, answer!.Value.Item1);
        if (code == SDKPush.ResultCode.OK) Assert.Equal(message, answer.Value.Item2);
    }

    [Fact]
    public void Registration_without_a_character_token_reports_no_content()
    {
        Start();
        (SDKPush.ResultCode, string?)? answer = null;
        SDKPush.RegisterPushTokenToSNS(new DeviceRegisterSNSArgs(), (c, m, _) => answer = (c, m));
        Assert.Equal((SDKPush.ResultCode.Error, "Content response null."), answer);
    }

    [Fact]
    public void Block_listed_tags_are_written_and_read_back()
    {
        SignIn();
        (bool, string?, string?)? answer = null;
        // A value of spaces is sent as an empty list, which the server accepts.
        SDKPush.SetBlockListMessageTags("   ", (ok, msg, data) => answer = (ok, msg, data));
        Assert.True(PumpUntil(() => answer != null));
        Assert.True(answer!.Value.Item1);
        Assert.Equal("", LastFields(MessageServiceModule.BlockList)["message_tags"]);

        // Cleared before every call, since the wait would otherwise end at once on the previous
        // answer.
        answer = null;
        SDKPush.SetBlockListMessageTags("news,guild", (ok, msg, data) => answer = (ok, msg, data));
        Assert.True(PumpUntil(() => answer != null));
        answer = null;
        SDKPush.GetBlockListMessageTags((ok, msg, data) => answer = (ok, msg, data));
        Assert.True(PumpUntil(() => answer != null));
        Assert.True(answer!.Value.Item1);
        Assert.Contains("news,guild", answer.Value.Item3);

        // The HTTP status is 200, but a non-zero error_code makes the call fail, and the code and
        // text are combined into the message.
        Svc.Scenarios[MessageServiceModule.BlockList] = new ServicesDevState.Scenario(200, "{\"error_code\":7,\"error_msg\":\"nope\"}");
        answer = null;
        SDKPush.GetBlockListMessageTags((ok, msg, data) => answer = (ok, msg, data));
        Assert.True(PumpUntil(() => answer != null));
        Assert.Equal((false, "errorCode: 7, errorMsg: nope", ""), answer);
    }

    /// <summary>
    /// Names are split at commas and compared without regard to case, but not trimmed, so the space
    /// in "google, huaweihms" prevents a match.
    /// </summary>
    [Theory]
    [InlineData("huaweihms", true)]
    [InlineData("google,HuaweiHMS", true)]
    [InlineData("google, huaweihms", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_channel_platform_list_names_huawei_exactly(string? platforms, bool expected) =>
        Assert.Equal(expected, SDKPush.ContainsHms(platforms));

    [Theory]
    [InlineData(Engine.RuntimePlatform.Android, false, SDKPush.Mode.FCM)]
    [InlineData(Engine.RuntimePlatform.IPhonePlayer, false, null)]
    [InlineData(Engine.RuntimePlatform.LinuxPlayer, false, null)]
    public void Automatic_start_chooses_the_back_end_by_platform(Engine.RuntimePlatform platform, bool mainland, SDKPush.Mode? installed)
    {
        SignIn();
        V3SDKManager.Instance.appInfo!.IsPublishedOnMainland = mainland;
        // The platform is static and would leak into later tests, so it is put back even when the
        // start throws.
        var before = Engine.Application.Platform;
        try
        {
            Engine.Application.Platform = platform;
            SDKPush.SetPushArgs(new DeviceRegisterSNSArgs());
            SDKPush.PushAutoInit();
        }
        finally
        {
            Engine.Application.Platform = before;
        }
        // A null expectation equals none of the modes, so on the other platforms all three must
        // have no handler.
        foreach (var mode in new[] { SDKPush.Mode.FCM, SDKPush.Mode.Android, SDKPush.Mode.HuaweiHms })
            Assert.Equal(mode == installed, SDKPush.AutoPacket(mode) != null);
    }

    [Fact]
    public void Init_without_a_character_fails_after_filling_the_bundle_id()
    {
        Start();
        var record = new DeviceRegisterSNSArgs();
        string? message = null;
        SDKPush.Init(SDKPush.Mode.FCM, record, (_, m, _) => message = m, null, null, false);
        Assert.Equal("userID is null or empty error", message);
        // The bundle id is filled in before the user check fails, so the caller's record is
        // changed even by a refused start.
        Assert.Equal("com.orv.test", record.BundleID);
    }

    [Fact]
    public void Device_tokens_are_shown_only_as_a_short_prefix()
    {
        var args = new DeviceRegisterSNSArgs { DeviceToken = "abcdef-secret-token" };
        // "secret" begins at the eighth character, so showing the first 13 characters would
        // already fail the test.
        Assert.DoesNotContain("secret", args.ToString());
        Assert.DoesNotContain("secret", new PushTokenReceivedEventArgs { Token = "abcdef-secret-token" }.ToString());
    }
}
