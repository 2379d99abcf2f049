/*
 * Passes Java's completion call on to the stored delegate, if there is one; GlobalSDK hands such
 * proxies to the Java init and login-selection calls.
 */
namespace ORV;

/// <summary>Java "com.orv.sdk.core.OnSDKFinish" proxy forwarding to an <see cref="OnOrvSDKFinish{T}"/>.</summary>
public class AndroidNativeSDKCallback : Android.AndroidJavaProxy
{
    private OnOrvSDKFinish<string?>? mCallback;

    public AndroidNativeSDKCallback(OnOrvSDKFinish<string?>? callback = null) : base("com.orv.sdk.core.OnSDKFinish")
    {
        mCallback = callback;
    }

    /// <summary>
    /// Replaces the earlier delegate, so later completions reach the new one.
    /// </summary>
    public AndroidNativeSDKCallback SetCallback(OnOrvSDKFinish<string?>? callback)
    {
        mCallback = callback;
        return this;
    }

    public void onSdkFinish(int code, string? msg, string? data) => mCallback?.Invoke(true, code, msg, data);
}
