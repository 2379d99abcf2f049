/*
 * Starts payments whose address the pay service has already put on the order. BootstrapInit
 * creates one object before the first scene, and its constructor registers it so that P can find
 * it by provider name. Buy passes the address and the current Android activity to a static Java
 * method and reports success once that call returns, so success here says the call went through,
 * not that money was paid. Init and ProductList answer directly without touching Java.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>The provider "catappult": the pay service creates the order with a payment address, the Android bridge runs the payment.</summary>
public class CatappultPay : SDKPayV3Proxy
{
    private const string BridgeClass = "com.orv.sdk.pay.catappult.CatappultPay";

    // The provider object stays for the process: the load-time initialisers make it once and register it; its run state is in PayRunState.

    public static CatappultPay? _inst;

    private Android.AndroidJavaObject? mActivity;

    public CatappultPay(string mode) : base(mode) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        // An object already registered under this name is adopted, so a repeated run makes no
        // second one.
        if (_inst == null && P(Provider.CATAPPULT) is CatappultPay existing) _inst = existing;
        _inst ??= new CatappultPay(Provider.CATAPPULT);
    }

    public override void Init(InitCallBack? callBack, object? extension)
    {
        LogUtil.I?.Log("CatappultPay pay init succeed.");
        callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "Succeed", "");
    }

    /// <summary>Every asked product without a price: the game sees the pay service's prices.</summary>
    public override void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension)
    {
        LogUtil.I?.Log("CatappultPay ProductList");
        // A null list throws to the caller and the callback is not invoked; an empty list is
        // answered with success and no entries.
        if (products == null) throw new ArgumentNullException(nameof(products));
        var entries = new List<object?>();
        foreach (var id in products)
            entries.Add(new Dictionary<string, object?> { ["formatted_price"] = "", ["product_id"] = id, ["price_country"] = "" });
        callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "success!", MiniJSON.Serialize(entries));
    }

    public override void Buy(BuyItemInfo info, string? orderID, BuyItemCallBack? callBack, object? extension)
    {
        LogUtil.I?.Log("CatappultPay buy started...");
        try
        {
            if (string.IsNullOrEmpty(info.PaymentURL))
            {
                const string text = "CatappultPay buy failed,ospUrl is empty.";
                LogUtil.I?.Log(text);
                callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, text, "");
                return;
            }
            // EngineActivity logs a failed lookup and returns null; throwing here sends that case
            // to the catch below, so the caller gets an error answer.
            var activity = EngineActivity() ?? throw new InvalidOperationException("no Android activity");
            using var bridge = new Android.AndroidJavaClass(BridgeClass);
            bridge.CallStatic("buyItem", activity, info.PaymentURL);
            LogUtil.I?.Log("CatappultPay buy success...");
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "success!", "");
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("CatappultPay buy failed..." + e.Message);
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "CatappultPay buy failed..." + e.Message + ".", "");
        }
    }

    public Android.AndroidJavaObject? EngineActivity()
    {
        // Only a successful lookup is kept. After a failure the field stays null, and the next
        // call tries again.
        if (mActivity != null) return mActivity;
        try
        {
            mActivity = CommonUtil.GetAndroidCurrentActivity();
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("CatappultPay activity: " + e.Message);
        }
        return mActivity;
    }
}
