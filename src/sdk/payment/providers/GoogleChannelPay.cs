/*
 * Passes payment calls to GlobalSDK and maps its result codes to the SDK's own. Init, ProductList
 * and Buy hand the library a closure holding the caller's callback, so no callback is kept in a
 * field and overlapping requests do not replace each other's. The Before hooks rewrite the
 * provider in request parameters before they are sent, so that the pay service sees GOOGLE_PAY. A
 * failed purchase is answered first and then cancelled by its order id.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The provider "googleChannelPay": Google Play billing run by the global Android channel library. It forwards
/// the facade's calls to the library, translates the answers, and presents itself to the pay service as "gplay".
/// Verification is started by the library through the SDK core's native invoker.
/// </summary>
public class GoogleChannelPay : SDKPayV3Proxy, IBeforeGetBuyList, IBeforeVerifyOrder, IBeforeCreateOrder, IBeforeQueryNotVerifyOrder
{
    // The provider object stays for the process: the load-time initialisers make it once and register it; its run state is in PayRunState.
    public static GoogleChannelPay? _inst;

    public GoogleChannelPay(string mode) : base(mode) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        // The constructor registers the object, so looking it up first keeps a second run from
        // registering another.
        if (_inst == null && P(Provider.GOOGLE_CHANNEL_PAY) is GoogleChannelPay existing) _inst = existing;
        _inst ??= new GoogleChannelPay(Provider.GOOGLE_CHANNEL_PAY);
    }

    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    public override void Init(InitCallBack? callBack, object? extension)
    {
        L("ORV=>GoogleChannelPay init start.");
        // Only errorCode decides the result here; the success flag is not read, while Buy requires
        // both.
        GlobalSDK.Instance.Initial((success, errorCode, errMsg, data) =>
            callBack?.Invoke(errorCode == OrvCodes.Success ? SDKPayV3ErrorCode.IAS_SUCCESS : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR,
                PayText.F("GoogleChannel pay init invoked.errorCode={0} error={1}", errorCode, errMsg), data), null, false);
        L("ORV<=GoogleChannelPay init finish.");
    }

    public override void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension)
    {
        L("ORV=>GoogleChannelPay ProductList start");
        // The second argument takes subscription ids, as the other overload shows, so this one
        // asks for in-app products only. A null answer stays null and is not turned into JSON
        // text.
        GlobalSDK.Instance.QueryProductDetailsAsync(products?.ToArray(), null, (code, message, list) => callBack?.Invoke(code, message, list == null ? null : MiniJSON.Serialize(list)));
        L("ORV<=GoogleChannelPay ProductList finish");
    }

    public override void ProductList(OrvProductList? list, SDKPayV3.OnSkuDetailsQueryResponse? callBack, object? extension)
    {
        L("ORV=>GoogleChannelPay get product list start.");
        // The dictionary keys are the product ids. A missing list or dictionary gives an empty
        // array, so the library gets two arrays in either case.
        string[] inApp = list?.InAppProductList?.Keys.ToArray() ?? Array.Empty<string>();
        string[] subs = list?.SubscriptionProductList?.Keys.ToArray() ?? Array.Empty<string>();
        GlobalSDK.Instance.QueryProductDetailsAsync(inApp, subs, (code, message, products) =>
        {
            try
            {
                // An entry that is not a dictionary stays in the list as null, so count and order
                // match the library's answer. A null answer is passed on as null.
                callBack?.Invoke(code, message, products?.Select(p => p as Dictionary<string, object?>).ToList()!);
            }
            catch (Exception e)
            {
                // This also catches what the game's callback throws, so such an exception is
                // logged and does not run into the library.
                L(PayText.F("Exception convert google channel pay product list.e={0} code={1} message={2} data={3}", e.Message, PayText.Code(code), message, products?.Count));
            }
        });
        L("ORV=>GoogleChannelPay get productList finish.");
    }

    public override void Buy(BuyItemInfo info, string? orderID, BuyItemCallBack? callBack, object? extension)
    {
        L("ORV=>GoogleChannelPay Buy Info start:" + info);
        var activity = CommonUtil.GetAndroidCurrentActivity();
        // Checked before the billing flow starts. The refusal is posted to the main thread, the
        // same thread on which purchase answers reach the game.
        if (!CommonUtil.Instance.isGooglePlayServicesAvailable(activity))
        {
            OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, GlobalUtil.sGoogleServiceNotAvailable, ""));
            return;
        }
        // Joins the three ids with bars: account 7, character 42 and server 3 give "7|42|3".
        string account = info.AccountID + "|" + info.CharacterID + "|" + info.ServerID;
        // The store product is info.CPProduct, not info.ProductID, and the order id goes along so
        // the purchase can be matched to it.
        GlobalSDK.Instance.LaunchBillingFlow(info.CPProduct, account, orderID, (success, errorCode, errMsg, record) =>
        {
            L(PayText.F("Handle native google channel pay buy item callback.success={0} errorCode={1} errMsg={2} data={3}", PayText.Bool(success), errorCode, errMsg, record?.Json));
            // The answer and the cancellation run in one main-thread step, which fixes their
            // order: the game is told first.
            OrvThreadMgr.RunInMainThread(() =>
            {
                string data = record?.Json ?? "";
                // Both the flag and the code must report success; success=true with another code
                // is handled as a failure.
                if (success && errorCode == OrvCodes.Success)
                {
                    callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, errMsg, data);
                    return;
                }
                // 2003 is reported as a cancellation and other failures as an unknown error. Any
                // record the library supplied is still passed along.
                callBack?.Invoke(errorCode == 2003 ? SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, errMsg, data);
                L(PayText.F("To cancel google channel pay order after native buy item callback failed.success={0} errorCode={1} errMsg={2}", PayText.Bool(success), errorCode, errMsg));
                // The code is added to the reason, for example "Native buy item callback
                // failed.2003"; the invariant culture keeps its form the same on every device.
                SDKPayV3.HandleCancelOrder(orderID, "Native buy item callback failed." + errorCode.ToString(CultureInfo.InvariantCulture), null);
            });
        }, activity);
        L("ORV<=GoogleChannelPay Buy Info end.");
    }

    public override void ConsumeProduct(string? productID, string? orderID, object? extensions)
    {
        L("ORV=>GoogleChannelPay ConsumeProduct start.");
        // The extension is turned into text for the library. No callback is given, so the outcome
        // is not reported back here.
        GlobalSDK.Instance.ConsumePurchaseProduct(MiniJSON.ToText(extensions), null);
        L("ORV<=GoogleChannelPay ConsumeProduct finish.");
    }

    public override string CreatePayload(BuyItemInfo info, string? jsonParam)
    {
        if (string.IsNullOrWhiteSpace(jsonParam)) return "";
        var proof = MiniJSON.Deserialize(jsonParam) as Dictionary<string, object?>;
        // Account and server are read from the proof, not from info, so the payload describes the
        // purchase the proof belongs to. The env field is sent empty.
        string text = "client_order_id=" + MiniJSON.SafeGetString(proof, "order_id") + "&for_user=" + MiniJSON.SafeGetString(proof, "account_id")
            + "&server_id=" + MiniJSON.SafeGetString(proof, "server_id") + "&product_id=" + MiniJSON.SafeGetString(proof, "product_id")
            + "&env=&iap_data=" + MiniJSON.SafeGetString(proof, "iap_data") + "&signature=" + MiniJSON.SafeGetString(proof, "signature");
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    public void BeforeGetBuyList(Dictionary<string, object?> paramsDict)
    {
        string group = MiniJSON.SafeGetString(paramsDict, "goods_group_name");
        bool blank = string.IsNullOrWhiteSpace(group);
        L("Google channel pay before get buy list.groupName=" + group + " " + PayText.Bool(blank));
        // Only a blank group name changes the provider; a request for a named goods group keeps
        // the one it came with.
        if (blank) paramsDict["provider"] = Provider.GOOGLE_PAY;
    }

    /// <summary>
    /// Replaces whatever provider the request holds, without a condition.
    /// </summary>
    public void BeforeCreateOrder(Dictionary<string, object?> paramsDict) => paramsDict["provider"] = Provider.GOOGLE_PAY;

    /// <summary>
    /// The route makes no difference: each verification request passed here gets the same provider.
    /// </summary>
    public void BeforeVerifyOrder(string routePath, Dictionary<string, object?> paramsDict) => paramsDict["provider"] = Provider.GOOGLE_PAY;

    public void BeforeQueryNotVerifyOrder(Dictionary<string, object?> paramsDict)
    {
        string provider = MiniJSON.SafeGetString(paramsDict, "provider");
        L("Google channel pay before query not verify order.provider=" + provider + " " + PayText.Bool(string.IsNullOrWhiteSpace(provider)));
        // Only this provider's own name is replaced, so a query for another provider, or with
        // none, goes out unchanged.
        if (provider == Provider.GOOGLE_CHANNEL_PAY) paramsDict["provider"] = Provider.GOOGLE_PAY;
    }
}
