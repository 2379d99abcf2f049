/*
 * Asks the Java push bridge for the Firebase instance id. The shared object is built on first use;
 * its constructor fetches the Java singleton and holds null if that throws, in which case
 * RequestInstanceId answers the completion itself with code 2007.
 */
using System;
using ORV.Utils;

namespace ORV;

/// <summary>The one Android Firebase bridge ("com.orv.sdk.push.firebase.FirebasePush").</summary>
public sealed partial class FirebaseAndroidObject
{
    private static readonly Lazy<FirebaseAndroidObject> sInstance = new(() => new FirebaseAndroidObject());
    private readonly Android.AndroidJavaObject? mJava;

    private FirebaseAndroidObject()
    {
        try
        {
            using var cls = new Android.AndroidJavaClass("com.orv.sdk.push.firebase.FirebasePush");
            mJava = cls.CallStatic<Android.AndroidJavaObject>("getInstance");
        }
        catch (Exception)
        {
            // The Lazy keeps this object, so a failed look-up is not tried again: later requests
            // take the null branch.
            mJava = null;
        }
    }

    public static FirebaseAndroidObject FirebaseAndroidInstance => sInstance.Value;

    public bool RequestInstanceId(OnOrvFinish<string?>? completion)
    {
        if (mJava == null)
        {
            LogUtil.I?.Log("Fail request firebase instance id while android instance null.");
            completion?.Invoke(false, 2007, "Android instance null.", null);
            return false;
        }
        return mJava.Call<bool>("requestInstanceId", CommonUtil.GetAndroidCurrentActivity(), new OnAndroidNativeSDKFinish(completion));
    }
}
