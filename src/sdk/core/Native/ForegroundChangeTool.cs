using System;

namespace sdkorv.Runtime.Native;

/// <summary>
/// Fires the SDK's foreground and background events when the Android side reports an activity
/// change (or, on the desktop, when the window gains or loses focus or is minimised).
/// </summary>
public static class ForegroundChangeTool
{
    private static readonly object sGate = new();
    private static bool isInit;
    private static Android.AndroidJavaObject? activityLifeCycleListener;
    private static bool? sLastDesktopState;

    [ORV.SdkLoadTimeInitializer(ORV.SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        lock (sGate)
        {
            if (isInit) return;
            isInit = true;
        }
        OrvAppDelegateSetCallBack();
    }

    public static void OrvAppDelegateSetCallBack()
    {
        try
        {
            activityLifeCycleListener ??= new Android.AndroidJavaObject("com.orv.sdk.activity.ActivityLifecycle");
            activityLifeCycleListener.Call("put", "ActivityLifecycleKey", new OnForegroundChange());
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
        lock (sGate)
        {
            if (sLastDesktopState == foreground) return;
            sLastDesktopState = foreground;
        }
        OnForegroundChanged(foreground);
    }

    internal static void ResetState()
    {
        lock (sGate) { isInit = false; sLastDesktopState = null; activityLifeCycleListener = null; }
    }

    /// <summary>Java "com.orv.sdk.activity.OnForegroundChange" proxy.</summary>
    public sealed class OnForegroundChange : Android.AndroidJavaProxy
    {
        public OnForegroundChange() : base("com.orv.sdk.activity.OnForegroundChange") { }

        public void OnForegroundChanged(bool foreground, Android.AndroidJavaObject? activity) => ForegroundChangeTool.OnForegroundChanged(foreground);
    }
}
