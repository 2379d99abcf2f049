/*
 * Covers the bridges for advertising consent, permissions, calls by name, play-time and real-name
 * dialogs, and customer service. Each test either leaves the Java class out, to see the answer
 * given without it, or registers a recording fake and plays the user's reply through the listener
 * it kept. Preferences carry the consent choice from one call to the next, so a test stores or
 * reads them directly to check that path.
 */
using System.Collections.Generic;
using Android;
using ORV;
using ORV.SDK.AICS;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class CoreBridgeTests : SdkTestBase
{
    public CoreBridgeTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Returns the live list the callback adds to. Answers given during the call are already in it,
    /// and a later answer appears in the same list, which lets a test see it empty first and filled
    /// afterwards.
    /// </summary>
    private static List<ADPermissionType> Consent(string? country)
    {
        var answers = new List<ADPermissionType>();
        ADPermissionsUtil.RequestPermission(country, answers.Add);
        return answers;
    }

    /// <summary>
    /// "US" is granted all four flags and the choice is stored. "de" and an empty country get None
    /// and nothing is stored, so a later request is not bound by it.
    /// </summary>
    [Theory]
    [InlineData("US", ADPermissionType.ADStorage | ADPermissionType.AnalyticsStorage | ADPermissionType.ADUserData | ADPermissionType.ADPersonalization)]
    [InlineData("de", ADPermissionType.None)]
    [InlineData("", ADPermissionType.None)]
    public void Consent_without_a_stored_choice_is_answered_at_once_on_the_desktop(string country, ADPermissionType expected)
    {
        Assert.Equal(expected, Assert.Single(Consent(country)));
        bool stored = SdkPrefs.GetString(ADPermissionsUtil._adPermissionKey, "").Length > 0;
        Assert.Equal(country == "US", stored);
    }

    [Fact]
    public void A_stored_choice_answers_for_any_country_and_an_empty_country_answers_none()
    {
        SdkPrefs.SetString(ADPermissionsUtil._adPermissionKey, "analytics_storage,ad_user_data");
        // "FR" has no say here because the stored text is used. An empty country is still answered
        // None, even with a choice stored.
        Assert.Equal(ADPermissionType.AnalyticsStorage | ADPermissionType.ADUserData, Assert.Single(Consent("FR")));
        Assert.Equal(ADPermissionType.None, Assert.Single(Consent(null)));
    }

    /// <summary>
    /// Names are matched with their case, so "AD_STORAGE" gives None. An unknown name is skipped
    /// without losing the known ones beside it, and the order of the names does not matter.
    /// </summary>
    [Theory]
    [InlineData("ad_storage,nonsense", ADPermissionType.ADStorage)]
    [InlineData("AD_STORAGE", ADPermissionType.None)]
    [InlineData("ad_personalization_signals,ad_storage", ADPermissionType.ADPersonalization | ADPermissionType.ADStorage)]
    public void Consent_texts_map_to_flags_exactly(string text, ADPermissionType expected) =>
        Assert.Equal(expected, ADPermissionsUtil.GetPermissionTypes(text));

    [Fact]
    public void An_eu_country_on_android_waits_for_the_dialog_and_stores_its_answer()
    {
        var dialog = new BridgeFakes.ConsentManagerClass();
        JavaRegistry.Register("com.orv.sdk.permissions.OrvADPermissionsManager", dialog);
        var before = Engine.Application.Platform;
        try
        {
            // The platform is switched before the request because the desktop answers at once,
            // while Android shows the dialog to an EU country. "De" also shows that the country's
            // case is ignored.
            Engine.Application.Platform = Engine.RuntimePlatform.Android;
            var answers = Consent("De");
            Assert.Empty(answers);
            // An empty reply from the dialog still grants ADStorage, and "ad_storage" is what gets
            // stored.
            dialog.Listener!.Invoke("adPermissionsCallback", new object?[] { "" });
            Assert.Equal(ADPermissionType.ADStorage, Assert.Single(answers));
            Assert.Equal("ad_storage", SdkPrefs.GetString(ADPermissionsUtil._adPermissionKey, ""));
        }
        finally
        {
            // The platform is static, so it is restored even after a failure; otherwise later
            // tests would take the Android path.
            Engine.Application.Platform = before;
        }
    }

    [Fact]
    public void A_permission_request_passes_null_without_a_provider_and_completes()
    {
        var permissions = new BridgeFakes.PermissionClass();
        JavaRegistry.Register("com.orv.sdk.utils.PermissionUtil", permissions);
        Assert.True(PermissionUtil.RequestPermissionAsync("android.permission.CAMERA", null).IsCompletedSuccessfully);
        Assert.Equal(("android.permission.CAMERA", (object?)null), Assert.Single(permissions.Requests));
        // With every Java class removed the request must still complete successfully, so a caller
        // awaiting it is neither left hanging nor given an exception.
        JavaRegistry.Clear();
        Assert.True(PermissionUtil.RequestPermissionAsync("x", null).IsCompletedSuccessfully);
    }

    [Fact]
    public void Calls_by_name_reach_only_the_operations_in_the_table()
    {
        var utils = ReflectionUtils.GetInstance();
        // Null is the answer for a call that cannot be served: a listed class without its library,
        // a null proxy, or a type outside the table such as System.Object.
        Assert.Null(utils.ExecuteReflection(new object(), "ORV.OneClickLogin", "IsInsertedSimCard"));
        Assert.Null(utils.ExecuteReflection(null, "ORV.AndroidGlobalLogin", "GetLastLoginPlatform"));
        Assert.Null(utils.ExecuteReflection(new object(), "System.Object", "ToString"));
        ReflectionUtils.Register("Test.Proxy", "Echo", (proxy, args) => args.Length == 1 ? args[0] : throw new System.ArgumentException("one argument"));
        ReflectionUtils.Register("Test.Proxy", "Nothing", (_, _) => null);
        Assert.Equal(5, utils.ExecuteReflection(new object(), "Test.Proxy", "Echo", 5));
        // Without an argument the registered function throws, and the caller sees null instead of
        // the exception. Null alone therefore does not tell a failure from an operation like
        // "Nothing".
        Assert.Null(utils.ExecuteReflection(new object(), "Test.Proxy", "Echo"));
        Assert.Null(utils.ExecuteReflection(new object(), "Test.Proxy", "Nothing"));
        Assert.True(ReflectionUtils.HasClass("ORV.AndroidGlobalLogin"));
    }

    [Fact]
    public void Play_time_dialogs_without_the_channel_sdk_answer_2001()
    {
        (bool, int, string?)? answer = null;
        // Without the channel class the callback runs before the call returns, with code 2001. The
        // duration dialog accepts a null callback and just returns false.
        InternalSDK.ShowAntiAddictionTimeUp((ok, code, msg, _) => answer = (ok, code, msg));
        Assert.Equal((false, 2001, "Android java object null."), answer);
        Assert.False(InternalSDK.showAntiAddictionDurationDialog(60, null));
    }

    [Fact]
    public void Switching_account_in_the_real_name_dialog_answers_code_9()
    {
        var channel = new BridgeFakes.InternalClass();
        JavaRegistry.Register(InternalSDK.JavaClassName, channel);
        var codes = new List<SDKAuth.AuthV3CallbackCode>();
        InternalSDK.RealName((code, _, _) => codes.Add(code));
        // RealName has already handed its listener to the fake, so it can be invoked here. The
        // call comes from another thread, and the result is pumped for.
        AndroidFakes.CallBackOnOtherThread(channel.Instance.RealNameListener!, "onSwitchAccount");
        Assert.True(PumpUntil(() => codes.Count == 1));
        Assert.Equal(SDKAuth.AuthV3CallbackCode.AUTH_CERTIFICATION_CHANGE_LOGIN_TYPE, codes[0]);

        (bool, int, string?)? dialog = null;
        InternalSDK.ShowAntiAddictionTimeUp((ok, code, msg, _) => dialog = (ok, code, msg));
        // The listener's number and text reach the callback unchanged, with true in front: 3 and
        // "exit" give (true, 3, "exit").
        channel.Instance.DialogListener!.Invoke("onAlertDialogInvoked", new object?[] { 3, "exit", "" });
        Assert.True(PumpUntil(() => dialog != null));
        Assert.Equal((true, 3, "exit"), dialog);
    }

    [Fact]
    public void The_customer_service_form_opens_only_while_its_pages_are_hidden()
    {
        var aics = new BridgeFakes.AicsClass();
        JavaRegistry.Register(SDKAicsManager.JavaClassName, aics);
        JavaRegistry.Register("java.util.HashMap", new BridgeFakes.HashMapClass());
        // While the pages are showing, opening the form must not reach the Java side, so Calls
        // stays empty. Once Showing is false the same call goes through. The redemption call with
        // a blank first argument is not passed on either.
        aics.Instance.Showing = true;
        SDKAicsManager.Instance.ShowFormPage("f1", false);
        SDKAicsManager.Instance.OpenRedemptionCode(" ", "p", "c");
        Assert.Empty(aics.Instance.Calls);
        aics.Instance.Showing = false;
        SDKAicsManager.Instance.ShowFormPage("f1", false);
        Assert.Equal("openForm:f1", Assert.Single(aics.Instance.Calls));

        var config = new AicsParamConfig { GameId = "g1", PlayerId = "42" };
        // Custom values are converted before they enter the Java map: a list becomes JSON text, a
        // bool stays a bool, and an object of an unsupported type becomes an empty text while its
        // key is kept.
        config.CustomParams["tags"] = new List<object?> { "a", 1 };
        config.CustomParams["vip"] = true;
        config.CustomParams["other"] = new object();
        Assert.True(SDKAicsManager.Instance.UpdateConfig(config));
        // Contains is used because setting the configuration may record other calls as well.
        Assert.Contains("initWithGameId:g1:42", aics.Instance.Calls);
        Assert.Equal("[\"a\",1]", aics.Instance.Params!.Entries["tags"]);
        Assert.Equal(true, aics.Instance.Params.Entries["vip"]);
        Assert.Equal("", aics.Instance.Params.Entries["other"]);
    }
}
