using System;
using System.Collections.Generic;
using ORV.ProfileUpload;

namespace ORV;

/// <summary>
/// What the push, file-server and profile facades hold for one engine run; a restarted engine starts with a fresh
/// one. The three push back ends are made on the run's first look at them, so each run has its own.
/// </summary>
internal sealed class ServicesRunState
{
    private static readonly Engine.RunState<ServicesRunState> sRun = new(() => new ServicesRunState());

    /// <summary>This run's state, the push back ends not necessarily made yet (their own registration uses it).</summary>
    internal static ServicesRunState Current => sRun.Current;

    /// <summary>This run's state with its push back ends registered.</summary>
    internal static ServicesRunState WithPushBackEnds
    {
        get
        {
            var run = sRun.Current;
            if (run.mPushBackEndsMade) return run;
            lock (Push.Proxy.Gate)
            {
                if (!run.mPushBackEndsMade)
                {
                    // Set first: the back ends register themselves into this run's table while they are made.
                    run.mPushBackEndsMade = true;
                    Push.Proxy.BootstrapAll();
                }
            }
            return run;
        }
    }

    private volatile bool mPushBackEndsMade;

    // Push.
    public readonly Dictionary<SDKPush.Mode, Push.Proxy> PushProxies = new();
    public Dictionary<SDKPush.Mode, AutoTokenPacket>? Packets;
    public DeviceRegisterSNSArgs? RegisterSnsArgs;
    public Action<string?>? ReceivedTokenCallback;
    public FirebasePushProxy? Firebase;
    public FirebaseAndroidObject? FirebaseBridge;
    public AndroidPushProxy? AndroidPush;
    public string? AndroidPluginName;
    public SDKPush.OnTokenReceived? AndroidTokenReceived;
    public HuaweiHmsPush? HuaweiPush;
    public SDKPush.OnTokenReceived? HuaweiTokenReceived;
    public SDKPush.OnMessageReceived? HuaweiMessageReceived;

    // File server and profile pickers.
    public SDKFileServer? FileServer;
    public SDKFileServer.GetProfileUploadCallBack? ProfileCallback;
    public SDKFileServer.ProfileUploadProgress? ProgressCallback;
    public ORVAndroidProfileListener? AndroidProfileListener;
    public Android.AndroidJavaObject? Activity;
    public UserProfileConfig? UserProfileConfig;
    public ProfileFileConfig? ProfileConfig;
    public Func<string?>? DesktopFilePicker;
}
