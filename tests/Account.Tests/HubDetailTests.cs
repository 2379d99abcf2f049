/*
 * Checks what the Android hubs remember between logins and how the internal channel renews a login
 * without asking the player. The nested classes play the Java side and are registered under the
 * Java class names being looked up. A typical refresh test sets a stored login type, asks SDKLogin
 * for a refresh and pumps the main loop until the callback has answered. The Android platform has
 * to be set before BootstrapInit, because the hubs are not registered on the desktop.
 */
using System;
using System.Collections.Generic;
using Android;
using DevServer.Account;
using ORV;
using ORV.Utils;
using Platform = ORV.Login.Platform;
using ResultCode = ORV.Login.ResultCode;

namespace Account.Tests;

/// <summary>The hubs' remembered logins and the internal channel's silent refresh.</summary>
public sealed class HubDetailTests : AccountTestBase
{
    public HubDetailTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// The WeChat base address is static, and one test points it at the local server, so it is put
    /// back before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        AccountSettings.WeChatApiBase = "https://api.weixin.qq.com";
        base.Dispose();
    }

    /// <summary>The internal channel: its stored login type and the native-screen settings it receives.</summary>
    public sealed class InternalClass : JavaClass
    {
        public InternalInstance Instance { get; } = new();
        public InternalInstance getInstance() => Instance;
    }

    public sealed class InternalInstance : JavaInstance
    {
        /// <summary>
        /// Keeps only a name per call, in call order, so a test can check both which settings were
        /// applied and their sequence.
        /// </summary>
        public readonly List<string> Settings = new();
        public void setShowTouristLogin(bool show) => Settings.Add("tourist");
        public void setVerifyCodeListener(AndroidJavaProxy l) => Settings.Add("code");
        public void setSwitchAccountListener(AndroidJavaProxy l) => Settings.Add("switch");
        public void setAccountBindListener(AndroidJavaProxy l) => Settings.Add("bind");
    }

    public sealed class SpUtilClass : JavaClass
    {
        public string? LastType { get; set; }
        public bool Broken { get; set; }
        /// <summary>
        /// Throwing models a store that can't be read, which differs from null, where the read
        /// works but no login type is stored.
        /// </summary>
        public string? getLastAccountInfo(object? activity) => Broken ? throw new InvalidOperationException("SharedPreferences unreadable") : LastType;
    }

    public sealed class FrameworkClass : JavaClass
    {
        public FrameworkInstance Instance { get; } = new();
        public FrameworkInstance getInstance() => Instance;
    }

    public sealed class FrameworkInstance : JavaInstance
    {
        /// <summary>
        /// Reports the channel as internal, unlike the fake in HubFakes, whose default is huawei.
        /// </summary>
        public string getCcn() => "internal";
        public void SetLoginExtraInfo(object? activity, string data) { }
        public bool setLoginListener(AndroidJavaProxy l) => true;
    }

    /// <summary>
    /// Registers the three Java fakes, switches to Android and then registers the hub. The returned
    /// store stays live, so a test can change the stored type or break it afterwards. The SDK
    /// itself is not started here; tests that need it call StartSdk first.
    /// </summary>
    private (InternalInstance Java, SpUtilClass Store) InternalChannel(string? lastType)
    {
        var java = new InternalClass();
        var store = new SpUtilClass { LastType = lastType };
        JavaRegistry.Register(InternalSDK.JavaClassName, java);
        JavaRegistry.Register("com.orv.framework.channel.internal.util.SPUtil", store);
        JavaRegistry.Register("com.orv.framework.OrvSdk", new FrameworkClass());
        Engine.Application.Platform = Engine.RuntimePlatform.Android;
        AndroidLoginProxy.BootstrapInit();
        return (java.Instance, store);
    }

    /// <summary>
    /// The nullable tuple separates "not answered yet" from an answer with empty fields. The loop
    /// is pumped because the answer may arrive after the call has returned.
    /// </summary>
    private (ResultCode Code, string? Message, object? Data) Refresh()
    {
        (ResultCode, string?, object?)? answer = null;
        SDKLogin.RefreshAccessToken(Platform.Android, (c, m, d) => answer = (c, m, d), false);
        Assert.True(PumpUntil(() => answer != null));
        return answer!.Value;
    }

    /// <summary>
    /// The cases are no stored type, a known type that can't be refreshed, a type whose local data
    /// is incomplete, and a name that is no known type. The last gives the same message as a store
    /// that can't be read.
    /// </summary>
    [Theory]
    [InlineData(null, "internal has no login cache")]
    [InlineData("Facebook", "RefreshAccessToken don't support Facebook")]
    [InlineData("OneClickLogin", "Not Exit Local one click login data")]
    [InlineData("Nonsense", "has no getLastAccountInfo")]
    public void Internal_channel_refresh_failures(string? lastType, string message)
    {
        var (java, _) = InternalChannel(lastType);
        // Only the address is stored, and the refresh still reports missing local data, so the
        // address alone is not enough.
        if (lastType == "OneClickLogin") SdkPrefs.SetString(AndroidLoginProxy.OneClickAddressKey, "13800000000");
        var answer = Refresh();
        Assert.Equal((ResultCode.Error, message), (answer.Code, answer.Message));
        // Whatever the failure, the four settings are applied exactly once and in this order.
        Assert.Equal(new[] { "tourist", "code", "switch", "bind" }, java.Settings);
    }

    [Fact]
    public void A_channel_that_cannot_be_asked_for_its_stored_login_type_reports_it_to_each_caller_its_own_way()
    {
        var (_, store) = InternalChannel("Phone");
        // Broken only now, after the hub is set up, so it is the later reads that fail.
        store.Broken = true;
        // The fake throws InvalidOperationException but the caller sees AndroidJavaException. The
        // same failure becomes an Error answer in the refresh and Platform.Unknown in
        // GetChannelLoginPlatform, so only direct callers of this getter must catch.
        Assert.Throws<AndroidJavaException>(() => InternalSDK.GetInternalCacheLoginType());
        var refreshed = Refresh();
        Assert.Equal((ResultCode.Error, "has no getLastAccountInfo"), (refreshed.Code, refreshed.Message));
        Assert.Equal(Platform.Unknown, SDKAuth.GetChannelLoginPlatform());
        store.Broken = false;
        // The Unknown result is not remembered: once the store can be read again, the stored type
        // comes through.
        Assert.Equal(Platform.Phone, SDKAuth.GetChannelLoginPlatform());
    }

    /// <summary>
    /// With null the server gives its normal answer. With "x" it returns a one-character access
    /// token under status 200, which must be refused even though the request itself succeeded.
    /// </summary>
    [Theory]
    [InlineData(null, ResultCode.OK)]
    [InlineData("x", ResultCode.Error)]
    public void WeChat_refresh_keeps_new_tokens_and_refuses_short_ones(string? shortAccessToken, ResultCode expected)
    {
        StartSdk();
        InternalChannel("OpenWeixin");
        // A successful refresh writes the new user id and token to this proxy, so it must be
        // registered beforehand.
        var weChat = new FakeProxy(Platform.OpenWeixin);
        AccountSettings.WeChatApiBase = Server.BaseUrl + "/wechat";
        // The refresh token goes into protected storage and the app id into plain storage, and
        // each must be written with the matching setter.
        SdkPrefs.SetProtectedString(AndroidLoginProxy.WeChatRefreshTokenKey, "wx-rt-stored-1");
        SdkPrefs.SetString(AndroidLoginProxy.WeChatAppIdKey, "app7");
        if (shortAccessToken != null)
            Auth.Scenarios["/wechat/sns/oauth2/refresh_token"] = new AccountDevState.Scenario(200,
                new Dictionary<string, object?> { ["access_token"] = shortAccessToken, ["refresh_token"] = "wx-rt-new-2", ["openid"] = "o" });
        var answer = Refresh();
        Assert.Equal(expected, answer.Code);
        string stored = SdkPrefs.GetProtectedString(AndroidLoginProxy.WeChatRefreshTokenKey, out _);
        if (expected == ResultCode.OK)
        {
            Assert.Equal("wx-open-app7", weChat.mUserId);
            Assert.StartsWith("wx-at-", weChat.mToken);
            // The stored refresh token must change along with the access token, or the next
            // refresh would start from the old one.
            Assert.NotEqual("wx-rt-stored-1", stored);
        }
        else
        {
            // A refusal carries an empty message and empty data, and the old refresh token
            // survives although the answer offered wx-rt-new-2.
            Assert.Equal(("", ""), (answer.Message, answer.Data));
            Assert.Equal("wx-rt-stored-1", stored);
        }
    }

    [Fact]
    public void Real_name_and_phone_rules_follow_the_channel_configuration()
    {
        Engine.Application.Platform = Engine.RuntimePlatform.Android;
        AndroidLoginProxy.BootstrapInit();
        Assert.False(AndroidLoginProxy.IsNeedCertification());
        SDKAuthParameterTool.Instance.SetValueWhenFirstLoad("check_real_name", "TRUE");
        // Init runs with the value already in place and without a callback. The upper-case TRUE
        // counts as true, and it turns on only the real-name rule, not the phone check.
        ORV.Login.Proxy.P(Platform.Android)!.Init(null, null, null, false);
        Assert.True(AndroidLoginProxy.IsNeedCertification());
        Assert.False(AndroidLoginProxy.IsNeedCheckPhone());
    }

    [Fact]
    public void First_launch_with_a_preferred_platform_logs_in_without_the_selector_and_a_bind_fills_the_switch_cache()
    {
        var global = new HubFakes.GlobalClass();
        JavaRegistry.Register("com.orv.framework.channel.global.GlobalSDK", global);
        // On a first login this parameter takes the place of the player's choice, which is why
        // Options is still empty after the login below.
        global.Instance.Params["prefer_platform"] = "Facebook";
        StartSdk();
        Engine.Application.Platform = Engine.RuntimePlatform.Android;
        AndroidGlobalLogin.BootstrapInit();
        new FakeProxy(Platform.Facebook, "fb-first", "fb-token-first-1");
        var hub = (AndroidGlobalLogin)ORV.Login.Proxy.P(Platform.AndroidGlobal)!;
        (ResultCode, string?)? answer = null;
        hub.Login((c, m, _) => answer = (c, m), false, "");
        Assert.True(PumpUntil(() => answer != null));
        Assert.Equal(ResultCode.OK, answer!.Value.Item1);
        Assert.Empty(global.Instance.Options);
        Assert.Equal(Platform.Facebook, hub.GetLastLoginPlatform());
        Assert.Equal("true", SdkPrefs.GetString(AndroidGlobalLogin.NotFirstLoginKey, ""));

        // A bind needs an account: the selector lists the identities bound to it.
        Assert.Equal(SDKAuth.AuthV3CallbackCode.AUTH_SUCCESS, Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false)).Code);
        var google = new FakeProxy(Platform.GooglePlusV3, "g-bind", "g-token-bind-1");
        // A bind needs both this static type and the isBind argument passed to the hub's Login.
        SDKAuth.sAuthType = AuthType.Bind;
        answer = null;
        hub.Login((c, m, _) => answer = (c, m), false, GlobalUtil.isBind);
        // Waiting for either event ends the pump early if the hub answers without opening the
        // selector; the null check then reports that case.
        Assert.True(PumpUntil(() => global.Instance.Selector != null || answer != null));
        Assert.Null(answer);
        Assert.Contains("\"bindPlatform\":[{\"platform\":\"facebook\"", global.Instance.Options[0]);
        HubFakes.FromJavaThread(global.Instance.Selector!, "onSdkFinish", 2000, "ok", "{\"platform\":\"GooglePlusV3\"}");
        Assert.True(PumpUntil(() => answer != null));
        Assert.Equal(ResultCode.OK, answer!.Value.Item1);
        // A bind fills only the bind cache: the last login stays Facebook and the last bind is
        // GooglePlusV3, until SwitchBindCacheToLogin makes GooglePlusV3 the last login too.
        Assert.Equal(Platform.Facebook, hub.GetLastLoginPlatform());
        Assert.Equal(Platform.GooglePlusV3, hub.GetLastBindPlatform());
        Assert.Equal(new[] { "isBind" }, google.LoginArguments);
        SDKAuth.SwitchBindCacheToLogin();
        Assert.Equal(Platform.GooglePlusV3, hub.GetLastLoginPlatform());
    }
}
