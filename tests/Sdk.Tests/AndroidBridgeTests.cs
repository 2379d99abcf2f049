/*
 * Exercises the SDK's Android bridges in an ordinary .NET process. Tests register fake Java
 * classes in JavaRegistry under the names the SDK looks up, call the SDK, then check what it
 * returned, stored or called back. Registration therefore has to come before the SDK call that
 * needs the class, and leaving a class out is how a missing library is simulated. Answers given
 * from another thread are awaited with PumpUntil, while checks made without pumping show that the
 * callback had already run.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Android;
using ORV;
using ORV.Utils;
using sdkorv.Runtime.Native;

namespace Sdk.Tests;

public sealed class AndroidBridgeTests : SdkTestBase
{
    public AndroidBridgeTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// The class is registered first because the AndroidJavaObject is then created by that same
    /// name. Only tests whose SDK path needs a current activity call this.
    /// </summary>
    private void UseActivity()
    {
        JavaRegistry.Register("fake.Activity", new AndroidFakes.ActivityClass());
        AndroidActivity.Current = new AndroidJavaObject("fake.Activity");
    }

    public override void Dispose()
    {
        // The current activity is static, so without this reset the fake would still be in place
        // for the next test.
        AndroidActivity.Current = null;
        base.Dispose();
    }

    [Fact]
    public void Device_id_joins_the_android_id_and_the_advertising_id_answered_from_another_thread()
    {
        UseActivity();
        JavaRegistry.Register("android.provider.Settings$System", new AndroidFakes.SettingsClass());
        var ads = new AndroidFakes.AdvertisingIdClass();
        JavaRegistry.Register("com.orv.sdk.ads.AdvertisingId", ads);
        bool? verified = null;
        // The advertising id fake answers from a new thread, so the result may not be there when
        // Init returns and has to be pumped for. The id is then both parts joined by an at sign:
        // "A-ID" and "G-AD" give "A-ID@G-AD", and the same text is kept in the preferences.
        Foundation.Init(false, true, ok => verified = ok);
        Assert.True(PumpUntil(() => verified != null));
        Assert.True(verified);
        Assert.Equal("A-ID@G-AD", Foundation.GetUDID());
        Assert.Equal("G-AD", Foundation.GoogleAdvertisingID());
        Assert.Equal("A-ID@G-AD", SdkPrefs.GetString(QeOpenUDID.ORV_UDID));
    }

    [Fact]
    public void Device_id_without_an_advertising_id_is_stable_across_restarts()
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sdk-udid-" + Guid.NewGuid().ToString("N"));
        // Simulates a process restart: the runtime is shut down and started again on the same
        // three folders, so what survives is what was written there. The first call moves the test
        // from the fixture's host to this private folder, and the second is the restart being
        // tested.
        Engine.HeadlessHost Restart()
        {
            Engine.EngineRuntime.Shutdown();
            var host = Engine.HeadlessHost.Start(new Engine.EngineOptions
            {
                PersistentDataPath = System.IO.Path.Combine(folder, "p"), PackagedDataPath = System.IO.Path.Combine(folder, "k"),
                TemporaryCachePath = System.IO.Path.Combine(folder, "c"), LogToStandardOutput = false,
            });
            return host;
        }
        try
        {
            Restart();
            bool? verified = null;
            QeOpenUDID.Init(false, true, ok => verified = ok);
            // Nothing is pumped between Init and this check. Assert.False fails on null, so the
            // callback must already have answered false within the call.
            Assert.False(verified);
            string first = QeOpenUDID.GetUDID();
            // Without an advertising id the value is a dollar sign followed by 32 lower-case hex
            // digits.
            Assert.Matches("^\\$[0-9a-f]{32}$", first);

            Restart();
            Assert.Equal(first, QeOpenUDID.GetUDID());
            // A stored id with a trailing line break must be read back without it, and the cleaned
            // text must also replace the stored one, as the last two checks show.
            SdkPrefs.SetString(QeOpenUDID.ORV_UDID, first + "\r\n");
            Assert.Equal(first, QeOpenUDID.GetUDID());
            Assert.Equal(first, SdkPrefs.GetString(QeOpenUDID.ORV_UDID));
        }
        finally
        {
            // The runtime is stopped before its folder is deleted, so that it is no longer using
            // the files. A failed delete is ignored because it would otherwise hide the test's own
            // result.
            Engine.EngineRuntime.Shutdown();
            try { System.IO.Directory.Delete(folder, true); } catch (System.IO.IOException) { }
        }
    }

    [Fact]
    public void Advertising_id_callback_runs_once_when_the_answer_comes_after_the_time_out()
    {
        QeOpenUDID.AdvertisingIdHandler? pending = null;
        var old = QeOpenUDID.EngineAdvertisingIdentifier;
        // Returning true while only keeping the handler plays a platform that accepts the request
        // but has not answered yet, which lets the test choose when the answer arrives.
        QeOpenUDID.EngineAdvertisingIdentifier = handler => { pending = handler; return true; };
        try
        {
            var results = new List<bool>();
            QeOpenUDID.VerifyAdvertisingID(ok => results.Add(ok));
            // Moving the clock on by 3.1 seconds passes the time-out, so the callback gets false
            // before any id is known.
            Host.Clock.Advance(3.1);
            Assert.True(PumpUntil(() => results.Count == 1));
            pending!("late-ad-id", true, "");
            // The extra steps give a second callback the chance to run. The list must still hold
            // the single false, yet the late id is kept and GetADID returns it.
            Host.Step(3, 0.1);
            Assert.Equal(new[] { false }, results);
            Assert.Equal("late-ad-id", QeOpenUDID.GetADID());
        }
        finally
        {
            // The hook is static, so it is put back even when an assertion fails; later tests
            // would otherwise get a platform that does not answer.
            QeOpenUDID.EngineAdvertisingIdentifier = old;
        }
    }

    [Fact]
    public void Device_id_may_refuse_before_its_start_finished()
    {
        // GetUDID throws here with both conditions set: exceptions enabled and the status text at
        // "Doing". The message is compared word for word, so changing its wording breaks this
        // test.
        QeOpenUDID.SetUdidExceptionEnable(true);
        GlobalUtil.sUdidStatus = "Doing";
        var e = Assert.Throws<InvalidOperationException>(() => QeOpenUDID.GetUDID());
        Assert.Equal("getUdid Exception: udid init not finish, please try again later", e.Message);
    }

    [Fact]
    public void Logout_request_from_a_java_thread_reaches_the_game_on_the_main_thread()
    {
        UseActivity();
        var framework = new AndroidFakes.FrameworkClass();
        JavaRegistry.Register("com.orv.framework.OrvSdk", framework);
        int thread = 0;
        V3SDKManager.Instance.SetOnLogoutRequestedCallback(() => thread = Environment.CurrentManagedThreadId);
        // Setting the callback above must have registered the "logout" listener, or this lookup
        // throws. Zero can stand for "not called yet" because managed thread ids start at 1.
        AndroidFakes.CallBackOnOtherThread(framework.Instance.Listeners["logout"], "onLogoutRequested");
        Assert.True(PumpUntil(() => thread != 0));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);

        var codes = new List<ORV.Login.ResultCode>();
        V3SDKManager.Instance.SetCommonCallback((code, msg) => { lock (codes) codes.Add(code); });
        // These two listeners are invoked on the test's own thread and the codes are compared
        // without pumping, so the common callback runs inside Invoke, in the order of the calls.
        framework.Instance.Listeners["update"].Invoke("onMustUpdate", Array.Empty<object?>());
        framework.Instance.Listeners["privacy"].Invoke("onRejectPrivacy", Array.Empty<object?>());
        Assert.Equal(new[] { ORV.Login.ResultCode.MustUpdate, ORV.Login.ResultCode.RejectPrivacyProtocol }, codes);
        Assert.True(V3SDKManager.Instance.HasChannelExitDialog());
    }

    /// <summary>
    /// "huawei" decides the platform by its name alone, while "internal" takes it from login_type
    /// in the extra JSON and gives Unknown when the member is missing or the JSON is null. For
    /// "vivo" the default passed by the caller comes back.
    /// </summary>
    [Theory]
    [InlineData("huawei", "", ORV.Login.Platform.HuaweiHms)]
    [InlineData("internal", "{\"login_type\":\"Phone\"}", ORV.Login.Platform.Phone)]
    [InlineData("internal", "{}", ORV.Login.Platform.Unknown)]
    [InlineData("internal", "null", ORV.Login.Platform.Unknown)]
    [InlineData("vivo", "", ORV.Login.Platform.Default)]
    public void Channel_name_gives_the_login_platform(string ccn, string extra, ORV.Login.Platform expected)
    {
        var framework = new AndroidFakes.FrameworkClass();
        framework.Instance.Ccn = ccn;
        framework.Instance.LoginExtra = extra;
        JavaRegistry.Register("com.orv.framework.OrvSdk", framework);
        Assert.Equal(expected, OrvSdk.GetPlatformFromCcn(ORV.Login.Platform.Default));
    }

    [Fact]
    public void Channel_pay_provider_and_missing_channel_sdk()
    {
        var framework = new AndroidFakes.FrameworkClass();
        framework.Instance.Ccn = "internal";
        JavaRegistry.Register("com.orv.framework.OrvSdk", framework);
        Assert.True(OrvSdk.IsDomesticChannel());
        Assert.Equal("internal", OrvSdk.GetProviderFromCcn());
        // For "internal" the provider is the channel name itself; for "Global" it is empty and the
        // channel does not count as domestic.
        framework.Instance.Ccn = "Global";
        Assert.False(OrvSdk.IsDomesticChannel());
        Assert.Equal("", OrvSdk.GetProviderFromCcn());

        JavaRegistry.Unregister("com.orv.framework.OrvSdk");
        // State is reset after the class is unregistered, so that the next use of OrvSdk starts
        // without the fake. The login call then only has to return without throwing, and the exit
        // dialog check must give false although the fake would answer true.
        OrvSdk.ResetState();
        OrvSdk.Call(OrvSdk.Action.Login, (AndroidJavaProxy?)null);
        Assert.False(OrvSdk.HasChannelExitDialog());
    }

    [Fact]
    public void Global_sdk_absent_answers_its_failure_values()
    {
        var results = new List<(bool, int, string?)>();
        // With no Java class registered each call returns its failure value and reports its code
        // before it returns, which is why the results are read without pumping.
        Assert.False(GlobalSDK.Instance.Initial((s, c, m, d) => results.Add((s, c, m)), "", false));
        Assert.Equal((false, 2005, "AndroidJavaObject null."), results[0]);
        SDKPayV3ErrorCode? code = null;
        Assert.False(GlobalSDK.Instance.GlobalBuy(new BuyItemInfo { ProductID = "p" }, "o", (c, m, d) => code = c, null));
        Assert.Equal(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, code);
        Assert.Null(GlobalSDK.Instance.GetXmlConfigString());

        int firebase = 0;
        Assert.False(FirebaseAndroidObject.FirebaseAndroidInstance.RequestInstanceId((s, c, m, d) => firebase = c));
        Assert.Equal(2007, firebase);
    }

    [Fact]
    public void Ui_language_is_kept_in_the_preferences()
    {
        GlobalSDK.Instance.SetUiLanguage("de");
        Assert.Equal("de", GlobalSDK.Instance.GetLatestUiLanguage("en"));
        // A blank language counts as no choice, so the default passed to GetLatestUiLanguage is
        // returned instead of the earlier "de".
        GlobalSDK.Instance.SetUiLanguage(" ");
        Assert.Equal("en", GlobalSDK.Instance.GetLatestUiLanguage("en"));
    }

    [Fact]
    public void Foreground_tracking_registers_once_and_fires_from_the_java_thread()
    {
        var lifecycle = new AndroidFakes.LifecycleClass();
        JavaRegistry.Register("com.orv.sdk.activity.ActivityLifecycle", lifecycle);
        ForegroundChangeTool.BootstrapInit();
        // The second call must not register another listener, or one change of state would be
        // reported more than once.
        ForegroundChangeTool.BootstrapInit();
        Assert.Equal(1, lifecycle.Puts);

        var events = new List<V3SDKManager.V3EventType>();
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, a => { lock (events) events.Add(V3SDKManager.V3EventType.OnApplicationEnterBackground); Assert.Empty(a!); }, this);
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, a => { lock (events) events.Add(V3SDKManager.V3EventType.OnApplicationEnterForeground); }, this);
        // Both changes are invoked on a second thread and compared right after Join without
        // pumping, so the events fire on the Java thread itself. Handlers must therefore guard
        // what they share, as the lock does here.
        var thread = new Thread(() =>
        {
            lifecycle.Listener!.Invoke("OnForegroundChanged", new object?[] { false, null });
            lifecycle.Listener!.Invoke("OnForegroundChanged", new object?[] { true, null });
        });
        thread.Start();
        Assert.True(thread.Join(5000));
        Assert.Equal(new[] { V3SDKManager.V3EventType.OnApplicationEnterBackground, V3SDKManager.V3EventType.OnApplicationEnterForeground }, events);
    }

    [Fact]
    public void Desktop_focus_and_minimise_fire_one_background_and_one_foreground_event()
    {
        ORVLifeCycleDelegator.CheckInstance();
        var events = new List<string>();
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, a => events.Add("bg"), this);
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, a => events.Add("fg"), this);
        // Losing focus and being paused are two signs of the same move to the background, and the
        // return gives two signs as well. The four changes must collapse into one "bg" and one
        // "fg".
        Engine.Application.SetFocus(false);
        Engine.Application.SetPause(true);
        Engine.Application.SetPause(false);
        Engine.Application.SetFocus(true);
        Assert.Equal(new[] { "bg", "fg" }, events);
    }

    [Fact]
    public void Hot_update_entry_runs_the_load_time_initialisers()
    {
        var lifecycle = new AndroidFakes.LifecycleClass();
        JavaRegistry.Register("com.orv.sdk.activity.ActivityLifecycle", lifecycle);
        new HotFix.HotFixLogicMain().Main();
        // One put shows that the entry point performed the same lifecycle registration as
        // BootstrapInit.
        Assert.Equal(1, lifecycle.Puts);
    }

    [Fact]
    public void Safe_calls_guard_a_null_receiver_and_a_failing_method()
    {
        Assert.False(AndroidObject.CallSafe(null, "x"));
        UseActivity();
        // The fake activity has no such method, so the failed call must yield the supplied
        // default, 5, instead of throwing.
        Assert.Equal(5, AndroidObject.CallSafeWithDef(AndroidActivity.Current, "missingMethod", 5));
    }
}
