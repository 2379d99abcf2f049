using System;
using Android;

namespace GameBootLogic;

/// <summary>The Android failure listener of a task: reports the failure's text and error code on the main thread.</summary>
public sealed class PlayCoreOnFailureListenerAndroidJavaObject : AndroidJavaProxy
{
    public PlayCoreOnFailureListenerAndroidJavaObject() : base("com.google.android.gms.tasks.OnFailureListener")
    {
    }

    public event Action<string, int> OnTaskFailed = (_, _) => { };

    public void onFailure(AndroidJavaObject? exception)
    {
        string reason = "";
        int code = 0;
        if (exception != null)
        {
            try { reason = exception.Call<string>("toString") ?? ""; }
            catch (AndroidJavaException) { reason = exception.ClassName; }
            try { code = exception.Call<int>("getErrorCode"); }
            catch (AndroidJavaException) { code = 0; }
        }
        PlayCoreEventHandler.HandleEvent(() => OnTaskFailed(reason, code));
    }
}
