/*
 * Passes a Java callback on to a C# delegate, which is given at construction or swapped through
 * SetCallback; without a delegate the call is dropped.
 */
namespace ORV;

/// <summary>Java "com.orv.sdk.core.OnAndroidNativeCallback" proxy.</summary>
public class AndroidNativeCallback : Android.AndroidJavaProxy
{
    private OnOrvSDKFinish<string?>? mCallback;

    public AndroidNativeCallback(OnOrvSDKFinish<string?>? callback = null) : base("com.orv.sdk.core.OnAndroidNativeCallback")
    {
        mCallback = callback;
    }

    /// <summary>
    /// Returns this proxy so calls can be chained; null removes the delegate.
    /// </summary>
    public AndroidNativeCallback SetCallback(OnOrvSDKFinish<string?>? callback)
    {
        mCallback = callback;
        return this;
    }

    public void OnAndroidNativeCallback(int code, string? msg, string? data) => mCallback?.Invoke(true, code, msg, data);
}
