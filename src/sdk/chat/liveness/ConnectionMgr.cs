using System;
using System.Threading;
using Engine;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// Holds the chat online flag, retries failed attempts, watches reachability and starts
/// reconnections through the transport. Timer ticks arrive on worker threads; one lock serialises
/// the test-and-set of an attempt and the counters, and is never held while calling out. One
/// manager per engine run: the run's end stops its timers.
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

    private static readonly RunState<ConnectionMgr> sRun = new(() => new ConnectionMgr());

    public static ConnectionMgr instance => sRun.Current;

    internal readonly object mGate = new();
    private volatile bool mIsOnline;
    private OrvTimer? reconnectTimer;
    private volatile int mTaskType;
    private int mReconnectCount;
    private bool isReconnecting;
    private volatile bool autoReconnect;
    private volatile int networkReachability;
    private OrvTimer? netCheckTimer;
    private OrvTimer? netDoubleCheckTimer;
    private int netDoubleCheckCount;

    public static bool IsOnline => instance.mIsOnline;

    public ReconnectType TaskType => (ReconnectType)mTaskType;

    public int ReconnectCount
    {
        get { lock (mGate) return mReconnectCount; }
        set { lock (mGate) mReconnectCount = value; }
    }

    internal bool IsReconnecting { get { lock (mGate) return isReconnecting; } }

    public static void Init(bool autoReconnect, int heartbeat) => instance.DoInit(autoReconnect, heartbeat);

    private void DoInit(bool auto, int heartbeat)
    {
        mTaskType = (int)ReconnectType.None;
        ReconnectCount = 0;
        autoReconnect = auto;
        mIsOnline = false;
        reconnectTimer ??= new OrvTimer(reconnectInterval, true, _ => Guard("reconnect", ReconnectEventHandler));
        netCheckTimer ??= new OrvTimer(netCheckInterval, true, _ => Guard("net check", NetCheckEventHandler));
        netDoubleCheckTimer ??= new OrvTimer(netDoubleCheckInterval, true, _ => Guard("double check", NetDoubleCheckEventHandler));
        HeartBeat.instance.HeartBeatInterval = heartbeat;
    }

    public static void OnLoginSuccess(ReconnectType type) => instance.LoginSucceeded(type);

    public static void OnLoginFail(ReconnectType type) => instance.LoginFailed(type);

    private void LoginSucceeded(ReconnectType type)
    {
        LogUtil.I?.Log("ConnectionMgr OnLoginSuccess type=" + type);
        mTaskType = (int)ReconnectType.None;
        lock (mGate)
        {
            mReconnectCount = 0;
            isReconnecting = false;
        }
        mIsOnline = true;
        if (!HeartBeat.instance.isPaused) HeartBeat.instance.StartTimer();
        OrvThreadMgr.RunInMainThread(() =>
        {
            try { networkReachability = (int)Application.InternetReachability; }
            catch (Exception e) { LogUtil.I?.Log("ConnectionMgr reachability read failed: " + e.Message); } // the next tick reads it again
        });
        netCheckTimer?.Start();
    }

    private void LoginFailed(ReconnectType type)
    {
        LogUtil.I?.Log("ConnectionMgr OnLoginFail type=" + type);
        mTaskType = (int)type;
        mIsOnline = false;
        lock (mGate) isReconnecting = false;
        if (autoReconnect) reconnectTimer?.Start();
    }

    private void ReconnectEventHandler()
    {
        reconnectTimer?.Stop();
        if (mIsOnline) return;
        var type = TaskType;
        LogUtil.I?.Log("ConnectionMgr ReconnectEventHandler type=" + type);
        if (type == ReconnectType.Login)
        {
            lock (mGate)
            {
                mReconnectCount++;
                if (mReconnectCount > MaxReconnectSize) return;
            }
        }
        Reconnect(type);
    }

    public void Reconnect(ReconnectType type)
    {
        lock (mGate)
        {
            LogUtil.I?.Log("ConnectionMgr Reconnect type=" + type + " isReconnecting=" + isReconnecting);
            if (isReconnecting) return;
            isReconnecting = true;
            mIsOnline = false;
            netDoubleCheckCount = 0;
        }
        netCheckTimer?.Stop();
        netDoubleCheckTimer?.Stop();
        HeartBeat.instance.StopHeartBeat();
        ChatCoreHolder.GetInstance().Connect(type, autoReconnect, false);
    }

    public void HeartBeatFailed() => OnDisconnect();

    public void OnDisconnect()
    {
        LogUtil.I?.Log("检测到网路连接可能已断开，尝试重新连接......");
        OrvThreadMgr.RunInMainThread(() => GlobalValues.chatClientHandler?.OnDisconnect());
        Reconnect(ReconnectType.HeartBeat);
    }

    private void NetCheckEventHandler()
    {
        OrvThreadMgr.RunInMainThread(() =>
        {
            try
            {
                int now = (int)Application.InternetReachability;
                if (now == networkReachability) return;
                networkReachability = now;
                if (now != (int)NetworkReachability.NotReachable) Reconnect(ReconnectType.NetCheck);
                else StartDoubleCheck();
            }
            catch (Exception e) { LogUtil.I?.Log("ConnectionMgr net check failed: " + e.Message); } // the watch goes on at the next tick
        });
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
            if (reconnect) Reconnect(ReconnectType.DoubleNetCheck);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("ConnectionMgr double check failed: " + e.Message);
            lock (mGate) netDoubleCheckCount = 0;
            netDoubleCheckTimer?.Stop();
        }
    }

    public void Quit()
    {
        reconnectTimer?.Stop();
        netCheckTimer?.Stop();
        StopNetDoubleCheck();
        HeartBeat.instance.StopHeartBeat();
    }

    public void StartReconnect() => reconnectTimer?.Start();
    public void StopReconnect() => reconnectTimer?.Stop();
    public void StartNetCheck() => netCheckTimer?.Start();
    public void StopNetCheck() => netCheckTimer?.Stop();
    public void StartNetDoubleCheck() => netDoubleCheckTimer?.Start();

    public void StopNetDoubleCheck()
    {
        lock (mGate) netDoubleCheckCount = 0;
        netDoubleCheckTimer?.Stop();
    }

    /// <summary>A tick's failure is logged; the tick counts as done.</summary>
    private static void Guard(string what, Action tick)
    {
        try { tick(); }
        catch (Exception e) { LogUtil.I?.LogError("ConnectionMgr " + what + " tick failed: " + e); }
    }

    public void Dispose() => Quit();
}
