/*
 * Lets the Java permission code show the game's own explanation, by forwarding the request to an
 * IRationaleProvider and turning the two Java callbacks into actions.
 */
using System;

namespace ORV.Utils;

/// <summary>Java "com.orv.sdk.utils.PermissionUtil$RationaleProvider" around the game's provider.</summary>
public sealed class AndroidRationaleProvider : Android.AndroidJavaProxy
{
    private readonly IRationaleProvider _providerDelegate;

    public AndroidRationaleProvider(IRationaleProvider provider) : base("com.orv.sdk.utils.PermissionUtil$RationaleProvider") => _providerDelegate = provider;

    public void showRationale(Android.AndroidJavaObject? onConfirm, Android.AndroidJavaObject? onCancel)
    {
        LogUtil.I?.Log("AndroidRationaleProvider showRationale", "");
        try
        {
            // Each action calls "run" on its Java object, or does nothing if that is null. The
            // catch covers ShowRationale itself, not an action invoked after it returned.
            _providerDelegate.ShowRationale(() => onConfirm?.Call("run"), () => onCancel?.Call("run"));
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("AndroidRationaleProvider showRationale failed: " + e.Message);
        }
    }
}
