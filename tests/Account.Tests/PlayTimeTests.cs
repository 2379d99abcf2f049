/*
 * Checks the play-time limits for minors. Minor registers a fake Java dialog class and sets the
 * time zone, game time and account flags; Check then runs the anti-addiction check and waits for
 * its answer. The fake records the dialogs it was asked to show, so tests compare that list with
 * the expected text. The manager and the account record are singletons, so state must be set
 * before Check.
 */
using System;
using System.Collections.Generic;
using Android;
using ORV;

namespace Account.Tests;

public sealed class PlayTimeTests : AccountTestBase
{
    public PlayTimeTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>The internal channel SDK's dialogs: each records its call and answers at once.</summary>
    public sealed class InternalClass : JavaClass
    {
        public InternalInstance Instance { get; } = new();
        public InternalInstance getInstance() => Instance;
    }

    public sealed class InternalInstance : JavaInstance
    {
        public readonly List<string> Shown = new();
        /// <summary>
        /// Calls the proxy back immediately, as if the player had closed the dialog, so a flow
        /// waiting for that answer can go on.
        /// </summary>
        private void Show(string what, AndroidJavaProxy? done) { lock (Shown) Shown.Add(what); done?.Invoke("onAlertDialogInvoked", new object?[] { 1, "shown", "" }); }
        public void showAntiAddictionNotPlayAllowTimeDialog(object? activity, AndroidJavaProxy done) => Show("not-allowed", done);
        public void showAntiAddictionCountDownDialog(object? activity, long seconds, AndroidJavaProxy done) => Show("countdown " + seconds, done);
        public bool showAntiAddictionDurationDialog(object? activity, long seconds, AndroidJavaProxy done) { Show("left " + seconds, done); return true; }
        public void showAntiAddictionTimeUpDialog(object? activity, AndroidJavaProxy done) => Show("time-up", done);
    }

    /// <summary>
    /// Sets up a minor at the given local time on 1 May 2026. It returns the fake, whose Shown list
    /// the test reads later.
    /// </summary>
    private InternalInstance Minor(bool holiday, bool allowed, int hour, int minute)
    {
        var java = new InternalClass();
        JavaRegistry.Register(InternalSDK.JavaClassName, java);
        var manager = AntiAddictionManager.Instance;
        // A fixed zone of UTC+8 keeps the result independent of the machine's own zone.
        manager.TimeZone = TimeZoneInfo.CreateCustomTimeZone("dev+8", TimeSpan.FromHours(8), "dev+8", "dev+8");
        var local = new DateTime(2026, 5, 1, hour, minute, 0);
        // Game time is set in Unix seconds; 20:50 at UTC+8 is stored as 12:50 UTC.
        OrvGameTime.UpdateAntiTime(new DateTimeOffset(local, TimeSpan.FromHours(8)).ToUnixTimeSeconds());
        var state = V3SDKManager.Instance.AuthResultInfo;
        state.anti_is_adult = false;
        state.anti_is_holiday = holiday;
        state.isPlayAllowTime = allowed;
        SDKAuth.SetAuthAccountInfo("{\"jwt\":\"minor-token-1\"}");
        return java.Instance;
    }

    /// <summary>
    /// Waits until the callback has answered and returns just its code and message.
    /// </summary>
    private (int Code, string? Message) Check()
    {
        (int, string?)? answer = null;
        AntiAddictionManager.Instance.CheckAuthedAntiAddiction((ok, code, message, _) => answer = (code, message));
        Assert.True(PumpUntil(() => answer != null));
        return answer!.Value;
    }

    [Fact]
    public void Adults_play_without_limit_and_start_no_timer()
    {
        V3SDKManager.Instance.AuthResultInfo.anti_is_adult = true;
        Assert.Equal((2000, "Adult with none login limit."), Check());
        Assert.False(AntiAddictionManager.Instance.IsTimerRunning);
    }

    /// <summary>
    /// The countdown runs to 20:00 on a holiday: at 19:10 there are 50 minutes left, so 3000
    /// seconds. At 18:59 it is too early for a countdown, and without a holiday there is none even
    /// at 20:00.
    /// </summary>
    [Theory]
    [InlineData(false, false, 20, 0, "not-allowed")]
    [InlineData(true, false, 19, 10, "countdown 3000")]
    [InlineData(true, false, 18, 59, "not-allowed")]
    public void Minors_outside_the_window_see_a_dialog(bool holiday, bool allowed, int hour, int minute, string shown)
    {
        var java = Minor(holiday, allowed, hour, minute);
        Check();
        Assert.Equal(new[] { shown }, java.Shown);
    }

    /// <summary>
    /// Play ends at 21:00, so at 20:50 the warning shows 600 seconds.
    /// </summary>
    [Fact]
    public void At_20_50_the_warning_shows_once_and_after_21_the_time_up_asks_to_exit()
    {
        var java = Minor(true, true, 20, 50);
        var exits = new List<ORV.Login.ResultCode>();
        AntiAddictionManager.Instance.ExitCallBack = (code, _) => exits.Add(code);
        Assert.Equal(2000, Check().Code);
        Assert.Equal(new[] { "left 600" }, java.Shown);
        // Gives the running timer a chance to check again; the list must not gain a second
        // warning.
        Host.Clock.Advance(5);
        Host.Step(5, 0.1);
        Assert.Equal(new[] { "left 600" }, java.Shown);
        // Adding 660 seconds to 20:50 moves game time past 21:00, to about 21:01, so the next
        // timer check must show the time-up dialog and ask to exit.
        OrvGameTime.UpdateAntiTime(OrvGameTime.AntiTime + 660);
        Host.Clock.Advance(5);
        Assert.True(PumpUntil(() => exits.Count == 1));
        Assert.Equal(new[] { "left 600", "time-up" }, java.Shown);
        Assert.Equal(ORV.Login.ResultCode.ExitGame, exits[0]);
    }
}
