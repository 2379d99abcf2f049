using System;
using System.Globalization;
using Engine;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// Holds the chat online flag, retries failed attempts, watches reachability and starts
/// reconnections through the transport. A login the game asked for that fails is retried at most
/// <see cref="MaxReconnectSize"/> times, 5 s after each failure. A connection lost after a successful
/// login is retried until it is back or the game quits chat or logs in anew: the first attempt at a
/// random moment of the 5 s after the loss (clients cut together come back spread over those 5 s, not
/// in one wave), each next wait twice the one before up to <see cref="MaxRecoveryInterval"/>, each
/// shortened by up to a fifth at random, and at once when the network comes back or the application
/// returns to the foreground.
/// The game hears of such an outage twice: <c>OnDisconnect</c> when it begins, <c>OnReLogin(true)</c>
/// when it ends. Sends while offline do not touch the schedule.
/// Timer ticks arrive on worker threads; one lock serialises the test-and-set of an attempt, the
/// counters and the one retry timer, so triggers that come together start one attempt. It is never
/// held while calling the transport or the game. One manager per engine run: the run's end stops its timers.
/// </summary>
public sealed class ConnectionMgr : IDisposable
{
    public enum ReconnectType
    {
        None = 0,
        Login = 1,
        HeartBeat = 2,
        NetCheck = 3,
        DoubleNetCheck = 4,
    }

    public const int reconnectInterval = 5000;
    public const int netCheckInterval = 5000;
    public const int netDoubleCheckInterval = 1000;
    public const int MaxReconnectSize = 3;
    public const int NET_DOUBLE_CHECK_MAX_COUNT = 5;

    /// <summary>Longest wait between two attempts to bring a lost connection back (milliseconds).</summary>
    public const int MaxRecoveryInterval = 60000;

    /// <summary>The largest share of a wait after the first that chance takes off it.</summary>
    internal const double RecoveryJitter = 0.2;

    private static readonly RunState<ConnectionMgr> sRun = new(() => new ConnectionMgr());

    public static ConnectionMgr instance => sRun.Current;

    internal readonly object mGate = new();
    private volatile bool mIsOnline;
    private volatile int mTaskType;
    private int mReconnectCount;
    private bool isReconnecting;
    private volatile bool autoReconnect;
    private volatile int networkReachability;
    private OrvTimer? netCheckTimer;
    private OrvTimer? netDoubleCheckTimer;
    private int netDoubleCheckCount;

    // Under mGate. Each wait has a one-shot timer of its own; a tick of any other than the current one does nothing.
    private OrvTimer? mRetryTimer;
    private double mRetryDue = double.NaN;
    // A login the game asked for has succeeded, and the game has neither logged in anew nor quit since.
    private bool mLoggedIn;
    // That connection is lost and not back yet.
    private bool mRecovering;
    private int mRecoveryAttempts;
    private double mLostAt;
    private bool mQuit;
    // Number of the latest attempt: the hand-over of an older one to the main thread does nothing.
    private int mAttempt;
    private System.Random mJitter = System.Random.Shared;

    public static bool IsOnline => instance.mIsOnline;

    public ReconnectType TaskType => (ReconnectType)mTaskType;

    public int ReconnectCount
    {
        get { lock (mGate) return mReconnectCount; }
        set { lock (mGate) mReconnectCount = value; }
    }

    internal bool IsReconnecting { get { lock (mGate) return isReconnecting; } }

    /// <summary>A connection lost after a login is being brought back.</summary>
    internal bool IsRecovering { get { lock (mGate) return mRecovering; } }

    /// <summary>Attempts made to bring the lost connection back (since the loss or the last trigger).</summary>
    internal int RecoveryAttempts { get { lock (mGate) return mRecoveryAttempts; } }

    /// <summary>Where the waits' chance comes from (tests give a seeded one).</summary>
    internal System.Random Jitter
    {
        get { lock (mGate) return mJitter; }
        set { lock (mGate) mJitter = value; }
    }

    /// <summary>Engine-clock seconds at which the waiting retry is due; NaN when none waits.</summary>
    internal double RetryDue { get { lock (mGate) return mRetryDue; } }

    public static void Init(bool autoReconnect, int heartbeat) => instance.DoInit(autoReconnect, heartbeat);

