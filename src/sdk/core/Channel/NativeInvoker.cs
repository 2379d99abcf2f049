/*
 * Answers calls arriving from Java by forwarding each one to a C# service: the configuration
 * store, purchase verification or the upload log. Configuration text is returned directly, while
 * the outcome of a verification travels back through the callback object that Java handed in.
 */
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>The object the Java global SDK calls back through: configuration values, purchase verification and event reports.</summary>
public sealed class NativeInvoker : Android.AndroidJavaProxy
{
    public NativeInvoker() : base("com.orv.framework.channel.global.INativeInvoker") { }

    public string getValue(string? key) => SDKAuthParameterTool.Instance.GetValueWithKey(key);

    public bool verifyPurchaseOrder(string? orderJson, Android.AndroidJavaObject? callback)
    {
        LogUtil.I?.Log("Start verify google pay native call purchase order.");
        SDKPayV3.HandleVerifyOrder(orderJson, "googleChannelPay", (requestSucceed, errorCode, errMsg, data) =>
        {
            LogUtil.I?.Log("Finish verify google pay native call purchase order.");
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "requestSucceed={0} errorCode={1} errMsg={2}", requestSucceed, errorCode, errMsg));
            AndroidObject.CallSafe(callback, "onSdkFinish", errorCode, errMsg ?? "", data ?? "");
        });
        // True says only that the order was handed over; success or failure reaches Java through
        // onSdkFinish, where null message and data become empty strings.
        return true;
    }

    public bool uploadCallback(string? action, string? code, string? msg, string? platform, string? extensionParam)
    {
        UploadLogUtil.Instance.UploadCallback(action, code, msg, platform, extensionParam);
        return true;
    }
}
