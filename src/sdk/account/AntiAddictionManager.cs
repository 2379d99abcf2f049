/*
 * Sorts the logged-in player in CheckAuthedAntiAddiction and, for a minor on a holiday, starts a
 * timer whose ticks run CheckGamingDuration. A tick compares the previous clock reading with the
 * current one, both as seconds to 21:00, and acts when a limit lies between them. The check and
 * the ticks share latestGameTime, isPlayingGame and the flag that keeps the warning from
 * repeating. The check must run first, since it sets the baseline and the playing flag that the
 * ticks rely on. StopCheckTimer ends the ticking and is also called when the engine run ends.
 */
using System;
using ORV.Utils;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>
/// The play-time rules for minors after a login: adults play freely; a minor plays only inside the
/// allowed window on holidays, is warned once when 15 minutes or less are left before 21:00 local
/// time and is asked to quit once 21:00 has passed. The clock is the SDK's anti-addiction time.
/// </summary>
public sealed class AntiAddictionManager
{
    public const int timeCheckHeartInterval = 5000;
    private const long WarningSeconds = 900;

    /// <summary>
    /// Written by the login check and read on the timer's thread, hence volatile; while it is false
    /// the ticks do nothing.
    /// </summary>
    private volatile bool isPlayingGame;
    /// <summary>
    /// The clock reading of the previous tick, in Unix seconds. Two threads use it, so later access
    /// goes through Interlocked, which also keeps a 64-bit value whole on 32-bit devices.
    /// </summary>
    private long latestGameTime;
    private OrvTimer? antiCheckTimer;
    private bool isNotifyDurationTime;

    private AntiAddictionManager() => latestGameTime = OrvGameTime.AntiTime;

    internal static AntiAddictionManager Create() => new();

    /// <summary>
    /// Resolved through the current engine run at each call, so a reference kept across a restart
    /// would point to the old run's manager and timer.
    /// </summary>
    public static AntiAddictionManager Instance => AccountRunState.Current.AntiAddiction;

    /// <summary>Asks the game to quit; installed by the SDK core.</summary>
    public SDKLogin.ExitCallBack? ExitCallBack { get; set; }

    /// <summary>The zone the window limits are read in: the device's own by default.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    internal bool IsTimerRunning => antiCheckTimer != null;

    public void CheckAuthedAntiAddiction(OnOrvFinish<object?>? callback)
    {
        try
        {
            // State from the previous account is cleared before any early return, so an adult or a
            // failed lookup does not leave an old session being timed.
            isPlayingGame = false;
            isNotifyDurationTime = false;
            StopCheckTimer();
            var info = V3SDKManager.Instance.AuthResultInfo.GetAntiAddictionInfo();
            if (info == null)
            {
                Log("Fail check authed anti addiction while addictionInfo null.Check if init and login succeed?");
                callback?.Invoke(true, 2001, "AddictionInfo null.Check if init and login succeed?", null);
                return;
            }
            if (info.IsAdult)
            {
                Log("This is adult account,not need anti addiction check.");
                callback?.Invoke(true, 2000, "Adult with none login limit.", null);
                return;
            }
            if (!info.IsHoliday)
            {
                Log("This is NOT adult account,and is NOT in play allow time.");
                InternalSDK.ShowAntiAddictionNotPlayAllowTime(callback);
                return;
            }
            long t = OrvGameTime.AntiTime;
            var timer = new OrvTimer(timeCheckHeartInterval, true, _ => CheckGamingDuration());
            antiCheckTimer = timer;
            timer.Start();
            // The baseline is set before isPlayingGame becomes true, so a tick that passes the
            // playing test measures from this login and not from an older reading.
            System.Threading.Interlocked.Exchange(ref latestGameTime, t);
            if (info.isPlayAllowTime)
            {
                isPlayingGame = true;
                long d = CalculateTimeSpanSec(t, 21, 0, 0);
                Log("This is NOT adult account,but is play allow time.antiTime={0} gameTimeSpan={1}", t, d);
                callback?.Invoke(true, 2000, "NOT adult account,but is play allow time.", null);
                // A login at 20:50:00 gives d = 600 and warns at once; at 20:30:00 d is 1800 and
                // the warning is left to the ticks.
                if (d >= 0 && d <= WarningSeconds) showAntiDurationDialog(d);
                return;
            }
            var local = Local(t);
            // Outside the window, only a local hour of 19 or 20 goes on to the countdown to 20:00:
            // at 19:40:00 s is 1200. Other hours get the refusal dialog.
            if (local.Hour < 19 || local.Hour >= 21)
            {
                Log("This is NOT adult account,and is near in play allow time.dateHour={0} gameTime={1} dateTime={2}", local.Hour, t, local);
                InternalSDK.ShowAntiAddictionNotPlayAllowTime(callback);
                return;
            }
            long s = CalculateTimeSpanSec(t, 20, 0, 0);
            Log("This is NOT adult account,but is nearing play allow time.duration={0}", s);
            Log(" dateHour={0} {1} endTime={2}  dateTime={3}", local.Hour, t, local.Date.AddHours(20), local);
            InternalSDK.ShowAntiAddictionCountDown(s, callback);
        }
        catch (Exception e)
        {
            string text = "Exception checkAuthedAntiAddiction.e=" + e;
            Log(text);
            callback?.Invoke(true, 2000, text, null);
        }
    }

