using System;

namespace Engine;

/// <summary>
/// A scripted component. Callbacks in order: Awake (when added to an active object, or when the
/// object first becomes active), OnEnable, Start (before the first Update), Update, LateUpdate,
/// OnDisable, OnDestroy; plus the application focus, pause and quit callbacks. An exception in a
/// callback is logged and the loop goes on.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool mEnabled = true;
    private bool mAwoken;
    private bool mStarted;
    private bool mEnableDelivered;

    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            if (IsDestroyed || !mAwoken) return;
            if (value && GameObject.ActiveInHierarchy) DeliverEnable();
            else if (!value) DeliverDisable();
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && mEnabled && mAwoken && GameObject.ActiveInHierarchy;

    internal bool HasStarted => mStarted;

    /// <summary>Slot in the engine's behaviour list; -1 when not registered.</summary>
    internal int WorldIndex { get; set; } = -1;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnDestroy() { }

    internal void OnAttached()
    {
        World.Register(this);
        if (GameObject.ActiveInHierarchy) Wake();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (IsDestroyed) return;
        if (active)
        {
            if (!mAwoken) Wake();
            else if (mEnabled) DeliverEnable();
        }
        else
        {
            DeliverDisable();
        }
    }

    private void Wake()
    {
        mAwoken = true;
        Guard(Awake);
        if (!IsDestroyed && mEnabled && GameObject.ActiveInHierarchy) DeliverEnable();
    }

    private void DeliverEnable()
    {
        if (mEnableDelivered) return;
        mEnableDelivered = true;
        Guard(OnEnable);
    }

    private void DeliverDisable()
    {
        if (!mEnableDelivered) return;
        mEnableDelivered = false;
        Guard(OnDisable);
    }

    internal override void ResetForClone()
    {
        mAwoken = false;
        mStarted = false;
        mEnableDelivered = false;
        WorldIndex = -1;
        ResetRoutinesForClone();
    }

    /// <summary>Lets the routine runner drop what a copied component must not share.</summary>
    partial void ResetRoutinesForClone();

    /// <summary>Lets the routine runner end this component's routines when it is destroyed.</summary>
    partial void EndRoutinesOnDestroy();

    internal override void OnBeforeDestroy()
    {
        DeliverDisable();
        if (mAwoken) Guard(OnDestroy);
        EndRoutinesOnDestroy();
        World.Unregister(this);
    }

    internal void RunStart()
    {
        mStarted = true;
        Guard(Start);
    }

    // The per-frame callbacks catch inline: passing them to Guard would allocate a delegate per call, every frame.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
    internal void RunFocus(bool focus) => Guard(() => OnApplicationFocus(focus));
    internal void RunPause(bool paused) => Guard(() => OnApplicationPause(paused));
    internal void RunQuit() => Guard(OnApplicationQuit);

    private void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }
}
