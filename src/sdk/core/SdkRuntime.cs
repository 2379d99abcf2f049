using ORV.Utils;

namespace ORV;

/// <summary>Process-wide SDK state that a restarted engine (tests, the app's restart) needs cleared.</summary>
internal static class SdkRuntime
{
    internal static void ResetForTests()
    {
        OrvThreadMgr.ResetForTests();
        Names.ResetForTests();
        OrvSwitch.ResetForTests();
        Http2.ResetForTests();
        V3SDKManager.Instance.ResetForTests();
        GlobalUtil.ResetForTests();
        OrvGameTime.ResetForTests();
        LogCache.ResetInstance();
        UploadLogUtil.Instance.ResetForTests();
        SDKAuthParameterTool.Instance.ResetForTests();
        Foundation.ResetForTests();
        QeOpenUDID.ResetForTests();
        Network.Http.OrvHttpManager.Instance.ResetForTests();
        GlobalSDK.Instance.ResetForTests();
        OrvSdk.ResetForTests();
        sdkorv.Runtime.Native.ForegroundChangeTool.ResetForTests();
        sdkorv.Runtime.Native.GoogleAdvertisingId.ResetForTests();
        CommonUtil.Instance.ResetHeartBeatForTests();
        AccountRuntime.Reset();
        if (LogUtil.GetInternalLogEnable()) LogUtil.SetInternalLogEnable(false);
        if (LogUtil.GetCollectLogEnable()) LogUtil.SetCollectLogEnable(false);
    }
}
