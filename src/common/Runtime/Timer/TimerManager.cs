/*
 * Runs callbacks after a delay or at intervals by adding up frame deltas. Init hooks Update and
 * LateUpdate into FrameUpdateRegistry; timers may be created earlier, but they wait in the queue
 * until LateUpdate runs. CreateTimer puts a timer in m_TimersToAdd, Destroy lists its ID in
 * m_TimersToRemove, and LateUpdate applies both to m_Timers, the set Update walks. The dictionary
 * therefore stays unchanged during the walk, and a timer gets its first visit on the Update after
 * the LateUpdate that admits it.
 */
using System;
using System.Collections.Generic;
using QEL.Internal;

namespace QEL;

/// <summary>
/// Count-down and repeating timers on frame time, pumped by the frame update registry.
/// Changes to the timer set take effect at the end of the frame, so callbacks may create and
/// destroy timers freely.
/// </summary>
public static class TimerManager
{
    /// <summary>
    /// Ceiling for end times: CountDown and Tick clamp to it, while StartCountdown and StartTick
    /// store what they are given.
    /// </summary>
    public const long Inf = 4294967295;
    private const string ListenerName = "TimerManager";

    private static long m_Counter;
    private static bool m_Initialized;
    private static readonly Dictionary<long, Timer> m_Timers = new Dictionary<long, Timer>();
    private static readonly Dictionary<long, Timer> m_TimersToAdd = new Dictionary<long, Timer>();
    private static readonly List<long> m_TimersToRemove = new List<long>();
    /// <summary>
    /// True while Update enumerates m_Timers; Clear reads it to choose between emptying at once and
    /// setting sClearPending.
    /// </summary>
    private static bool sWalking;
    private static bool sClearPending;

    private static readonly Action<float> sUpdate = Update;
    private static readonly Action<float> sLateUpdate = LateUpdate;

    public static bool Initialized => m_Initialized;

    /// <summary>Timers visited by <see cref="Update"/>.</summary>
    public static int Count => m_Timers.Count;

    /// <summary>The handle given to callers.</summary>
    public abstract class TimerHandler
    {
        public abstract void Stop();

        public abstract void Restart();

        public abstract void Destroy();
    }

    /// <summary>One timer; reusable through <see cref="StartCountdown"/> and <see cref="StartTick"/>.</summary>
    public sealed class Timer : TimerHandler
    {
        public long ID;
        public float Time;
        public float IntervalTime;
        public float Interval;
        public double EndTime;
        public bool IsRepeat;
        public bool Active;
        public Action? CallBack;

        /// <summary>
        /// Rewinds as well as halts, so Start after Stop begins from zero instead of resuming. The
        /// timer stays in m_Timers, skipped on each pass, until it is destroyed.
        /// </summary>
        public override void Stop()
        {
            Active = false;
            Time = 0f;
            IntervalTime = 0f;
        }

        public override void Restart()
        {
            Stop();
            Active = true;
        }

        public void Start() => Active = true;

        /// <summary>
        /// Halts at once, so a visit later in the same walk skips the timer, but its removal waits
        /// for LateUpdate.
        /// </summary>
        public override void Destroy()
        {
            Stop();
            m_TimersToRemove.Add(ID);
        }

        public void StartCountdown(double second, Action? callback)
        {
            EndTime = second;
            CallBack = callback;
            IsRepeat = false;
            Restart();
        }

        public void StartTick(double second, float interval, Action? callback)
        {
            EndTime = second;
            Interval = interval;
            CallBack = callback;
            IsRepeat = true;
            Restart();
        }

        public override string ToString() => ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Init()
    {
        if (m_Initialized)
            return;
        FrameUpdateRegistry.RegisterUpdate(ListenerName, sUpdate);
        FrameUpdateRegistry.RegisterLateUpdate(ListenerName, sLateUpdate);
        m_Initialized = true;
    }

    public static void DeInit()
    {
        FrameUpdateRegistry.UnregisterLateUpdate(ListenerName);
        FrameUpdateRegistry.UnregisterUpdate(ListenerName);
        // Must come before the flag is reset, because Clear does nothing once m_Initialized is
        // false.
        Clear();
        m_Initialized = false;
    }

    /// <summary>Empties the timer set; from inside a timer callback this happens once the walk ends.</summary>
    public static void Clear()
    {
        if (!m_Initialized)
            return;
        if (sWalking)
        {
            // The postponed ClearNow also empties m_TimersToAdd, so timers created after this call
            // but within the same walk go too.
            sClearPending = true;
            return;
        }
        ClearNow();
    }

