/*
 * Receives Java's completion call, offers it to a subclass hook and then passes it to the stored
 * delegate.
 */
namespace ORV;

/// <summary>Java "com.orv.sdk.core.OnSDKFinish" proxy with a hook for subclasses that parse the data first.</summary>
public class OnAndroidNativeSDKFinish : Android.AndroidJavaProxy
{
    private OnOrvFinish<string?>? mCallback;

    public OnAndroidNativeSDKFinish(OnOrvFinish<string?>? callback) : base("com.orv.sdk.core.OnSDKFinish")
    {
        mCallback = callback;
    }

    public OnAndroidNativeSDKFinish SetCallback(OnOrvFinish<string?>? callback)
    {
        mCallback = callback;
        return this;
    }

    public void onSdkFinish(int code, string? errorMessage, string? data)
    {
        // The hook runs first so a subclass has parsed the data before the delegate is told; an
        // exception in the hook keeps the delegate from being called.
        OnNativeSdkFinish(code, errorMessage, data);
        mCallback?.Invoke(true, code, errorMessage, data);
    }

    protected virtual void OnNativeSdkFinish(int code, string? errorMessage, string? data) { }
}
