/*
 * Decides from a timer whether the chat connection is still alive. A tick sends a ping when none
 * is outstanding; otherwise it compares the time since the last recorded stanza with the interval
 * and, if that is longer, tells ConnectionMgr that the heartbeat failed. The timer, its running
 * flag and the outstanding ids change under mGate, while the pause flag, interval and receive time
 * are read without it. Going to the background stops the timer; returning starts it again when
 * online.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// Pings at a fixed interval and declares the connection dead when a ping stays unanswered and
/// nothing has arrived for longer than the interval. One per engine run: the run's end stops it.
/// </summary>
public sealed class HeartBeat : IDisposable
{
    private static readonly Engine.RunState<HeartBeat> sRun = new(() => new HeartBeat());

    public static HeartBeat instance => sRun.Current;

    private readonly object mGate = new();
    private OrvTimer mHeartBeatTimer;
    private volatile int mHeartBeatInterval = 15000;
    internal long mReceiveStanzaUtcTime;
    public volatile bool isPaused;
    private readonly List<string> mFiredIds = new();
    private bool mTimerRunning;
    private bool mListening;

    private HeartBeat()
    {
        mHeartBeatTimer = NewTimer(mHeartBeatInterval);
    }

    private OrvTimer NewTimer(int milliseconds) => new(milliseconds, true, _ =>
    {
        // Catches whatever a tick throws, so a failed ping is logged instead of escaping into the
        // timer's callback.
        try { HeartBeatEventHandler(); }
        catch (Exception e) { LogUtil.I?.LogError("HeartBeat tick failed: " + e); }
    });

    /// <summary>Registers the application listeners once the SDK hub exists (first engine Init).</summary>
    internal void EnsureListening()
    {
        lock (mGate)
        {
            // The flag is claimed under the lock, so repeated Inits register the handlers once;
            // the hub itself is called after the lock is released.
            if (mListening) return;
            mListening = true;
        }
        var hub = V3SDKManager.Instance;
        // The flag is set before the timer is stopped, so a StartHeartBeat arriving from then on
        // is refused.
        hub.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, _ => { isPaused = true; OnPauseStateChanged(true); }, this);
        hub.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, _ => { isPaused = false; OnPauseStateChanged(false); }, this);
        hub.RegisterEvent(V3SDKManager.V3EventType.OnApplicationQuit, _ => { LogUtil.I?.Log("HeartBeat OnDestroy"); StopHeartBeat(); }, this);
    }

    /// <summary>Milliseconds on read; seconds on write.</summary>
    public int HeartBeatInterval
    {
        get => mHeartBeatInterval;
        set
        {
            // Zero and negative values become one second; 15 becomes 15000.
            int ms = Math.Max(1, value) * 1000;
            lock (mGate)
            {
                mHeartBeatInterval = ms;
                // The period is given at construction, so a change needs a new timer. The old one
                // is stopped before its reference is lost, and the new one starts only if the old
                // was running.
                bool running = mTimerRunning;
                mHeartBeatTimer.Stop();
                mHeartBeatTimer = NewTimer(ms);
                if (running) mHeartBeatTimer.Start();
            }
        }
    }

    public long ReceiveStanzaUtcTime
    {
        // Interlocked keeps the 64-bit value whole where a plain read could tear.
        get => System.Threading.Interlocked.Read(ref mReceiveStanzaUtcTime);
        set => System.Threading.Interlocked.Exchange(ref mReceiveStanzaUtcTime, value);
    }

    /// <summary>
    /// In the background nothing is pinged. Back in the foreground the clock starts again while online (offline
    /// there is nothing to ping), and a lost connection is tried at once.
    /// </summary>
    private void OnPauseStateChanged(bool paused)
    {
        LogUtil.I?.Log("HeartBeat OnApplication OnPauseStateChanged " + (paused ? "True" : "False"));
        if (paused)
        {
            StopHeartBeat();
            return;
        }
        if (ConnectionMgr.IsOnline) StartTimer();
        ConnectionMgr.instance.OnForeground();
    }

    public void StartHeartBeat()
    {
        if (!isPaused) StartTimer();
    }

    internal void StartTimer()
    {
        lock (mGate)
        {
            // A second start leaves the running cycle untouched instead of restarting it.
            if (mTimerRunning) return;
            mTimerRunning = true;
            mHeartBeatTimer.Start();
        }
    }

    public void StopHeartBeat()
    {
        lock (mGate)
        {
            mTimerRunning = false;
            mHeartBeatTimer.Stop();
            // Without this, the first tick after a restart would judge the silence of the stopped
            // period instead of pinging.
            mFiredIds.Clear();
        }
    }

    internal bool IsRunning { get { lock (mGate) return mTimerRunning; } }

    private void HeartBeatEventHandler()
    {
        if (isPaused) return;
        if (FiredCount == 0)
        {
            Ping();
            return;
        }
        long silence = CommonUtil.Instance.CurrentTimeMillis() - ReceiveStanzaUtcTime;
        // With a 15000 ms interval and a ping outstanding, a stanza 10000 ms ago means wait,
        // without another ping; 16000 ms ago means failure. Any recorded stanza counts, not just
        // the ping's answer.
        if (silence <= mHeartBeatInterval) return;
        string ids;
        lock (mGate) ids = string.Join(",", mFiredIds);
        LogUtil.I?.Log("HeartBeatEventHandler failed list：" + ids);
        ConnectionMgr.instance.HeartBeatFailed();
    }

    public void Ping()
    {
        string id = Id.GenerateShortGuid();
        // Recorded before sending, so that a quick answer finds its id in the list.
        AddHeartBeatFiredId(id);
        var ping = new WsChatMessage<string> { Type = WsChatMessageType.Ping, MessageId = id, Content = "" };
        ChatImplement.SendMessage(ping);
    }

    public void AddHeartBeatFiredId(string? id)
    {
        if (string.IsNullOrWhiteSpace(id)) return;
        lock (mGate)
        {
            if (!mFiredIds.Contains(id)) mFiredIds.Add(id);
        }
    }

    /// <summary>An answer to any outstanding ping clears them all.</summary>
    public void RemoveHeartBeatFiredId(string? id)
    {
        lock (mGate)
        {
            // An id that is not outstanding leaves the list as it is.
            if (id == null || !mFiredIds.Remove(id)) return;
            mFiredIds.Clear();
        }
    }

    public void ClearHeartBeatFiredList()
    {
        lock (mGate) mFiredIds.Clear();
    }

    public List<string> HeartBeatFiredIdList
    {
        // Returns a copy, so callers can enumerate it without the lock.
        get { lock (mGate) return new List<string>(mFiredIds); }
    }

    internal int FiredCount { get { lock (mGate) return mFiredIds.Count; } }

    internal bool IsFired(string id)
    {
        lock (mGate) return mFiredIds.Contains(id);
    }

    public void Dispose()
    {
        StopHeartBeat();
        lock (mGate) { mTimerRunning = false; mHeartBeatTimer.Stop(); }
    }
}
