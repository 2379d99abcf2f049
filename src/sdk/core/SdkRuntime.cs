using ORV.Utils;

namespace ORV;

/// <summary>Process-wide SDK state that a restarted engine (tests, the app's restart) needs cleared; registered with the engine's reset registry.</summary>
internal static class SdkRuntime
{
    // The SDK's state goes with the engine run that used it.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => Engine.ResetRegistry.Register("SDK", ResetState);

    internal static void ResetState()
    {
        OrvThreadMgr.ResetState();
        Names.ResetState();
        OrvSwitch.ResetState();
        Http2.ResetState();
        V3SDKManager.Instance.ResetState();
        OrvGameTime.ResetState();
        LogCache.ResetInstance();
        UploadLogUtil.Instance.ResetState();
        SDKAuthParameterTool.Instance.ResetState();
        Network.Http.OrvHttpManager.Instance.ResetState();
        GlobalSDK.Instance.ResetState();
        sdkorv.Runtime.Native.ForegroundChangeTool.ResetState();
        CommonUtil.Instance.ResetHeartBeat();
        if (LogUtil.GetInternalLogEnable()) LogUtil.SetInternalLogEnable(false);
        if (LogUtil.GetCollectLogEnable()) LogUtil.SetCollectLogEnable(false);
        // After the logs are off: the account layer's reset must not write into the fresh log cache.
        AccountRuntime.Reset();
    }
}
