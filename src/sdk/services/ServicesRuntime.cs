namespace ORV;

/// <summary>Process-wide state of the SDK services that a restarted engine needs cleared; the push back ends register again.</summary>
internal static class ServicesRuntime
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        Engine.ResetRegistry.Register("SDK services", Reset);
        Push.Proxy.BootstrapAll();
    }

    /// <summary>Queues work for the main thread; a failure in it is logged and does not hold up the rest of the queue.</summary>
    internal static void OnMain(System.Action action) => OrvThreadMgr.RunInMainThread(() =>
    {
        try
        {
            action();
        }
        catch (System.Exception e)
        {
            Utils.LogUtil.I?.LogError("SDK services callback failed: " + e.Message);
            Engine.Debug.LogWarning("SDK services callback failed: " + e.Message);
        }
    });

    internal static void Reset()
    {
        SDKPush.ResetState();
        SDKFileServer.ResetState();
        SDK.AICS.SDKAicsManager.ResetState();
        Utils.ADPermissionsUtil.ResetState();
        sdkorv.Runtime.Diagnose.SDKDiagnose.ResetState();
        Utils.PermissionUtil.AndroidPermissionUtil.ResetState();
        FirebaseAndroidObject.ResetInstance();
        Push.Proxy.Clear();
        FirebasePushProxy.ResetInstance();
        AndroidPushProxy.ResetInstance();
        HuaweiHmsPush.ResetInstance();
        Push.Proxy.BootstrapAll();
    }
}