    private void DoInit(bool auto, int heartbeat)
    {
        mTaskType = (int)ReconnectType.None;
        autoReconnect = auto;
        mIsOnline = false;
        lock (mGate)
        {
            mReconnectCount = 0;
            mLoggedIn = false;
            mRecovering = false;
            mQuit = false;
            CancelRetry();
        }
        netCheckTimer ??= new OrvTimer(netCheckInterval, true, _ => Guard("net check", NetCheckEventHandler));
        netDoubleCheckTimer ??= new OrvTimer(netDoubleCheckInterval, true, _ => Guard("double check", NetDoubleCheckEventHandler));
        HeartBeat.instance.HeartBeatInterval = heartbeat;
    }

    /// <summary>A login the game asked for begins: the retries of what came before end, and its failures count anew.</summary>
    public void BeginLogin()
    {
        lock (mGate)
        {
            mReconnectCount = 0;
            mLoggedIn = false;
            mRecovering = false;
            mQuit = false;
            mAttempt++;
            CancelRetry();
        }
    }

    /// <summary>Returns true when the success ends an outage (the game hears it as a re-login).</summary>
    public static bool OnLoginSuccess(ReconnectType type) => instance.LoginSucceeded(type);

    /// <summary>Returns true when the game hears the failure as a failed login; false while a lost connection is brought back.</summary>
    public static bool OnLoginFail(ReconnectType type) => instance.LoginFailed(type);

