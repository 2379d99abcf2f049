using System;
using Engine;

namespace ORV.Utils;

/// <summary>Engine component that flushes the SDK log cache when the application quits.</summary>
public sealed class ORVLifeCycleDelegator : Engine.Behaviour
{
    public const string ObjectName = "ORV Life Cycle Delegator";

    // The component of the run that made it last: a new run's first check finds it destroyed and makes another.
    public static ORVLifeCycleDelegator? Instance { get; private set; }
    public static bool IsCreated { get; private set; }

    public static void CheckInstance()
    {
        if (IsCreated && Engine.EngineObject.IsAlive(Instance)) return;
        try
        {
            Instance = Engine.GameObject.Find(ObjectName)?.GetComponent<ORVLifeCycleDelegator>();
            if (Instance == null)
            {
                var go = new Engine.GameObject(ObjectName);
                Engine.EngineObject.DontDestroyOnLoad(go);
                Instance = go.AddComponent<ORVLifeCycleDelegator>();
            }
            IsCreated = true;
            LogUtil.I?.Log("ORVLifeCycleDelegator Instance Created!");
        }
        catch (Exception e)
        {
            IsCreated = false;
            LogUtil.I?.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ORVLifeCycleDelegator Instance Created Failed,Error is {0}", e));
        }
    }

    protected override void OnApplicationQuit()
    {
        LogCache.Instance.Flush().Forget();
        // The statistics cache keeps records in memory; write them too before the process ends.
        NetStats.HttpStatsManager.FlushOnQuit();
    }

    /// <summary>
    /// The quit's flush for a process that ends without its shutdown (its main thread does not answer), from any
    /// thread: the log cache and the request statistics this run has made are written; completes when both are.
    /// </summary>
    public static System.Threading.Tasks.Task FlushWriters()
    {
        NetStats.HttpStatsManager.FlushOnQuit();
        return LogCache.FlushIfCreated();
    }

    /// <summary>Window focus and minimise are the desktop's foreground and background changes.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!Engine.Application.IsMobilePlatform) sdkorv.Runtime.Native.ForegroundChangeTool.OnDesktopActivity(!paused);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!Engine.Application.IsMobilePlatform) sdkorv.Runtime.Native.ForegroundChangeTool.OnDesktopActivity(hasFocus);
    }
}
