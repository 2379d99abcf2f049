/*
 * Passes change notices from Java to a delegate; SetCallback can swap it on a live proxy, and each
 * notice goes to the delegate stored at that moment.
 */
namespace ORV;

/// <summary>Java "com.orv.sdk.core.OnSDKChange" proxy.</summary>
public class OnAndroidNativeChange : Android.AndroidJavaProxy
{
    private OnChange<string?>? mCallback;

    public OnAndroidNativeChange(OnChange<string?>? callback = null) : base("com.orv.sdk.core.OnSDKChange")
    {
        mCallback = callback;
    }

    public OnAndroidNativeChange SetCallback(OnChange<string?>? callback)
    {
        mCallback = callback;
        return this;
    }

    public void onSdkChanged(string? data) => mCallback?.Invoke(data);
}
