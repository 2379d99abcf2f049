using System;
using Android;

namespace GameBootLogic;

/// <summary>The Android success listener of a task; subscribers run on the main thread.</summary>
public sealed class PlayCoreOnSuccessListenerAndroidJavaObject : AndroidJavaProxy
{
    public PlayCoreOnSuccessListenerAndroidJavaObject() : base("com.google.android.gms.tasks.OnSuccessListener")
    {
    }

    public event Action<AndroidJavaObject?> OnTaskSucceeded = _ => { };

    public void onSuccess(AndroidJavaObject? result) => PlayCoreEventHandler.HandleEvent(() => OnTaskSucceeded(result));
}
