/*
 * Runs a timed tween as a small state machine, leaving blending and writing of the value to
 * subclasses. Play or Restart puts it in the wait state, and Update then feeds each frame time to
 * Step. Step waits out the delay, applies the eased value through Lerp and SetValue, and lets
 * UpdateState decide at the end of a pass whether to loop or finish.
 */
using System;
using Engine;

namespace GameBootLogic;

/// <summary>Drives one value from <see cref="from"/> to <see cref="to"/> with a delay, easing and loops, every frame.</summary>
public abstract class TweenAnimation<T> : Behaviour
{
    public const int STATE_NONE = 0;
    public const int STATE_WAIT = 1;
    public const int STATE_FROM_TO = 2;
    public const int STATE_TO_FROM = 3;

    public bool autoPlay = true;
    public float duration;
    public float delay;
    public TweenAnimationEase ease = TweenAnimationEase.Linear;
    /// <summary>The easing curve used with <see cref="TweenAnimationEase.AnimationCurve"/>: time 0..1 to a factor.</summary>
    public Func<float, float>? curve;
    public T from = default!;
    public T to = default!;
    public int loops;
    public TweenAnimationLoopType loopType = TweenAnimationLoopType.Restart;

    protected int mLoopCount;
    protected float mElapsed;
    protected int mState;

    public event Action? OnComplete;

    public int State => mState;

    public int LoopCount => mLoopCount;

    protected abstract T Lerp(T a, T b, float t);

    protected abstract void SetValue(T value);

    /// <summary>
    /// Resumes an unfinished wait or pass with its elapsed time and loop count kept; only an idle
    /// tween starts over.
    /// </summary>
    public void Play()
    {
        if (mState != STATE_NONE)
        {
            Enabled = true;
            return;
        }
        Restart();
    }

    public void Restart()
    {
        mElapsed = 0;
        mLoopCount = 0;
        // The state is set before Enabled, so an OnEnable raised by that assignment finds a
        // running tween and does not restart it.
        mState = STATE_WAIT;
        Enabled = true;
    }

    protected override void OnEnable()
    {
        if (autoPlay) Play();
    }

    protected override void Update() => Step(Engine.Time.DeltaTime);

    /// <summary>One frame of the tween with this frame time.</summary>
    public void Step(float deltaTime)
    {
        if (mState == STATE_NONE) return;
        mElapsed += deltaTime;
        switch (mState)
        {
            case STATE_WAIT:
                if (mElapsed < delay) return;
                // Time beyond the delay is kept: with a delay of 0.5 and 0.6 elapsed, the pass
                // starts at 0.1. No value is applied until the next Step.
                mElapsed -= delay;
                mState = STATE_FROM_TO;
                return;
            case STATE_FROM_TO:
                ApplyValue(Math.Clamp(mElapsed / duration, 0f, 1f));
                UpdateState();
                return;
            case STATE_TO_FROM:
                ApplyValue(1f - Math.Clamp(mElapsed / duration, 0f, 1f));
                UpdateState();
                return;
        }
    }

    public void ApplyValue(float t)
    {
        // With AnimationCurve chosen but no curve set, the factor falls back to plain t.
        float eased = ease switch
        {
            TweenAnimationEase.Linear => t,
            TweenAnimationEase.AnimationCurve => curve?.Invoke(t) ?? t,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, null),
        };
        SetValue(Lerp(from, to, eased));
    }

    public void UpdateState()
    {
        if (mElapsed < duration) return;
        // The surplus carries over, so long loops do not drift: 1.1 elapsed of 1.0 leaves 0.1 for
        // the next pass.
        mElapsed -= duration;
        mLoopCount++;
        // A negative count loops without end; 0 and 1 both finish after one pass.
        if (loops >= 0 && mLoopCount >= loops)
        {
            // The tween is already idle when OnComplete runs, so a handler may call Play or
            // Restart, and the return keeps the state it sets.
            mState = STATE_NONE;
            Enabled = false;
            OnComplete?.Invoke();
            return;
        }
        mState = loopType switch
        {
            TweenAnimationLoopType.Restart => STATE_TO_FROM,
            TweenAnimationLoopType.Yoyo => mState == STATE_FROM_TO ? STATE_TO_FROM : STATE_FROM_TO,
            _ => throw new ArgumentOutOfRangeException(nameof(loopType), loopType, null),
        };
    }
}
