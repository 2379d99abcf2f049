using System;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>One queued instantiation: a prototype, its priority and the handler told the new instance.</summary>
public sealed class InstantiateTask : IComparable<InstantiateTask>
{
    internal int mPriority;
    internal EngineObject? mPrototype;
    internal Delegate? mHandler;

    public void Set(int priority, EngineObject? prototype, Delegate? handler)
    {
        mPriority = priority;
        mPrototype = prototype;
        mHandler = handler;
    }

    /// <summary>Makes the instance and tells the handler; a destroyed prototype tells it none.</summary>
    public void Finish()
    {
        var prototype = mPrototype;
        var handler = mHandler;
        mPrototype = null;
        mHandler = null;
        EngineObject? instance = null;
        if (EngineObject.IsAlive(prototype))
            instance = EngineObject.Instantiate(prototype!);
        else
            ResLog.Error("InstantiateTask prototype was destroyed before its turn: " + prototype?.Name);
        if (handler is Action<GameObject?> direct)
        {
            direct(instance as GameObject);
            return;
        }
        ResLog.Warning(string.Format("InstantiateTask handler type not supported: {0}", handler?.GetType().ToString() ?? ""));
        handler?.DynamicInvoke(instance);
    }

    public int CompareTo(InstantiateTask? other) => other == null ? 1 : mPriority.CompareTo(other.mPriority);
}