    private static void ClearNow()
    {
        m_TimersToRemove.Clear();
        m_TimersToAdd.Clear();
        m_Timers.Clear();
    }

    public static TimerHandler CountDown(double second, Action? callback)
    {
        Timer timer = CreateTimer();
        timer.StartCountdown(Math.Min(second, Inf), callback);
        return timer;
    }

    public static TimerHandler Tick(double second, float interval, Action? callback)
    {
        Timer timer = CreateTimer();
        timer.StartTick(Math.Min(second, Inf), interval, callback);
        return timer;
    }

    /// <summary>
    /// The new timer is inactive until one of its start methods runs. IDs count up from 0 and are
    /// the keys of both dictionaries.
    /// </summary>
    public static Timer CreateTimer()
    {
        Timer timer = new Timer { ID = m_Counter++ };
        m_TimersToAdd[timer.ID] = timer;
        return timer;
    }

    public static void Update(float deltaTime)
    {
        sWalking = true;
        try
        {
            foreach (Timer timer in m_Timers.Values)
            {
                if (sClearPending)
                    break;
                if (!timer.Active)
                    continue;
                // Tested before the delta is added: a countdown of 1 with deltas of 0.5 sees Time
                // at 0, 0.5 and 1, so it fires on its third visit. A countdown of zero or less
                // fires on its first.
                if (timer.EndTime <= timer.Time)
                {
                    // A repeating timer gets a last call only if a full interval is due as it
                    // expires. With interval 1 and deltas of 0.5, an end time of 3 gives that call
                    // on visit 7, while an end time of 2.5 expires on visit 6 without one.
                    if (!timer.IsRepeat || timer.IntervalTime >= timer.Interval)
                        Invoke(timer);
                    timer.Destroy();
                }
                else if (timer.IsRepeat)
                {
                    if (timer.IntervalTime >= timer.Interval)
                    {
                        // After a call the interval restarts at this frame's delta, not at zero,
                        // so interval 1 with deltas of 0.5 calls on visits 3 and 5. If the
                        // callback threw, Invoke has already destroyed the timer.
                        if (Invoke(timer))
                            timer.IntervalTime = deltaTime;
                    }
                    else
                    {
                        timer.IntervalTime += deltaTime;
                    }
                }
                timer.Time += deltaTime;
            }
        }
        finally
        {
            // Reset even when an exception escapes; a flag left on would make later Clear calls
            // only set sClearPending.
            sWalking = false;
        }
        if (sClearPending)
        {
            sClearPending = false;
            ClearNow();
        }
    }

    public static void LateUpdate(float deltaTime)
    {
        // Additions go first so that a timer created and destroyed within one frame is added and
        // then removed; the other order would leave it in m_Timers.
        foreach (KeyValuePair<long, Timer> pair in m_TimersToAdd)
            m_Timers[pair.Key] = pair.Value;
        m_TimersToAdd.Clear();
        // An ID can be listed twice, for instance when a callback throws on expiry and both Invoke
        // and Update destroy the timer; removing an absent key does nothing.
        for (int i = 0; i < m_TimersToRemove.Count; i++)
            m_Timers.Remove(m_TimersToRemove[i]);
        m_TimersToRemove.Clear();
    }

    // A raising callback destroys its timer; the other timers of the pass still run.
    private static bool Invoke(Timer timer)
    {
        try
        {
            timer.CallBack?.Invoke();
            return true;
        }
        catch (Exception e)
        {
            timer.Destroy();
            EngineConsole.LogError(string.Format("Exception in timer callback: \nowner: {0}\nexception: {1}", OwnerText(timer.CallBack), e));
            return false;
        }
    }

    private static string OwnerText(Action? callback)
    {
        string target = callback?.Target?.GetType().FullName ?? "null";
        string method = callback?.Method.Name ?? "null";
        return target + "." + method;
    }

    /// <summary>Forgets every timer and restarts the id counter; for tests.</summary>
    internal static void ResetState()
    {
        FrameUpdateRegistry.UnregisterLateUpdate(ListenerName);
        FrameUpdateRegistry.UnregisterUpdate(ListenerName);
        // Emptied directly, because Clear returns early when the manager is not initialised.
        m_Timers.Clear();
        m_TimersToAdd.Clear();
        m_TimersToRemove.Clear();
        m_Initialized = false;
        sClearPending = false;
        m_Counter = 0;
    }
}
