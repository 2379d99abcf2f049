/*
 * Sends purchases to the Flexion Java bridge and turns its answers into SDK callbacks. Init,
 * ProductList and Buy each store their callback in PayRunState before calling Java, and the
 * listener handed over in Init reads it when the answer comes, so Init has to run first. There is
 * one slot for each kind of request, so a newer request replaces the callback of one still
 * waiting. A paid purchase becomes a JSON proof whose keys are what CreatePayload and
 * ConsumeProduct look up later.
 */
using System;
using System.Collections.Generic;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The provider "flexion": the Flexion billing service through the Java bridge's static methods; a paid purchase
/// is verified under "flexion" and consumed by its purchase token after acceptance.
/// </summary>
public class FlexionPay : SDKPayV3Proxy
{
    private const string BridgeClass = "com.orv.sdk.pay.flexion.FlexionSDK";

    // The provider object stays for the process: the load-time initialisers make it once and register it; its run state is in PayRunState.

    public static FlexionPay? _inst;
    /// <summary>
    /// The three callback properties are static views of the current run state, so the listener
    /// reaches them without an owner, and replacing PayRunState.Current also changes which
    /// callbacks it sees.
    /// </summary>
    private static InitCallBack? _initCallBack { get => PayRunState.Current.FlexionInit; set => PayRunState.Current.FlexionInit = value; }
    private static GetProductListCallBack? _getProductListCallBack { get => PayRunState.Current.FlexionProductList; set => PayRunState.Current.FlexionProductList = value; }
    private static BuyItemCallBack? _buyItemCallBack { get => PayRunState.Current.FlexionBuyItem; set => PayRunState.Current.FlexionBuyItem = value; }

    /// <summary>
    /// Stays on the live environment until Init reads the configuration; CreatePayload sends it as
    /// the env field.
    /// </summary>
    private string _flexionEnv = PayConfig.PayEnv.FlexionEnvLive;

