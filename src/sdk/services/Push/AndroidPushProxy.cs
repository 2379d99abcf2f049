/*
 * Drives a push plug-in whose name is known only at run time. Init takes the name from the
 * packaged assets, builds the Java class names from it, registers a TokenListener and starts the
 * plug-in. Tokens arrive in getPushToken and go through ServicesRuntime.OnMain to the handlers.
 * The instance, the plug-in name and the handlers are kept in ServicesRunState, and BootstrapInit
 * creates the instance.
 */
using System;
using ORV.Utils;

namespace ORV;

/// <summary>The back end of an Android push plug-in named by the packaged asset folder "orv-plugin/push".</summary>
public sealed class AndroidPushProxy : Push.Proxy
{
    private static SDKPush.OnTokenReceived? sTokenReceivedAndroid { get => ServicesRunState.Current.AndroidTokenReceived; set => ServicesRunState.Current.AndroidTokenReceived = value; }

    private AndroidPushProxy() : base(SDKPush.Mode.Android) { }

    public static AndroidPushProxy? Instance => ServicesRunState.WithPushBackEnds.AndroidPush;

    public static string? _pluginName { get => ServicesRunState.Current.AndroidPluginName; private set => ServicesRunState.Current.AndroidPluginName = value; }

    public static void BootstrapInit()
    {
        // The lock and the null check together keep the first instance when the call is repeated
        // or made from two threads.
        lock (Gate) ServicesRunState.Current.AndroidPush ??= new AndroidPushProxy();
    }

    public override void Init(SDKPush.InitCallBack? cb, string? first, string? second, bool debugMode)
    {
        LogUtil.I?.Log("Initial android push sdk", "");
        try
        {
            string? name = GetAssetPushConfigFileName();
            _pluginName = name;
            LogUtil.I?.Log("AndroidPushInitialize start...pluginName: " + name, "");
            // An asset entry "abc" gives "com.orv.plugin.push.abc.PushSDK", so the entry's name
            // must match the Java package exactly.
            string className = "com.orv.plugin.push." + name + ".PushSDK";
            using var sdk = new Android.AndroidJavaObject(className);
            // Set before init, so that a token delivered while the plug-in starts already has a
            // receiver.
            sdk.CallStatic("setPushTokenListener", new TokenListener(name));
            sdk.CallStatic("init", CommonUtil.GetAndroidCurrentActivity());
            cb?.Invoke(SDKPush.ResultCode.OK, "", null);
        }
        catch (Exception e)
        {
            // A missing activity, an empty asset folder or a Java failure ends up here and reaches
            // the caller as an Error result, not as an exception.
            cb?.Invoke(SDKPush.ResultCode.Error, e.Message, null);
        }
    }

    /// <summary>
    /// Reads the asset folder again on each call instead of using _pluginName, so it does not
    /// depend on Init. A null listing gives an empty text, but a missing activity or an empty
    /// folder throws.
    /// </summary>
    public override string GetDeviceType() => GetAssetPushConfigFileName() ?? "";

    /// <summary>The first entry of the packaged asset folder "orv-plugin/push"; an empty folder is a failure.</summary>
    private static string? GetAssetPushConfigFileName()
    {
        var activity = CommonUtil.GetAndroidCurrentActivity() ?? throw new InvalidOperationException("Android activity missing.");
        using var assets = activity.Call<Android.AndroidJavaObject?>("getAssets") ?? throw new InvalidOperationException("Android asset manager missing.");
        string[]? list = assets.Call<string[]?>("list", "orv-plugin/push");
        if (list == null) return null;
        if (list.Length == 0) throw new InvalidOperationException("Android push plug-in asset folder is empty.");
        return list[0];
    }

    public override void AddTokenReceived(SDKPush.OnTokenReceived? handler)
    {
        LogUtil.I?.Log("android AddTokenReceived", "");
        sTokenReceivedAndroid += handler;
    }

    public override void RemoveTokenReceived(SDKPush.OnTokenReceived? handler)
    {
        LogUtil.I?.Log("android RemoveTokenReceived", "");
        sTokenReceivedAndroid -= handler;
    }

    /// <summary>Java "com.orv.plugin.push.&lt;name&gt;.listener.IPushTokenListener".</summary>
    private sealed class TokenListener : Android.AndroidJavaProxy
    {
        public TokenListener(string? name) : base("com.orv.plugin.push." + name + ".listener.IPushTokenListener") { }

        public void getPushToken(string? platform, string? pushToken, string? extraInfo)
        {
            LogUtil.I?.Log("android push callback pf: " + platform + ", pt: " + SDKPush.MaskToken(pushToken) + ", ex: " + extraInfo, "");
            // Without handlers nothing is queued. The handlers are read again inside the queued
            // action, since the last one may be removed before it runs. They get null as the
            // sender.
            if (sTokenReceivedAndroid == null) return;
            ServicesRuntime.OnMain(() => sTokenReceivedAndroid?.Invoke(null, new PushTokenReceivedEventArgs { Token = pushToken }));
        }
    }
}
