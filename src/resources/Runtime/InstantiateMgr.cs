using System;
using System.Collections.Generic;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>
/// Makes instances of loaded prototypes a few per frame, highest priority first, within
/// "instantiateTime" milliseconds of engine-clock time per frame (at least one task per frame).
/// </summary>
public sealed class InstantiateMgr : Singleton<InstantiateMgr>
{
    private readonly PriorityQueue<InstantiateTask> mTaskQueue = new(100);
    private readonly Stack<InstantiateTask> mPool = new(100);
    private readonly ResourceSettings mSettings = ResourceMgr.Settings;

    public int QueuedCount => mTaskQueue.Count;

    protected override void Awake() => FrameUpdateRegistry.RegisterUpdate(this, Update);

    protected override void OnDestroy()
    {
        FrameUpdateRegistry.UnregisterUpdate(this);
        mTaskQueue.Clear();
    }

    /// <summary>Queues the instantiation when framing is asked and allowed; otherwise instantiates now.</summary>
    public static void Add<T>(EngineObject obj, Action<T?>? onOver, bool framing = true, int priority = 0) where T : EngineObject
    {
        var self = Instance;
        if (framing && self.mSettings.frameInstantiate)
        {
            var task = self.mPool.Count > 0 ? self.mPool.Pop() : new InstantiateTask();
            task.Set(priority, obj, onOver);
            self.mTaskQueue.Push(task);
            return;
        }
        var copy = EngineObject.Instantiate(obj);
        onOver?.Invoke(copy as T);
    }

    /// <summary>The per-frame step.</summary>
    public void Update(float deltaTime)
    {
        if (mTaskQueue.Count == 0) return;
        double start = Time.Clock.Seconds;
        while (mTaskQueue.Count > 0)
        {
            var task = mTaskQueue.Pop();
            try
            {
                task.Finish();
            }
            catch (Exception e)
            {
                // One failing handler must not stall the queue: the task is reused and the frame goes on.
                ResLog.Error("InstantiateTask failed", e);
            }
            mPool.Push(task);
            if ((long)((Time.Clock.Seconds - start) * 1000.0) > mSettings.instantiateTime) break;
        }
    }
}
