using System;

namespace Engine;

/// <summary>
/// Progress of engine work that finishes later (scene loads, bundle loads, web requests).
/// Completion and the <see cref="Completed"/> event happen on the main thread.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? mCompleted;
    private float mProgress;

    public float Progress => mProgress;

    public bool IsDone { get; private set; }

    /// <summary>For scene loads: when false the load stops at 0.9 until it is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>Fires once when the operation completes; subscribing afterwards calls at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else mCompleted += value;
        }
        remove => mCompleted -= value;
    }

    protected void SetProgress(float progress) => mProgress = Math.Clamp(progress, 0f, 1f);

    protected void Complete()
    {
        if (IsDone) return;
        mProgress = 1f;
        IsDone = true;
        var callbacks = mCompleted;
        mCompleted = null;
        if (callbacks == null) return;
        foreach (Action<AsyncOperation> callback in callbacks.GetInvocationList())
        {
            try { callback(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
