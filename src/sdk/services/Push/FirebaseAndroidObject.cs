/*
 * Gives C# callers access to the Java Firebase push object. The constructor fetches that object
 * once, and FirebaseAndroidInstance keeps the bridge in ServicesRunState. If the fetch fails, the
 * bridge exists with a null androidInstance, and each call checks for that: it returns false,
 * reports code 2007 to its callback, or does both. Callbacks travel to Java inside
 * OnAndroidNativeSDKFinish or OnAndroidNativeChange.
 */
using System;
using ORV.Utils;

namespace ORV;

/// <summary>The one bridge to the Android Firebase push library ("com.orv.sdk.push.firebase.FirebasePush").</summary>
public sealed class FirebaseAndroidObject
{
    public const string JavaClassName = "com.orv.sdk.push.firebase.FirebasePush";
    private static readonly object sGate = new();

    private FirebaseAndroidObject()
    {
        // A failure is logged, not thrown, so the getter still has an object to store. That object
        // stays in use with a null androidInstance, and the fetch isn't repeated for the same run
        // state.
        try
        {
            using var cls = new Android.AndroidJavaClass(JavaClassName);
            androidInstance = cls.CallStatic<Android.AndroidJavaObject?>("getInstance");
            if (androidInstance == null) Log("Fail new firebase push android instance.");
        }
        catch (Exception e)
        {
            Log("Exception new firebase push android instance." + e.Message);
        }
    }

    public static FirebaseAndroidObject FirebaseAndroidInstance
    {
        // The lock keeps two threads from each building a bridge on first use.
        get { lock (sGate) return ServicesRunState.Current.FirebaseBridge ??= new FirebaseAndroidObject(); }
    }

    public static FirebaseAndroidObject Instance => FirebaseAndroidInstance;

    public Android.AndroidJavaObject? androidInstance { get; }


    private static Android.AndroidJavaObject? Activity => CommonUtil.GetAndroidCurrentActivity();

    /// <summary>
    /// The null check comes first, so without the Java object the result is false and no call is
    /// made.
    /// </summary>
    public bool Initial() => androidInstance != null && androidInstance.Call<bool>("initial", Activity, null);

    public bool RequestInstanceId(OnOrvFinish<string?>? callback) =>
        Finish("requestInstanceId", "Fail request firebase instance id while android instance null.", callback);

    public bool AuthInitEnabled(bool enable) => androidInstance != null && androidInstance.Call<bool>("authInitEnabled", enable);

    public void CheckDependencyAvailable(OnOrvFinish<string?>? callback)
    {
        // The failure is reported at once, before this method returns, so a caller must be ready
        // for its callback to run inside the call.
        if (androidInstance == null)
        {
            Log("Fail check firebase dependency available while android instance null.");
            callback?.Invoke(false, 2007, "Android instance null.", null);
            return;
        }
        androidInstance.Call("checkDependencyAvailable", Activity, new OnAndroidNativeSDKFinish(callback));
    }

    /// <summary>
    /// A null token is passed on as an empty text; FirebasePushProxy drops blank tokens.
    /// </summary>
    public bool SetTokenReceivedListener(OnChange<string?>? callback) =>
        androidInstance != null && androidInstance.Call<bool>("setTokenUpdateListener", new OnAndroidNativeChange(t => callback?.Invoke(t ?? "")));

    public bool SetMessageReceivedListener(OnChange<PushMessageReceivedEventArgs>? callback) =>
        androidInstance != null && androidInstance.Call<bool>("setMessageReceivedListener",
            new OnAndroidNativeChange(m => callback?.Invoke(new PushMessageReceivedEventArgs { Message = m })));

    public bool RequestToken(OnOrvFinish<string?>? callback) =>
        Finish("requestToken", "Fail request firebase push token while android instance null.", callback);

    public bool RequestPermission(OnOrvFinish<string?>? callback) =>
        Finish("requestPermission", "Fail request firebase permission id while android instance null.", callback);

    /// <summary>
    /// Shared path of the three request methods. Without the Java object the caller gets both
    /// signs, the callback with code 2007 and a false return. Otherwise the return value is Java's
    /// own, and the callback is handed over in its wrapper.
    /// </summary>
    private bool Finish(string method, string missing, OnOrvFinish<string?>? callback)
    {
        if (androidInstance == null)
        {
            Log(missing);
            callback?.Invoke(false, 2007, "Android instance null.", null);
            return false;
        }
        return androidInstance.Call<bool>(method, Activity, new OnAndroidNativeSDKFinish(callback));
    }

    private static void Log(string message) => LogUtil.I?.Log(message, "");
}