    private bool LoginSucceeded(ReconnectType type)
    {
        LogUtil.I?.Log("ConnectionMgr OnLoginSuccess type=" + type);
        mTaskType = (int)ReconnectType.None;
        bool back;
        int attempts;
        double lostFor;
        lock (mGate)
        {
            back = mRecovering;
            attempts = mRecoveryAttempts;
            lostFor = Now() - mLostAt;
            mRecovering = false;
            mRecoveryAttempts = 0;
            mLoggedIn = true;
            mQuit = false;
            mReconnectCount = 0;
            isReconnecting = false;
            CancelRetry();
        }
        if (back) LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "ConnectionMgr the lost connection is back after {0:F1} s and {1} attempts", lostFor, attempts));
        mIsOnline = true;
        if (!HeartBeat.instance.isPaused) HeartBeat.instance.StartTimer();
        OrvThreadMgr.RunInMainThread(() =>
        {
            try { networkReachability = (int)Application.InternetReachability; }
            catch (Exception e) { LogUtil.I?.Log("ConnectionMgr reachability read failed: " + e.Message); } // the next tick reads it again
        });
        netCheckTimer?.Start();
        return back;
    }

    private bool LoginFailed(ReconnectType type)
    {
        LogUtil.I?.Log("ConnectionMgr OnLoginFail type=" + type);
        mTaskType = (int)type;
        bool recovering, lost = false;
        lock (mGate)
        {
            mIsOnline = false;
            isReconnecting = false;
            recovering = mLoggedIn;
            if (recovering && !mRecovering)
            {
                mRecovering = true;
                mRecoveryAttempts = 0;
                mLostAt = Now();
                lost = true;
            }
            // An attempt of the outage armed the next one when it began; a failure does not move it.
            if (autoReconnect && !mQuit && mRetryTimer == null)
                ArmRetry(recovering ? RecoveryWait(mRecoveryAttempts) : reconnectInterval / 1000.0);
        }
        if (lost) ConnectionLost();
        return !recovering;
    }

    /// <summary>The connection of a login is gone: nothing to ping any more, and the game hears it once.</summary>
    private void ConnectionLost()
    {
        LogUtil.I?.Log("ConnectionMgr the connection is lost; retrying until it is back");
        HeartBeat.instance.StopHeartBeat();
        StopNetDoubleCheck();
        OrvThreadMgr.RunInMainThread(() => GlobalValues.chatClientHandler?.OnDisconnect());
    }

    /// <summary>The wait before attempt number <paramref name="made"/> + 1 of an outage, in seconds (under the gate).</summary>
    private double RecoveryWait(int made)
    {
        double full = Math.Min(reconnectInterval * Math.Pow(2, Math.Min(made, 16)), MaxRecoveryInterval);
        // The first wait is spread over the whole of it: a service that dropped all its clients at once would
        // otherwise get them all back within its last fifth.
        double share = made == 0 ? mJitter.NextDouble() : 1 - RecoveryJitter * mJitter.NextDouble();
        return full * share / 1000.0;
    }

    /// <summary>Arms the one retry (under the gate); a retry that waited is replaced.</summary>
    private void ArmRetry(double seconds)
    {
        mRetryTimer?.Stop();
        OrvTimer? timer = null;
        timer = new OrvTimer(seconds * 1000, false, _ => Guard("reconnect", () => ReconnectEventHandler(timer!)));
        mRetryTimer = timer;
        mRetryDue = Now() + seconds;
        timer.Start();
    }

    /// <summary>Under the gate.</summary>
    private void CancelRetry()
    {
        mRetryTimer?.Stop();
        mRetryTimer = null;
        mRetryDue = double.NaN;
    }

    private void ReconnectEventHandler(OrvTimer timer)
    {
        ReconnectType type;
        bool supersede;
        lock (mGate)
        {
            if (!ReferenceEquals(timer, mRetryTimer)) return;
            mRetryTimer = null;
            mRetryDue = double.NaN;
            if (mIsOnline) return;
            type = TaskType;
            // An attempt of the outage that has not answered within its whole wait gives way to the next.
            supersede = mRecovering && isReconnecting;
            if (!mRecovering && type == ReconnectType.Login && ++mReconnectCount > MaxReconnectSize) return;
        }
        LogUtil.I?.Log("ConnectionMgr ReconnectEventHandler type=" + type);
        if (supersede) LogUtil.I?.Log("ConnectionMgr the attempt before gave no answer; another begins");
        StartAttempt(type, supersede);
    }

    public void Reconnect(ReconnectType type) => StartAttempt(type, false);

    /// <summary>
    /// Starts an attempt unless one is under way (or <paramref name="supersede"/>). With <paramref name="fresh"/> the
    /// transport drops its connection first: one judged dead must not be taken again for being still open.
    /// </summary>
    private void StartAttempt(ReconnectType type, bool supersede, bool fresh = false)
    {
        int attempt;
        string? note = null;
        lock (mGate)
        {
            LogUtil.I?.Log("ConnectionMgr Reconnect type=" + type + " isReconnecting=" + isReconnecting);
            // After a quit only the game's own login or reconnection connects.
            if (mQuit || (isReconnecting && !supersede)) return;
            isReconnecting = true;
            mIsOnline = false;
            netDoubleCheckCount = 0;
            attempt = ++mAttempt;
            CancelRetry();
            if (mRecovering && autoReconnect)
            {
                // The next attempt is due one wait after this one begins, whenever this one fails.
                double wait = RecoveryWait(++mRecoveryAttempts);
                ArmRetry(wait);
                note = string.Format(CultureInfo.InvariantCulture, "ConnectionMgr attempt {0} to bring the connection back, {1:F1} s after it was lost; the next in {2:F1} s unless it is back",
                    mRecoveryAttempts, Now() - mLostAt, wait);
            }
        }
        if (note != null) LogUtil.I?.Log(note);
        netDoubleCheckTimer?.Stop();
        HeartBeat.instance.StopHeartBeat();
        // The connect runs on the main thread, where the game logs in and quits: one of those that came first ends it.
        OrvThreadMgr.RunInMainThread(() => Connect(attempt, type, fresh), true);
    }

    private void Connect(int attempt, ReconnectType type, bool fresh)
    {
        lock (mGate)
            if (attempt != mAttempt) return;
        var core = ChatCoreHolder.GetInstance();
        if (fresh) core.Disconnect();
        core.Connect(type, autoReconnect, false);
    }

    /// <summary>
    /// Something has changed that may bring a lost connection back (the network, the foreground): it is tried now,
    /// unless an attempt is under way; the waits start again from the shortest.
    /// </summary>
    private void RetryNow(ReconnectType type, string why)
    {
        lock (mGate)
        {
            if (!mRecovering || !autoReconnect || mQuit || isReconnecting || mIsOnline) return;
            mRecoveryAttempts = 0;
        }
        LogUtil.I?.Log("ConnectionMgr " + why + ": the lost connection is tried now");
        StartAttempt(type, false);
    }

    /// <summary>The application is in the foreground again.</summary>
    internal void OnForeground() => RetryNow(TaskType, "back in the foreground");

    public void HeartBeatFailed() => OnDisconnect();

    public void OnDisconnect() => DeclareDead(ReconnectType.HeartBeat);

    /// <summary>
    /// A ping went unanswered (the heartbeat's silence, or the double check after the network went): the connection
    /// is lost even though its socket may still look open, as it does for a while when a phone's network just goes.
    /// The game hears it once; a new connection replaces it, and the outage's retries follow if that fails.
    /// </summary>
    private void DeclareDead(ReconnectType type)
    {
        lock (mGate)
        {
            // A late tick after the loss was already seen: the retries are under way.
            if (!mIsOnline || mRecovering) return;
            if (mLoggedIn)
            {
                mRecovering = true;
                mRecoveryAttempts = 0;
                mLostAt = Now();
            }
        }
        LogUtil.I?.Log("检测到网路连接可能已断开，尝试重新连接......");
        OrvThreadMgr.RunInMainThread(() => GlobalValues.chatClientHandler?.OnDisconnect());
        StartAttempt(type, false, fresh: true);
    }

    private void NetCheckEventHandler() => OrvThreadMgr.RunInMainThread(CheckReachability);

    /// <summary>The reachability seen at the last check.</summary>
    internal NetworkReachability Reachability => (NetworkReachability)networkReachability;

    /// <summary>
    /// The network watch's look, on the main thread: a change to a reachable network reconnects while online, and
    /// tries a lost connection at once; losing the network while online starts the double check. After a quit,
    /// nothing.
    /// </summary>
    internal void CheckReachability()
    {
        try
        {
            int now = (int)Application.InternetReachability;
            if (now == networkReachability) return;
            networkReachability = now;
            if (now != (int)NetworkReachability.NotReachable)
            {
                if (IsRecovering) RetryNow(ReconnectType.NetCheck, "the network is back");
                else if (mIsOnline) Reconnect(ReconnectType.NetCheck);
            }
            else if (mIsOnline) StartDoubleCheck();
        }
        catch (Exception e) { LogUtil.I?.Log("ConnectionMgr net check failed: " + e.Message); } // the watch goes on at the next tick
    }

    private void StartDoubleCheck()
    {
        if (HeartBeat.instance.FiredCount == 0) HeartBeat.instance.Ping();
        netDoubleCheckTimer?.Start();
    }

    private void NetDoubleCheckEventHandler()
    {
        try
        {
            bool reconnect = false;
            lock (mGate)
            {
                netDoubleCheckCount++;
                int outstanding = HeartBeat.instance.FiredCount;
                if (outstanding == 0)
                {
                    netDoubleCheckCount = 0;
                    netDoubleCheckTimer?.Stop();
                }
                else if (netDoubleCheckCount >= NET_DOUBLE_CHECK_MAX_COUNT)
                {
                    netDoubleCheckCount = 0;
                    netDoubleCheckTimer?.Stop();
                    reconnect = HeartBeat.instance.FiredCount > 0;
                }
            }
            if (reconnect) DeclareDead(ReconnectType.DoubleNetCheck);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("ConnectionMgr double check failed: " + e.Message);
            lock (mGate) netDoubleCheckCount = 0;
            netDoubleCheckTimer?.Stop();
        }
    }

    /// <summary>The game quits chat: every retry and watch ends, and nothing reconnects until it logs in again.</summary>
    public void Quit()
    {
        lock (mGate)
        {
            mQuit = true;
            mLoggedIn = false;
            mRecovering = false;
            isReconnecting = false;
            mAttempt++;
            CancelRetry();
        }
        netCheckTimer?.Stop();
        StopNetDoubleCheck();
        HeartBeat.instance.StopHeartBeat();
    }

    public void StartReconnect()
    {
        lock (mGate)
            if (mRetryTimer == null) ArmRetry(reconnectInterval / 1000.0);
    }

    public void StopReconnect()
    {
        lock (mGate) CancelRetry();
    }

    public void StartNetCheck() => netCheckTimer?.Start();
    public void StopNetCheck() => netCheckTimer?.Stop();
    public void StartNetDoubleCheck() => netDoubleCheckTimer?.Start();

    public void StopNetDoubleCheck()
    {
        lock (mGate) netDoubleCheckCount = 0;
        netDoubleCheckTimer?.Stop();
    }

    private static double Now() => Time.Clock.Seconds;

    /// <summary>A tick's failure is logged; the tick counts as done.</summary>
    private static void Guard(string what, Action tick)
    {
        try { tick(); }
        catch (Exception e) { LogUtil.I?.LogError("ConnectionMgr " + what + " tick failed: " + e); }
    }

    public void Dispose() => Quit();
}