    public bool StopCheckTimer()
    {
        // Returns true when a timer was present and has been stopped. If Stop throws, the field
        // keeps the timer, so IsTimerRunning still reports it.
        var timer = antiCheckTimer;
        if (timer == null) return false;
        try
        {
            Log("Stop anti addiction check timer.");
            timer.Stop();
            antiCheckTimer = null;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Whole seconds from the local time of <paramref name="time"/> to the given time of the same local day.</summary>
    internal long CalculateTimeSpanSec(long time, int hour, int minute, int second)
    {
        var local = Local(time);
        var target = local.Date.AddHours(hour).AddMinutes(minute).AddSeconds(second);
        // The result is negative once the target has passed, and the cast drops fractions towards
        // zero: for 21:00, a time of 20:45:00 gives 900 and 21:10:00 gives -600.
        return (long)(target - local).TotalSeconds;
    }

    private DateTime Local(long unixSeconds) => TimeZoneInfo.ConvertTimeFromUtc(OrvGameTime.UnixTimestampToDateTime(unixSeconds), TimeZone);

    private void showAntiDurationDialog(long seconds)
    {
        if (!isNotifyDurationTime)
        {
            isNotifyDurationTime = true;
            InternalSDK.showAntiAddictionDurationDialog(seconds, null);
            return;
        }
        Log("Not need show anti duration dialog while has been notified duration time.{0} {1}", seconds, isNotifyDurationTime);
    }

    /// <summary>The clock check, on the timer's thread; dialogs and the exit request go to the main thread.</summary>
    internal void CheckGamingDuration()
    {
        long t = OrvGameTime.AntiTime;
        if (t < 1 || !isPlayingGame) return;
        var record = SDKAuth.AuthResultInfo;
        if (record == null || string.IsNullOrWhiteSpace(record.jwt))
        {
            Log("Not need CheckGaming Anti addiction duration while jwt is null.");
            return;
        }
        long last = CalculateTimeSpanSec(System.Threading.Interlocked.Read(ref latestGameTime), 21, 0, 0);
        long current = CalculateTimeSpanSec(t, 21, 0, 0);
        System.Threading.Interlocked.Exchange(ref latestGameTime, t);
        // A negative last means the previous reading was already past 21:00, so the time-up dialog
        // is tied to the tick that crosses the limit. With last = 3 and current = -2 it shows; on
        // the next tick last is -2 and the method returns.
        if (last < 0) return;
        if (current <= 0)
        {
            OrvThreadMgr.RunInMainThread(() =>
            {
                Log("To show anti addiction time up dialog.lastSpan={0} currentSpan={1} gameTime={2}", last, current, t);
                InternalSDK.ShowAntiAddictionTimeUp((_, _, _, _) => ExitCallBack?.Invoke(ORV.Login.ResultCode.ExitGame, "Anti addiction time up and user ui shown."));
            });
            return;
        }
        // Looks for the tick that crosses the 900-second mark, such as last = 903 and current =
        // 898. A login at exactly 20:45:00 has already warned, and its next tick, 900 to 895, also
        // matches; isNotifyDurationTime then stops a second dialog.
        if (current >= 1 && current <= WarningSeconds && last >= WarningSeconds && last <= 3599)
        {
            OrvThreadMgr.RunInMainThread(() =>
            {
                Log("To notify anti addiction time will up dialog.lastSpan={0} currentSpan={1} gameTime={2}", last, current, t);
                showAntiDurationDialog(current);
            });
        }
    }
}
