using System;

namespace sdkorv.Runtime.Native;

/// <summary>
/// Fires the SDK's foreground and background events when the Android side reports an activity
/// change (or, on the desktop, when the window gains or loses focus or is minimised). What it holds
/// is the engine run's: a new run installs its listener again and knows no window state yet.
/// </summary>
public static class ForegroundChangeTool
{
    private sealed class RunFields
    {
        public bool IsInit;
        public Android.AndroidJavaObject? Listener;
        public bool? LastDesktopState;
    }

    private static readonly object sGate = new();
    private static readonly Engine.RunState<RunFields> sRun = new(() => new RunFields());

    [ORV.SdkLoadTimeInitializer(ORV.SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        var run = sRun.Current;
        lock (sGate)
        {
            if (run.IsInit) return;
            run.IsInit = true;
        }
        OrvAppDelegateSetCallBack();
    }

    public static void OrvAppDelegateSetCallBack()
    {
        try
        {
            var run = sRun.Current;
            run.Listener ??= new Android.AndroidJavaObject("com.orv.sdk.activity.ActivityLifecycle");
            run.Listener.Call("put", "ActivityLifecycleKey", new OnForegroundChange());
        }
        catch (Exception e)
        {
            ORV.Utils.LogUtil.I?.Log("Fail register activity lifecycle listener." + e.Message);
        }
    }

    public static void OnForegroundChanged(bool foreground)
    {
        Engine.Debug.Log("进入--------" + (foreground ? "前台" : "后台"));
        ORV.V3SDKManager.Instance.FireEvent(foreground
            ? ORV.V3SDKManager.V3EventType.OnApplicationEnterForeground
            : ORV.V3SDKManager.V3EventType.OnApplicationEnterBackground, Array.Empty<object?>());
    }

    /// <summary>Desktop window changes: focus and minimise both report, so only a real change fires.</summary>
    internal static void OnDesktopActivity(bool foreground)
    {
        var run = sRun.Current;
        lock (sGate)
        {
            if (run.LastDesktopState == foreground) return;
            run.LastDesktopState = foreground;
        }
        OnForegroundChanged(foreground);
    }

    /// <summary>Java "com.orv.sdk.activity.OnForegroundChange" proxy.</summary>
    public sealed class OnForegroundChange : Android.AndroidJavaProxy
    {
        public OnForegroundChange() : base("com.orv.sdk.activity.OnForegroundChange") { }

        public void OnForegroundChanged(bool foreground, Android.AndroidJavaObject? activity) => ForegroundChangeTool.OnForegroundChanged(foreground);
    }
}
