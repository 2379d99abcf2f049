using System;

namespace QEL;

/// <summary>
/// A loop list spread over an interval: every listener is called about once per interval,
/// never more than once per frame, with the seconds since its previous call.
/// </summary>
public class IntervalUpdateController : LoopActionController<Action<float>, IntervalUpdateController.LoopNodeInterval>
{
    public float IntervalTime;
    public float DeltaTime;
    private float m_PerformDeltaTime;
    private int m_SplitPerformIndex;

    public IntervalUpdateController(float intervalTime)
    {
        IntervalTime = intervalTime;
    }

    /// <summary>A slot that also remembers the engine time of its last call.</summary>
    public struct LoopNodeInterval : ILoopNode<Action<float>>
    {
        public Action<float> Action;
        public bool IsUsing;
        public object? Listener;
        public float LastUpdateTime;

        Action<float> ILoopNode<Action<float>>.Action => Action;

        bool ILoopNode<Action<float>>.IsUsing
        {
            get => IsUsing;
            set => IsUsing = value;
        }

        object? ILoopNode<Action<float>>.Listener => Listener;

        public void SetValue(object? listener, Action<float> action, bool isUsing)
        {
            Listener = listener;
            Action = action;
            IsUsing = isUsing;
            LastUpdateTime = EngineTime;
        }
    }

    /// <summary>Restarts the spread from the first slot with nothing carried over; for tests.</summary>
    internal void ResetCycle()
    {
        m_PerformDeltaTime = 0f;
        m_SplitPerformIndex = 0;
    }

    internal static float EngineTime => Engine.Time.GameTime;

    protected override void InvokeAction(ref LoopNodeInterval node)
    {
        // Engine time is fixed within a frame, so stamping before the call is the same as after
        // it, and the slot is not touched again once the handler may have changed the list.
        float now = EngineTime;
        float elapsed = now - node.LastUpdateTime;
        node.LastUpdateTime = now;
        node.Action(elapsed);
    }

    public override void Perform()
    {
        float interval = IntervalTime;
        int count = m_UpperBound;
        if (interval <= 0f || count == 0)
            return;
        if (m_SplitPerformIndex >= count)
            m_SplitPerformIndex = 0;
        m_PerformDeltaTime = Math.Min(m_PerformDeltaTime + DeltaTime, interval);
        int k = (int)Math.Floor(Math.Max(m_PerformDeltaTime / interval, 0f) * count);
        if (k < 1)
            return;
        m_PerformDeltaTime -= interval * k / count;
        int end = m_SplitPerformIndex + k;
        if (end < count)
        {
            while (m_SplitPerformIndex < end)
                DoPerform(m_SplitPerformIndex++);
            return;
        }

        // The cycle wraps: finish the list, compact, then go on from the start.
        while (m_SplitPerformIndex < m_UpperBound)
            DoPerform(m_SplitPerformIndex++);
        int bound = m_UpperBound;
        int rem = bound == 0 ? 0 : end % bound;
        m_SplitPerformIndex = 0;
        if (m_NeedResync)
        {
            Resync();
            rem = m_UpperBound == 0 ? 0 : rem % m_UpperBound;
        }
        while (m_SplitPerformIndex < rem)
            DoPerform(m_SplitPerformIndex++);
    }
}