    public FlexionPay(string mode) : base(mode) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        if (_inst == null && P(Provider.FLEXION) is FlexionPay existing) _inst = existing;
        _inst ??= new FlexionPay(Provider.FLEXION);
    }

    /// <summary>
    /// Log texts here can carry purchase data, so they pass through PayText.Redact first.
    /// </summary>
    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    private static void CallStatic(string method, params object?[] args)
    {
        // The class reference is released right after the call. A bridge exception goes on to the
        // calling method, which turns it into an error answer or a log line.
        using var bridge = new Android.AndroidJavaClass(BridgeClass);
        bridge.CallStatic(method, args);
    }

    public override void Init(InitCallBack? callBack, object? extension)
    {
        // A missing configuration, or one of another type, gives null here, and a null or blank
        // value selects the live environment below.
        string? env = (GlobalUtil.sPayConfig as PayConfig)?.PayEnvironment;
        L("ORV...Flexion Init.configPayEnv=" + env);
        // Stored before the bridge is called, because the listener may answer on another thread
        // before that call returns.
        _initCallBack = callBack;
        _flexionEnv = string.IsNullOrWhiteSpace(env) ? PayConfig.PayEnv.FlexionEnvLive : env;
        try
        {
            CallStatic("initialize", CommonUtil.GetAndroidCurrentActivity(), new AndroidFlexionListener());
        }
        catch (Exception e)
        {
            // Without the bridge no listener will ever answer.
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Flexion bridge not available: " + e.Message, "");
        }
    }

    public override void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension)
    {
        L("ORV...Flexion ProductList");
        _getProductListCallBack = callBack;
        try
        {
            using var list = new Android.AndroidJavaObject("java.util.ArrayList");
            // A null product list is sent as an empty one, so the bridge is still asked.
            // ArrayList.add returns a boolean in Java, and the call has to name that return type.
            foreach (var id in products ?? new List<string>()) list.Call<bool>("add", id);
            CallStatic("getProductList", list);
        }
        catch (Exception e)
        {
            // The list argument is null on this path, whereas an answer through the listener
            // carries JSON text.
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Flexion bridge not available: " + e.Message, null);
        }
    }

    public override void Buy(BuyItemInfo info, string? orderID, BuyItemCallBack? callBack, object? extension)
    {
        L("ORV...Flexion BuyItem");
        _buyItemCallBack = callBack;
        L("flexion pid: " + info.ProductID);
        try
        {
            // The order id travels with the purchase; the listener takes it back from
            // getDeveloperPayload to tie the payment to its order.
            CallStatic("buyItem", info.ProductID, orderID);
        }
        catch (Exception e)
        {
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Flexion bridge not available: " + e.Message, "");
        }
    }

    public override void ConsumeProduct(string? productID, string? orderID, object? extensions)
    {
        L("ORV...Flexion ConsumeProduct");
        // Only JSON text is accepted, in the form built by onBuyItemCallBack; another type, or
        // null, ends the call without an answer.
        if (extensions is not string text) return;
        string token = MiniJSON.SafeGetString(MiniJSON.Deserialize(text) as Dictionary<string, object?>, "purchase_token");
        // A token of zero or one character counts as missing, and nothing is consumed.
        if (token.Length <= 1) return;
        try
        {
            CallStatic("consumePurchase", token);
        }
        catch (Exception e)
        {
            L("Flexion consume failed: " + e.Message);
        }
    }

    public override string GetExtraParams()
    {
        // There is no catch here, so a bridge exception reaches the caller, CreatePayload
        // included. A null channel becomes empty text.
        using var bridge = new Android.AndroidJavaClass(BridgeClass);
        return bridge.CallStatic<string>("getPaymentChannel", CommonUtil.GetAndroidCurrentActivity()) ?? "";
    }

    public override string CreatePayload(BuyItemInfo info, string? jsonParam)
    {
        L("ORV...Flexion CreatePayload.length=" + (jsonParam?.Length ?? -1));
        if (string.IsNullOrEmpty(jsonParam)) return "";
        var proof = MiniJSON.Deserialize(jsonParam) as Dictionary<string, object?>;
        // Account and server come from info, the purchase fields from the proof. Order A1 for
        // account 7 on server 3 starts as "client_order_id=A1&for_user=7&server_id=3", and the
        // finished text is returned as Base64 of its UTF-8 bytes.
        string text = "client_order_id=" + MiniJSON.SafeGetString(proof, "order_id") + "&for_user=" + info.AccountID + "&server_id=" + info.ServerID
            + "&product_id=" + MiniJSON.SafeGetString(proof, "product_id") + "&signature=" + MiniJSON.SafeGetString(proof, "signature")
            + "&receipt=" + MiniJSON.SafeGetString(proof, "receipt") + "&env=" + _flexionEnv + "&payment_channel=" + GetExtraParams();
        // The text holds the receipt and signature, so it is logged only through the mask; the
        // environment gets its own readable line.
        L("Flexion CreatePayload: " + TokenMask.Of(text));
        L("Flexion CreatePayload env: " + _flexionEnv);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The Java listener; it only reads the Java objects on its thread and answers on the main thread.</summary>
    public sealed class AndroidFlexionListener : Android.AndroidJavaProxy
    {
        /// <summary>
        /// The proxy is matched to the Java interface by this name and by its method names and
        /// parameters, so renaming a method below breaks the callback.
        /// </summary>
        public AndroidFlexionListener() : base("com.orv.sdk.pay.flexion.FlexionListener") { }

        /// <summary>
        /// Code 0 is success and any other code an unknown error; only the purchase answer tells a
        /// cancellation apart.
        /// </summary>
        private static SDKPayV3ErrorCode Of(int code) => code == 0 ? SDKPayV3ErrorCode.IAS_SUCCESS : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR;

        public void onInitCallBack(int code, string? message, string? data)
        {
            L("Native Init CallBack code: " + code + ",message: " + message + ",data: " + data);
            // Copied before the switch to the main thread, so a request stored in between does not
            // receive this answer.
            var callBack = _initCallBack;
            OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(Of(code), message, data));
        }

        public void onGetProductListCallBack(int code, string? message, Android.AndroidJavaObject? itemList)
        {
            L("Native GetProductList CallBack code: " + code + ",message: " + message + ",itemList: " + itemList);
            // A null list counts as size 0 and gives an empty JSON list; the code alone decides
            // between success and error.
            int size = itemList?.Call<int>("size") ?? 0;
            L("ORV...Flexion onGetProductListCallBack success size: " + size);
            var products = new List<object?>();
            for (int i = 0; i < size; i++)
            {
                // Each item's Java reference is released at the end of its pass, after its texts
                // have been read, so a long list does not pile up references.
                using var item = itemList!.Call<Android.AndroidJavaObject>("get", i);
                products.Add(new Dictionary<string, object?>
                {
                    ["product_id"] = item?.Call<string>("getId"),
                    ["formatted_price"] = item?.Call<string>("getPrice"),
                    ["price_country"] = item?.Call<string>("getPriceCurrencyCode"),
                });
            }
            string json = MiniJSON.Serialize(products);
            var callBack = _getProductListCallBack;
            OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(Of(code), message, json));
        }

        public void onBuyItemCallBack(int code, string? message, Android.AndroidJavaObject? purchase)
        {
            L("Native BuyItem CallBack code: " + code + ",message: " + message + ",purchase: " + (purchase == null ? "" : TokenMask.Mask));
            var callBack = _buyItemCallBack;
            if (code != 0)
            {
                // Code 2 means the player cancelled; 1 or 7, for example, would be reported as an
                // unknown error.
                var answer = code == 2 ? SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR;
                OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(answer, message, ""));
                return;
            }
            // The Java getters run here, before the switch to the main thread. A missing value
            // becomes empty text, so the proof has the same five keys whatever the purchase lacks.
            var record = new Dictionary<string, object?>
            {
                ["product_id"] = purchase?.Call<string>("getItemId") ?? "",
                ["order_id"] = purchase?.Call<string>("getDeveloperPayload") ?? "",
                ["purchase_token"] = purchase?.Call<string>("getToken") ?? "",
                ["signature"] = purchase?.Call<string>("getSignature") ?? "",
                ["receipt"] = purchase?.Call<string>("toJson") ?? "",
            };
            string proof = MiniJSON.Serialize(record);
            OrvThreadMgr.RunInMainThread(() =>
            {
                // Verification is started before the game hears of the success, and the callback
                // gets the Java purchase object itself, not the JSON proof.
                SDKPayV3.HandleVerifyOrder(proof, Provider.FLEXION, null);
                callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, message, purchase);
            });
        }
    }
}
