/*
 * Checks the smaller SDKAuth calls around a login: channel profile reads, device queries, profile
 * refresh, channel parameters and progress events. Proxies registered by the tests stand for the
 * channels, and apart from the last test the SDK is not started. Calls that take an auth callback
 * go through Run; VerifySelfNumberToken answers before it returns, so its result is read straight
 * away.
 */
using System.Collections.Generic;
using ORV;
using Code = ORV.SDKAuth.AuthV3CallbackCode;
using Platform = ORV.Login.Platform;
using ResultCode = ORV.Login.ResultCode;

namespace Account.Tests;

public sealed class ChannelQueryTests : AccountTestBase
{
    public ChannelQueryTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>A channel whose profile read answers a fixed code.</summary>
    private sealed class ProfileProxy : ORV.Login.Proxy
    {
        private readonly ResultCode mAnswer;
        /// <summary>
        /// Registers itself while being built, so creating one is enough to put it in place for its
        /// platform.
        /// </summary>
        public ProfileProxy(Platform platform, ResultCode answer) : base(platform) { mAnswer = answer; Register(this); }
        public override void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension) => callback?.Invoke(mAnswer, "profile", "{}");
    }

    /// <summary>
    /// A cancelled read still maps to success; of the three results only Error becomes a failure.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.OK, Code.AUTH_SUCCESS)]
    [InlineData(ResultCode.Cancel, Code.AUTH_SUCCESS)]
    [InlineData(ResultCode.Error, Code.AUTH_UNKNOWN_ERROR)]
    public void Channel_profile_reads_fail_only_on_error(ResultCode channel, Code expected)
    {
        new ProfileProxy(Platform.Facebook, channel);
        Assert.Equal(expected, Run(cb => SDKAuth.GetChannelUserInfo(Platform.Facebook, cb, null)).Code);
    }

    [Fact]
    public void Device_queries_without_one_click_or_wechat_channels_give_neutral_answers()
    {
        (ResultCode, string?)? answer = null;
        SDKAuth.VerifySelfNumberToken(5, (c, m, _) => answer = (c, m));
        Assert.Equal((ResultCode.Error, "NONE one click login platform registered."), answer);
        Assert.False(SDKAuth.IsInsertedSimCard());
        Assert.Null(SDKAuth.GetCurrentCarrierName());
        new FakeProxy(Platform.OpenWeixin);
        Assert.False(SDKAuth.IsWechatAppInstalled());
        Assert.Equal(Platform.Unknown, SDKAuth.GetChannelLoginPlatform());
    }

    [Fact]
    public void Profile_refresh_supports_only_facebook_and_google()
    {
        var email = new FakeProxy(Platform.Email);
        var answer = Run(cb => SDKAuth.RefreshThirdChannelUserInfo(Platform.Email, cb));
        Assert.Equal(Code.AUTH_NOT_SUPPORT_ERROR, answer.Code);
        // Refused before the channel is touched: no login was asked of the email proxy.
        Assert.Empty(email.LoginArguments);
        var facebook = new FakeProxy(Platform.Facebook);
        Assert.Equal(Code.AUTH_SUCCESS, Run(cb => SDKAuth.RefreshThirdChannelUserInfo(Platform.Facebook, cb)).Code);
        // A refresh for a supported channel runs one login with isJustAuth as its argument and
        // leaves the wanted permissions in Extension.
        Assert.Equal(new[] { "isJustAuth" }, facebook.LoginArguments);
        Assert.Equal("public_profile;email", SDKAuthImplement.Instance.Extension);
    }

    [Fact]
    public void Channel_parameters_fall_through_blank_store_values()
    {
        // Three spaces count as no value, so the lookup falls through and ends in null.
        SDKAuthParameterTool.Instance.SetValueWhenFirstLoad("blank_key", "   ");
        SDKAuthParameterTool.Instance.SetValueWhenFirstLoad("set_key", "v");
        Assert.Equal("v", SDKAuth.GetChannelCustomParams("set_key"));
        Assert.Null(SDKAuth.GetChannelCustomParams("blank_key"));
    }

    [Fact]
    public void A_throwing_progress_handler_does_not_stop_the_login()
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        var late = new List<int>();
        // Added first, so that it throws before the recording handler has its turn.
        AuthEventManager.AddAuthEventHandler(e => { if (e.EventCode == AuthEvent.PLATFORM_AUTH_START) throw new System.InvalidOperationException("ui gone"); });
        AuthEventManager.AddAuthEventHandler(e => late.Add(e.EventCode));
        var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        // The exception costs the later handler the START event alone; FINISH still reaches it and
        // the login goes on.
        Assert.Equal(new[] { AuthEvent.PLATFORM_AUTH_FINISH }, late);
    }
}
