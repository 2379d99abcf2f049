/*
 * Drives Huawei purchases through a Java bridge and keeps a local record of a paid one until it is
 * verified. Init hands over the listener and then sends saved records to verification again.
 * Purchase answers reach the listener, which passes one JSON form (iap_data, signature, order_id,
 * product_id) through saving, ConsumeProduct and verification; VerifySuccess uses that JSON to
 * remove the record. The background and foreground handlers share a flag with the listener that
 * decides whether the store is queried.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The provider "huaweihms": Huawei in-app purchases through the Java bridge. A paid purchase is saved in the
/// Huawei completed-payment file, consumed and verified; its record goes when the verification succeeds. A return
/// to the foreground without a purchase answer since the last background asks the store for held purchases.
/// </summary>
public class HmsPay : SDKPayV3Proxy
{
    private const string BridgeClass = "com.orv.sdk.pay.hms.HmsSDK";

    // The provider object stays for the process: the load-time initialisers make it once and register it; its run state is in PayRunState.

    public static HmsPay? _inst;
    /// <summary>
    /// True means a purchase answer has arrived since the last move to the background:
    /// onBuyItemCallBack sets it, OnBackgroundChanged clears it and OnForegroundChanged reads it.
    /// </summary>
    private static bool _isEnterForegroundOnPurchaseUpdated { get => PayRunState.Current.HmsPurchaseSinceForeground; set => PayRunState.Current.HmsPurchaseSinceForeground = value; }

    /// <summary>
    /// Set at the start of Init, even if the bridge call then fails; until then a return to the
    /// foreground does nothing.
    /// </summary>
    private bool _isInit;
    /// <summary>
    /// The callbacks belong to the object and the listener reads them through its owner. A new
    /// request of the same kind replaces the earlier callback.
    /// </summary>
    private InitCallBack? _initCallBack;
    private GetProductListCallBack? _getProductListCallBack;
    private BuyItemCallBack? _buyItemCallBack;

    public HmsPay(string mode) : base(mode)
    {
        Register(this);
        ListenToLifecycle();
    }

    public static string HmsCompletePaymentPath => GlobalUtil.sHmsCompletePaymentPath;

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        // Looks for a registered object first, because the constructor registers both the provider
        // and its lifecycle handlers.
        if (_inst == null && P(Provider.HMS) is HmsPay existing) _inst = existing;
        _inst ??= new HmsPay(Provider.HMS);
    }

    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    // The SDK's event table is cleared with the SDK; registering again replaces the earlier registration.
    private void ListenToLifecycle()
    {
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, _ => OnBackgroundChanged(), this);
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, _ => OnForegroundChanged(), this);
    }

    private static void CallStatic(string method, params object?[] args)
    {
        // Exceptions are left to the callers, since each answers them differently: with an error
        // callback or only a log line.
        using var bridge = new Android.AndroidJavaClass(BridgeClass);
        bridge.CallStatic(method, args);
    }

    public override string GetCurrentProvider() => Provider.HMS;

    public override void Init(InitCallBack? callBack, object? extension)
    {
        _isInit = true;
        _initCallBack = callBack;
        ListenToLifecycle();
        try
        {
            // The bridge comes first: if it throws, the saved records are not sent this time and
            // the caller gets the error.
            CallStatic("initialize", CommonUtil.GetAndroidCurrentActivity(), "pay", new HmsPayListener(this));
            // Picks up purchases saved earlier whose record was not removed, for example when the
            // app closed before verification ended.
            SDKPayV3.QueryCacheCompletePaymentAndVerifyOrder(HmsCompletePaymentPath, Provider.HMS);
        }
        catch (Exception e)
        {
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, e.Message, "");
        }
    }

    public override void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension)
    {
        _getProductListCallBack = callBack;
        try
        {
            using var list = new Android.AndroidJavaObject("java.util.ArrayList");
            // A null list is sent as an empty one, so the answer still comes through the listener.
            foreach (var id in products ?? new List<string>()) list.Call<bool>("add", id);
            CallStatic("getProductList", list);
        }
        catch (Exception e)
        {
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, e.Message, "");
        }
    }

    public override void Buy(BuyItemInfo info, string? orderID, BuyItemCallBack? callBack, object? extension)
    {
        L("HmsPay...Buy: " + orderID);
        _buyItemCallBack = callBack;
        try
        {
            CallStatic("buyItem", info.ProductID, orderID);
        }
        catch (Exception e)
        {
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, e.Message, "");
        }
    }

    public override void ConsumeProduct(string? productID, string? orderID, object? extensions)
    {
        // Works only on JSON text; null or another type is ignored without a log line.
        if (extensions is not string text) return;
        try
        {
            string iap = MiniJSON.SafeGetString(MiniJSON.Deserialize(text) as Dictionary<string, object?>, "iap_data");
            // Data shorter than two characters is treated as missing: "" or "x" sends nothing to
            // the store, while "{}" would be sent.
            if (iap.Length >= 2) CallStatic("consumePurchase", iap);
        }
        catch (Exception e)
        {
            L(PayText.F("ConsumeProduct exception: {0}", e.Message));
        }
    }

    public override void VerifySuccess(string? productID, string? orderID, object? extensions)
    {
        if (extensions is not string text) return;
        try
        {
            // Removes the saved record described by the same JSON that went to verification. An
            // exception is only logged, and a record left in the file is taken up again by the
            // next Init.
            SDKPayV3.DeleteCompletePayment(HmsCompletePaymentPath, MiniJSON.Deserialize(text) as Dictionary<string, object?>);
        }
        catch (Exception e)
        {
            L(PayText.F("VerifySuccess exception: {0}", e.Message));
        }
    }

    public override string CreatePayload(BuyItemInfo info, string? jsonParam)
    {
        if (string.IsNullOrWhiteSpace(jsonParam)) return "";
        var proof = MiniJSON.Deserialize(jsonParam) as Dictionary<string, object?>;
        // Characters such as +, / and = would change meaning between form fields, so the signature
        // is escaped: "a+b/c=" becomes "a%2Bb%2Fc%3D", and the next step makes that
        // "a%2bb%2fc%3d". Lower-casing touches only the escapes, because changing other letters
        // would alter the signature.
        string signature = WebUtility.UrlEncode(MiniJSON.SafeGetString(proof, "signature"));
        // WebUtility writes upper-case hex; the pay service expects the lower-case form.
        signature = System.Text.RegularExpressions.Regex.Replace(signature, "%[0-9A-F]{2}", m => m.Value.ToLowerInvariant());
        // The account comes from info and the server id is sent empty; the remaining fields come
        // from the saved proof.
        string text = "client_order_id=" + MiniJSON.SafeGetString(proof, "order_id") + "&for_user=" + info.AccountID + "&server_id=&product_id="
            + MiniJSON.SafeGetString(proof, "product_id") + "&iap_data=" + MiniJSON.SafeGetString(proof, "iap_data") + "&signature=" + signature;
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    public void OnBackgroundChanged()
    {
        // Starts a new watch period: unless a purchase answer arrives before the next return, the
        // store is queried then.
        _isEnterForegroundOnPurchaseUpdated = false;
        L("HmsPay background: purchase answers are watched again.");
    }

    public void OnForegroundChanged()
    {
        if (!_isInit) return;
        // The flag is not cleared here, so further foreground events are skipped too until the app
        // goes to the background again.
        if (_isEnterForegroundOnPurchaseUpdated)
        {
            L("HmsPay foreground: a purchase answer arrived meanwhile, no query.");
            return;
        }
        try
        {
            // A failure is only logged, as no caller is waiting; a later return to the foreground
            // can ask again.
            CallStatic("queryPurchaseData");
        }
        catch (Exception e)
        {
            L("HmsPay queryPurchaseData failed: " + e.Message);
        }
    }

    /// <summary>The Java listener: reads and logs on the bridge's thread, everything else on the main thread.</summary>
    public sealed class HmsPayListener : Android.AndroidJavaProxy
    {
        /// <summary>
        /// Gives access to the owner's private callback fields, which a nested class may read.
        /// </summary>
        private readonly HmsPay mOwner;

        /// <summary>
        /// Java finds the methods below by name and parameters, so they have to keep matching this
        /// interface.
        /// </summary>
        public HmsPayListener(HmsPay owner) : base("com.orv.sdk.pay.hms.HmsListener") => mOwner = owner;

        private static SDKPayV3ErrorCode Of(int code) => code == 0 ? SDKPayV3ErrorCode.IAS_SUCCESS : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR;

        public void onInitCallBack(int code, string? message)
        {
            L(PayText.F("HmsPayListener onInitCallBack code: {0}, message: {1}", code, message));
            // Taken now, not inside the posted step, so a second Init in between does not receive
            // the first one's answer.
            var callBack = mOwner._initCallBack;
            OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(Of(code), message, ""));
        }

        public void onGetProductListCallBack(int code, string? message, Android.AndroidJavaObject? list)
        {
            L(PayText.F("HmsPayListener onGetProductListCallBack code: {0}, message: {1}, productInfoList: {2}", code, message, list));
            // Without a list the size is 0 and the game gets an empty JSON list, with the result
            // still taken from the code.
            int size = list?.Call<int>("size") ?? 0;
            L("ORV...HMS onGetProductListCallBack success size: " + size);
            var products = new List<object?>();
            for (int i = 0; i < size; i++)
            {
                using var product = list!.Call<Android.AndroidJavaObject>("get", i);
                // The texts are read before the item's reference is released. No currency is read,
                // but the key stays so that entries have the same three keys as those of the other
                // providers.
                products.Add(new Dictionary<string, object?> { ["product_id"] = product?.Call<string>("getProductId"), ["formatted_price"] = product?.Call<string>("getPrice"), ["price_country"] = "" });
            }
            string json = MiniJSON.Serialize(products);
            var callBack = mOwner._getProductListCallBack;
            OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(Of(code), message, json));
        }

        public void onBuyItemCallBack(int code, string? message, string? productResultInfo)
        {
            // The report has its own try, so a failed upload cannot stop the purchase from being
            // handled. The purchase data is redacted before it is sent.
            try { UploadLogUtil.Instance.UploadCallback("hms_buy_call_back", code.ToString(CultureInfo.InvariantCulture), message, Provider.HMS, PayText.Redact(productResultInfo)); }
            catch (Exception) { /* the report is best effort */ }
            // Set before the code is checked, so a failed or cancelled purchase counts as an
            // answer too and the next return to the foreground makes no query for it.
            _isEnterForegroundOnPurchaseUpdated = true;
            L(PayText.F("HmsPayListener onBuyItemCallBack code: {0}, message: {1}, productResultInfo: {2}", code, message, productResultInfo));
            var answer = MiniJSON.Deserialize(productResultInfo) as Dictionary<string, object?>;
            string orderId = MiniJSON.SafeGetString(answer, "order_id"), productId = MiniJSON.SafeGetString(answer, "product_id");
            if (code != 0)
            {
                OrvThreadMgr.RunInMainThread(() =>
                {
                    // The order is cancelled before the game is told, both in one main-thread
                    // step.
                    SDKPayV3.HandleCancelOrder(orderId, message, null);
                    // The field is read when this step runs, so the answer goes to the callback of
                    // the latest Buy. Code 2 is a cancellation, other non-zero codes an unknown
                    // error.
                    mOwner._buyItemCallBack?.Invoke(code == 2 ? SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, message, productResultInfo);
                });
                return;
            }
            if (string.IsNullOrEmpty(GlobalUtil.sCharacterJwtToken))
            {
                L("hms pay...onBuyItemCallBack error: GlobalUtil.sCharacterJwtToken is empty");
                return;
            }
            // Renames the store's fields to the keys that ConsumeProduct and CreatePayload look
            // up: in_app_purchase_data becomes iap_data and in_app_signature becomes signature.
            var record = new Dictionary<string, string>
            {
                ["iap_data"] = MiniJSON.SafeGetString(answer, "in_app_purchase_data"),
                ["signature"] = MiniJSON.SafeGetString(answer, "in_app_signature"),
                ["order_id"] = orderId,
                ["product_id"] = productId,
            };
            // The order inside this step matters: the proof is saved first and the purchase
            // consumed only if that worked. Consuming first could lose a paid purchase if the app
            // stopped before the proof was written.
            OrvThreadMgr.RunInMainThread(() =>
            {
                // MiniJSON works with object-valued dictionaries, while the save call takes the
                // text-valued record, so the pairs are copied.
                var ordered = new Dictionary<string, object?>();
                foreach (var pair in record) ordered[pair.Key] = pair.Value;
                string extension = MiniJSON.Serialize(ordered);
                // A proof this run cannot store stays with the store until the pay service accepts it (ConsumeProduct).
                if (SDKPayV3.SaveCompletePayment(HmsCompletePaymentPath, record)) mOwner.ConsumeProduct(productId, orderId, extension);
                // Runs whether or not the proof could be saved, so a full disk, for example, does
                // not hold back verification.
                SDKPayV3.HandleVerifyOrder(extension, Provider.HMS, null);
                mOwner._buyItemCallBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, message, productResultInfo);
            });
        }
    }
}
