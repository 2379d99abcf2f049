/*
 * Asks a Java class for the advertising id and hands the result to a callback as text.
 * LoadAdvertisingId passes Java a listener wrapping the callback, and the listener's
 * onAdvertisingIdLoad later forwards the id through OrvThreadMgr. An exception while starting the
 * load yields an empty string instead.
 */
using System;

namespace sdkorv.Runtime.Native;

/// <summary>Loads the Google advertising id through the Java loader; the answer reaches the callback on the main thread.</summary>
public static class GoogleAdvertisingId
{
    private static Android.AndroidJavaClass? androidAdvertisingId { get => ORV.SdkRunState.Current.AdvertisingIdClass; set => ORV.SdkRunState.Current.AdvertisingIdClass = value; }

    public static void LoadAdvertisingId(Action<string>? callback)
    {
        try
        {
            // Created on first use and kept in the run state; if construction throws, nothing is
            // stored, so the next call tries again.
            androidAdvertisingId ??= new Android.AndroidJavaClass("com.orv.sdk.ads.AdvertisingId");
            androidAdvertisingId.CallStatic("loadAdvertisingId", ORV.Utils.CommonUtil.GetAndroidCurrentActivity(), new AndroidAdvertisingIdListener(callback));
        }
        catch (Exception e)
        {
            ORV.Utils.LogUtil.I?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception load advertising id.e={0}", e.Message));
            // Runs synchronously on the caller's thread, before LoadAdvertisingId returns.
            callback?.Invoke("");
        }
    }

    /// <summary>Java "com.orv.sdk.ads.OnAdvertisingIdLoadListener" proxy.</summary>
    public sealed class AndroidAdvertisingIdListener : Android.AndroidJavaProxy
    {
        private readonly Action<string>? mCallback;

        public AndroidAdvertisingIdListener(Action<string>? callback) : base("com.orv.sdk.ads.OnAdvertisingIdLoadListener")
        {
            mCallback = callback;
        }

        /// <summary>
        /// Java calls reach this proxy by method name, so the lower-case spelling must stay.
        /// </summary>
        public void onAdvertisingIdLoad(string? advertisingId)
        {
            var callback = mCallback;
            // A null id becomes "", the same answer as a failed start.
            ORV.OrvThreadMgr.RunInMainThread(() => callback?.Invoke(advertisingId ?? ""), false, -1);
        }
    }
}
