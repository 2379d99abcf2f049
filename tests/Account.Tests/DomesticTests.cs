/*
 * Exercises the domestic login with scripted channels: it is refused before the SDK starts, goes
 * on to a channel login when the refresh fails, and moves a channel account without characters to
 * an anonymous one. Where the SDK is needed, StartSdk comes before the fake channels are
 * registered, and Run hands back what the login callback received.
 */
using System.Collections.Generic;
using DevServer.Account;
using ORV;
using Code = ORV.SDKAuth.AuthV3CallbackCode;
using Platform = ORV.Login.Platform;

namespace Account.Tests;

public sealed class DomesticTests : AccountTestBase
{
    public DomesticTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Domestic_login_before_sdk_start_answers_115()
    {
        var answer = Run(cb => SDKAuth.LoginDomestic(new SDKAuthInitparameter { Platform = Platform.HuaweiHms, Udid = "u" }, cb));
        Assert.Equal((Code.AUTH_SDK_INIT_ERROR, "Fail LoginDomestic,None init?"), (answer.Code, answer.Message));
    }

    [Fact]
    public void Domestic_login_refreshes_first_and_falls_back_to_the_channel_login()
    {
        StartSdk();
        // RefreshAccessToken on the fake adds nothing to LoginArguments, so the single entry
        // checked below can come only from the channel login that follows the cancelled refresh.
        var huawei = new FakeProxy(Platform.HuaweiHms) { RefreshAnswer = ORV.Login.ResultCode.Cancel };
        var answer = Run(cb => SDKAuth.LoginDomestic(new SDKAuthInitparameter { Platform = Platform.HuaweiHms, Udid = "u" }, cb));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        Assert.Single(huawei.LoginArguments);
    }

    [Fact]
    public void Huawei_account_without_characters_is_bound_to_a_new_anonymous_account()
    {
        StartSdk();
        new FakeProxy(Platform.HuaweiHms);
        new FakeProxy(Platform.Anonymous, "guest", "guest-token-99887766");
        // A 200 answer with an empty character list leads this login into binding; it then ends on
        // the guest channel, so both fakes must be registered.
        Auth.Scenarios["/gateway/characters"] = new AccountDevState.Scenario(200, new Dictionary<string, object?> { ["characters"] = new List<object?>() });
        var parameter = new SDKAuthInitparameter { Platform = Platform.HuaweiHms, Udid = "u" };
        var answer = Run(cb => SDKAuth.LoginDomestic(parameter, cb));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        Assert.Equal("BIND_SUCCESS!", answer.Message);
        // The login changes the caller's own parameter object, here from HuaweiHms to Anonymous.
        Assert.Equal(Platform.Anonymous, parameter.Platform);
    }
}
