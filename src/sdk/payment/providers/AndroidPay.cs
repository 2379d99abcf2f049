/*
 * Joins the pay facade to an Android store. The purchase methods first ask
 * OrvSdk.IsDomesticChannel, then either hand the call to GlobalSDK or run a channel action with a
 * Java proxy listener. Listeners read the Java objects on the calling thread and queue the
 * caller's callback for the main thread. A Huawei or Flexion success is saved, consumed and sent
 * for verification, and VerifySuccess deletes the saved record. Init must run before Buy for the
 * configured pay environment to apply, and before foreground purchase queries start. A shared flag
 * lets a purchase result suppress the query on the next return to the foreground.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The provider "android": on a domestic channel build it sells through the channel framework's pay actions
/// (keeping Huawei and Flexion purchases in the channel completed-payment file until verified); on the global
/// channel it forwards every call to the provider of the global pay provider.
/// </summary>
public class AndroidPay : SDKPayV3Proxy
{
    // The provider object stays for the process: the load-time initialisers make it once and register it; its run state is in PayRunState.
    public static AndroidPay? _inst;
    /// <summary>
    /// A purchase result sets this, going to the background clears it, and OnForegroundChanged
    /// skips its query while it is set.
    /// </summary>
    private static bool _isEnterForegroundOnPurchaseUpdated { get => PayRunState.Current.AndroidPurchaseSinceForeground; set => PayRunState.Current.AndroidPurchaseSinceForeground = value; }

    /// <summary>
    /// Becomes true as soon as Init is entered, not when the channel answers. Lifecycle events are
    /// registered in the constructor and can arrive earlier, so OnForegroundChanged checks it.
    /// </summary>
    private bool _isInit;
    /// <summary>
    /// Stays at the live environment until Init reads the configuration on a domestic channel.
    /// Listeners copy the value when built, so a later change does not reach those already waiting.
    /// </summary>
    private string _payEnv = PayConfig.PayEnv.FlexionEnvLive;

    /// <summary>
    /// The base constructor must set Mode first, because Register uses it as the key. Register
    /// throws on a mode already taken, so a second instance fails before it listens to lifecycle
    /// events.
    /// </summary>
    public AndroidPay(string mode) : base(mode)
    {
        Register(this);
        ListenToLifecycle();
    }

    /// <summary>
    /// Init, onSuccess and VerifySuccess must all use this one path; a record saved under another
    /// would be neither verified again at start nor deleted.
    /// </summary>
    public static string ChannelCompletePaymentPath => GlobalUtil.sChannelCompletePaymentPath;

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        // An instance already in the registry is adopted, since constructing another under the
        // same mode would throw in Register.
        if (_inst == null && P(Provider.ANDROID) is AndroidPay existing) _inst = existing;
        _inst ??= new AndroidPay(Provider.ANDROID);
    }

    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    private static string Domestic() => PayText.Bool(OrvSdk.IsDomesticChannel());

    /// <summary>
    /// These are the two channels for which onSuccess builds a record. Supporting another means
    /// changing both places and giving PayloadFor a case for it.
    /// </summary>
    private static bool KeepsRecords(string ccnProvider) => ccnProvider is Provider.HMS or Provider.FLEXION;

    private void ListenToLifecycle()
    {
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, _ => OnBackgroundChanged(), this);
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, _ => OnForegroundChanged(), this);
    }

    public override string GetCurrentProvider() => Provider.ANDROID;

    public override void Init(InitCallBack? callBack, object? extension)
    {
        _isInit = true;
        ListenToLifecycle();
        L("Android pay init." + Domestic());
        if (!OrvSdk.IsDomesticChannel())
        {
            // The global provider takes over the callback here, so the domestic steps below,
            // including the check of saved purchases, do not run.
            GlobalSDK.Instance.GlobalPayInit(callBack, MiniJSON.ToText(extension));
            return;
        }
        try
        {
            string? env = (GlobalUtil.sPayConfig as PayConfig)?.PayEnvironment;
            // A missing or blank environment falls back to live. This must come before the
            // listener below is created, because the listener copies the value.
            _payEnv = string.IsNullOrWhiteSpace(env) ? PayConfig.PayEnv.FlexionEnvLive : env;
            L("Android pay init.payEnv=" + _payEnv);
            // This listener has no caller to answer, yet a purchase reported through it is still
            // saved, consumed and verified by onSuccess. It is set before PayInit, so it is in
            // place when the channel starts.
            if (KeepsRecords(OrvSdk.GetProviderFromCcn())) OrvSdk.CallWithOutActivity(OrvSdk.Action.setPayListener, new OrvPayBuyItemListener(_payEnv, null));
            OrvSdk.Call(OrvSdk.Action.PayInit, new OrvPayInitListener(callBack));
            // Purchases kept from earlier and not yet verified are taken up again here. This does
            // not depend on the init answer, only on the calls above not throwing.
            SDKPayV3.QueryCacheCompletePaymentAndVerifyOrder(ChannelCompletePaymentPath, Provider.ANDROID);
        }
        catch (Exception e)
        {
            L(PayText.F("PayInit exception: {0}", e.Message));
        }
    }

    public override void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension)
    {
        L(PayText.F("Android pay productList called.isDomesticChannel={0}", Domestic()));
        if (!OrvSdk.IsDomesticChannel())
        {
            GlobalSDK.Instance.GetGlobalProductList(products, callBack, MiniJSON.ToText(extension));
            return;
        }
        try
        {
            // The channel expects a Java list, so the ids are copied one by one; "using" releases
            // the managed reference on return.
            using var list = new Android.AndroidJavaObject("java.util.ArrayList");
            // ArrayList.add returns a boolean, and the return type is part of the Java method
            // lookup, hence Call<bool>. Null products send an empty list.
            foreach (var id in products ?? new List<string>()) list.Call<bool>("add", id);
            OrvSdk.Call(OrvSdk.Action.PayProductList, list, new IPayProductListListener(callBack));
        }
        catch (Exception e)
        {
            L(PayText.F("PayProductList exception: {0}", e.Message));
        }
    }

    public override void Buy(BuyItemInfo? info, string? orderID, BuyItemCallBack? callBack, object? extension)
    {
        L("PayBuyItem." + Domestic());
        // Checked before the channel is chosen, so global and domestic callers get the same
        // missing-parameter answer.
        if (info == null)
        {
            L("Fail Buy item while info is NULL.$" + orderID);
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_MISSING_PARAMETER, "Buy item info null.", null);
            return;
        }
        if (!OrvSdk.IsDomesticChannel())
        {
            GlobalSDK.Instance.GlobalBuy(info, orderID, callBack, MiniJSON.ToText(extension));
            return;
        }
        try
        {
            using var order = new Android.AndroidJavaObject("com.orv.framework.bean.OrderInfo");
            order.Call("setGoodsId", info.ProductID ?? "");
            order.Call("setSdkOrderId", orderID ?? "");
            order.Call("setGoodsName", info.ProductName ?? "");
            order.Call("setGoodsDesc", info.ProductName ?? "");
            // The price travels both as a number and as its own text: "4.99" gives 4.99 and
            // "4.99", while "$4.99" gives 0 and "$4.99".
            order.Call("setAmount", AmountOf(info.Price));
            order.Call("setAmountStr", info.Price ?? "");
            // The cast makes the argument a Java int, as argument types take part in finding the
            // setter. A quantity outside the 16-bit range throws in CountOf, and the catch below
            // then ends the purchase before the channel is called.
            order.Call("setCount", (int)CountOf(info.Quantity));
            if (MiniJSON.Deserialize(MiniJSON.ToText(extension)) is Dictionary<string, object?> answer)
            {
                string extra;
                // prepay_info may arrive as text or as a nested object; ToText brings both to
                // text. An absent or null value stays null and becomes an empty dictionary on the
                // next line.
                string? prepayText = answer.GetValueOrDefault("prepay_info") is { } raw ? MiniJSON.ToText(raw) : null;
                var prepay = prepayText == null ? new Dictionary<string, object?>() : CommonUtil.String2dict(prepayText, null);
                if (prepay != null)
                {
                    order.Call("setCallbackUrl", MiniJSON.SafeGetString(prepay, "notify_url"));
                    // Added whatever the channel is. With no prepay_info and a ServerID of "7",
                    // the extra info is {"oppo_server_id":"7"}.
                    prepay["oppo_server_id"] = info.ServerID ?? "";
                    extra = MiniJSON.Serialize(prepay);
                }
                else
                {
                    // Prepay text that String2dict cannot turn into a dictionary is passed to the
                    // channel unchanged, without a callback URL or server id.
                    extra = prepayText ?? "";
                }
                L("payInfo: " + extra);
                order.Call("setExtraInfo", extra);
            }
            // A new listener per purchase ties the channel's answer to this call's callBack and to
            // the environment in force now.
            OrvSdk.Call(OrvSdk.Action.PayBuyItem, order, new OrvPayBuyItemListener(_payEnv, callBack));
        }
        catch (Exception e)
        {
            L(PayText.F("PayBuyItem exception: {0}", e.Message));
        }
    }

    /// <summary>The price as a number; 0 for a text that is not one.</summary>
    public static double AmountOf(string? price)
    {
        // The invariant culture makes "4.99" read the same on a device whose locale uses a decimal
        // comma. "4,99" does not parse and gives 0.
        if (double.TryParse(price, NumberStyles.Float, CultureInfo.InvariantCulture, out double amount)) return amount;
        L("amount format exception");
        return 0;
    }

    /// <summary>The quantity as a 16-bit count; 1 for a text that is not a number, an error outside the range.</summary>
    public static short CountOf(string? quantity)
    {
        // "3" gives 3, while "", null and "2.5" give 1.
        if (!long.TryParse(quantity, NumberStyles.Integer, CultureInfo.InvariantCulture, out long count))
        {
            L("count format exception");
            return 1;
        }
        // Without "checked", 40000 would wrap silently to -25536; instead it throws, and Buy
        // catches it.
        return checked((short)count);
    }

    public override void ConsumeProduct(string? productID, string? orderID, object? extensions)
    {
        L(PayText.F("PayConsume.isDomesticChannel={0}", Domestic()));
        if (!OrvSdk.IsDomesticChannel())
        {
            GlobalSDK.Instance.GlobalConsumeProduct(productID, orderID, MiniJSON.ToText(extensions));
            return;
        }
        // On a domestic channel the extension must be the JSON text of the purchase record, as
        // onSuccess passes it; other types are ignored.
        if (extensions is not string text) return;
        try
        {
            string iap = MiniJSON.SafeGetString(MiniJSON.Deserialize(text) as Dictionary<string, object?>, "iap_data");
            // Empty or one-character data is not worth a channel call. A Flexion record keeps its
            // data under "receipt" and has no "iap_data", so no consume call goes out for it.
            if (iap.Length > 1) OrvSdk.Call(OrvSdk.Action.PayConsume, iap);
        }
        catch (Exception e)
        {
            L(PayText.F("ConsumeProduct exception: {0}", e.Message));
        }
    }

    public override void VerifySuccess(string? productID, string? orderID, object? extensions)
    {
        L(PayText.F("VerifySuccess isDomesticChannel={0}", Domestic()));
        if (!OrvSdk.IsDomesticChannel())
        {
            GlobalSDK.Instance.GlobalVerifySuccess(productID, orderID, MiniJSON.ToText(extensions));
            return;
        }
        if (extensions is not string text) return;
        try
        {
            // The text should be the same record JSON that went to verification, so that the
            // stored purchase can be matched. Text that is not a JSON object is passed on as null.
            SDKPayV3.DeleteCompletePayment(ChannelCompletePaymentPath, MiniJSON.Deserialize(text) as Dictionary<string, object?>);
        }
        catch (Exception e)
        {
            L(PayText.F("VerifySuccess exception: {0}", e.Message));
        }
    }

    public override string CreatePayload(BuyItemInfo info, string? jsonParam)
    {
        // The length is logged as -1 for a null parameter, which tells it apart from an empty one
        // at 0.
        L(PayText.F("Android pay create payload.length={0} {1}", jsonParam?.Length ?? -1, Domestic()));
        // The global branch comes before the blank check, so the global provider also receives
        // null or blank text.
        if (!OrvSdk.IsDomesticChannel()) return GlobalSDK.Instance.GlobalCreatePayload(info, jsonParam);
        if (string.IsNullOrWhiteSpace(jsonParam)) return "";
        return PayloadFor(OrvSdk.GetProviderFromCcn(), info, jsonParam);
    }

    /// <summary>The verification payload of a domestic channel's purchase; "" for channels the pay service checks itself.</summary>
    public static string PayloadFor(string realProvider, BuyItemInfo info, string jsonParam)
    {
        // The keys read through V must match those of the record built in onSuccess; renaming one
        // there without the other breaks verification.
        var p = MiniJSON.Deserialize(jsonParam) as Dictionary<string, object?>;
        string V(string key) => MiniJSON.SafeGetString(p, key);
        L("Android pay create payload.realProvider=" + realProvider);
        string text;
        switch (realProvider)
        {
            case Provider.HMS:
                // The signature is form-encoded because "+" in form data is read as a space:
                // "a+b=" becomes "a%2bb%3d". server_id is sent empty for this channel.
                text = "client_order_id=" + V("order_id") + "&for_user=" + info.AccountID + "&server_id=&product_id=" + V("product_id") + "&iap_data=" + V("iap_data") + "&signature=" + FormEncode(V("signature"));
                break;
            case Provider.WECHAT:
                // For this channel iap_data is itself JSON text, and both the merchant and order
                // ids come from inside it, not from the outer record.
                var iap = MiniJSON.Deserialize(V("iap_data")) as Dictionary<string, object?>;
                text = "mch_id=" + MiniJSON.SafeGetString(iap, "mch_id") + "&order_id=" + MiniJSON.SafeGetString(iap, "order_id");
                break;
            case Provider.ALIPAY:
                text = "order_id=" + V("order_id") + "&for_user=" + info.AccountID + "&server_id=&transaction_id=" + V("transaction_id") + "&product_id=" + V("product_id") + "&receipt=" + V("receipt") + "&env=" + V("pay_env");
                break;
            case Provider.FLEXION:
                // Unlike the Huawei and Alipay cases, this one fills server_id from the purchase.
                // The record's "paymentChannel" is sent under the name payment_channel.
                text = "client_order_id=" + V("order_id") + "&for_user=" + info.AccountID + "&server_id=" + info.ServerID + "&product_id=" + V("product_id") + "&signature=" + V("signature") + "&receipt=" + V("receipt") + "&env=" + V("pay_env") + "&payment_channel=" + V("paymentChannel");
                break;
            default:
                // Returns before the Base64 step, so a channel without a case gives a truly empty
                // payload.
                return "";
        }
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Form encoding: UTF-8, space as "+", letters, digits and - _ . ! * ( ) kept, every other byte as "%" and two lower-case hex digits.</summary>
    public static string FormEncode(string text)
    {
        var sb = new StringBuilder();
        // Works on UTF-8 bytes rather than characters, so "é" becomes the two escapes "%c3%a9" and
        // "a b" becomes "a+b".
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (b == (byte)' ') sb.Append('+');
            else if (b < 128 && (char.IsAsciiLetterOrDigit(c) || "-_.!*()".Contains(c, StringComparison.Ordinal))) sb.Append(c);
            else sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public void OnBackgroundChanged()
    {
        L("Reset _isEnterForegroundOnPurchaseUpdated while entry background.");
        // Clearing it here limits a purchase result to the return that follows it: a result
        // received while away skips one query, and the next trip to the background and back
        // queries again.
        _isEnterForegroundOnPurchaseUpdated = false;
    }

    public void OnForegroundChanged()
    {
        // Events can come before Init, and on the global channel purchases belong to the other
        // provider, so neither case queries.
        if (!_isInit || !OrvSdk.IsDomesticChannel()) return;
        L("To query purchase while entry foreground.");
        if (_isEnterForegroundOnPurchaseUpdated) { L("No query google play while entry foreground."); return; }
        // A failure is only logged, since no caller waits for this; a later return to the
        // foreground can query again.
        try { OrvSdk.Call(OrvSdk.Action.QueryPurchase, ""); }
        catch (Exception e) { L("QueryPurchase failed: " + e.Message); }
    }

    /// <summary>The channel's init answer, handed to the main thread.</summary>
    public sealed class OrvPayInitListener : Android.AndroidJavaProxy
    {
        private readonly InitCallBack? _payCallBack;

        /// <summary>
        /// The string names the Java interface this proxy implements. Java finds the methods by
        /// name and parameters, so onSuccess and onFailed must keep theirs. The same holds for the
        /// other two listeners.
        /// </summary>
        public OrvPayInitListener(InitCallBack? callBack) : base("com.orv.framework.listener.IPayInitListener") => _payCallBack = callBack;

        public void onSuccess() => OrvThreadMgr.RunInMainThread(() => _payCallBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "", null));

        /// <summary>
        /// The channel gives just a message, so failures arrive under the one unknown-error code
        /// with that text.
        /// </summary>
        public void onFailed(string? msg) => OrvThreadMgr.RunInMainThread(() => _payCallBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, msg, null));
    }

    /// <summary>The channel's product list answer.</summary>
    public sealed class IPayProductListListener : Android.AndroidJavaProxy
    {
        private readonly GetProductListCallBack? _productListCallBack;

        public IPayProductListListener(GetProductListCallBack? callBack) : base("com.orv.framework.listener.IPayProductListListener") => _productListCallBack = callBack;

        public void onProductListFinish(bool succeed, string? msg, Android.AndroidJavaObject? productInfoList)
        {
            // A null list counts as size 0, so the caller gets the text "[]" rather than null,
            // also when the query failed.
            int size = productInfoList?.Call<int>("size") ?? 0;
            var products = new List<object?>();
            for (int i = 0; i < size; i++)
            {
                // "using" releases the Java reference after each turn, so a long list does not
                // pile them up. The null-forgiving mark holds because a size above 0 means the
                // list exists.
                using var item = productInfoList!.Call<Android.AndroidJavaObject>("get", i);
                // A null element still yields an entry, with null id and price, so the answer
                // keeps the channel's count and order.
                products.Add(new Dictionary<string, object?> { ["product_id"] = item?.Call<string>("getGoodsId"), ["formatted_price"] = item?.Call<string>("getPrice"), ["price_country"] = "" });
            }
            // Serialised before the hop to the main thread, so the queued action carries plain
            // text and touches no Java object.
            string json = MiniJSON.Serialize(products);
            OrvThreadMgr.RunInMainThread(() => _productListCallBack?.Invoke(succeed ? SDKPayV3ErrorCode.IAS_SUCCESS : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, msg, json));
        }
    }

    /// <summary>The channel's purchase results: logged and read on the Java thread, handled on the main thread.</summary>
    public sealed class OrvPayBuyItemListener : Android.AndroidJavaProxy
    {
        private readonly string _payEnv;
        private readonly BuyItemCallBack? _payCallBack;

        public OrvPayBuyItemListener(string payEnv, BuyItemCallBack? callBack) : base("com.orv.framework.listener.IPayBuyItemListener")
        {
            _payEnv = payEnv;
            _payCallBack = callBack;
        }

        /// <summary>
        /// A null purchase and a getter returning null both read as "", so record values are never
        /// null.
        /// </summary>
        private static string G(Android.AndroidJavaObject? info, string getter) => info?.Call<string>(getter) ?? "";

        public void onSuccess(Android.AndroidJavaObject? purchaseInfo)
        {
            L("android pay onSuccess");
            // Set before the main-thread work is queued, so a foreground event handled ahead of
            // that work already sees the purchase.
            _isEnterForegroundOnPurchaseUpdated = true;
            string ccn = OrvSdk.GetProviderFromCcn();
            // The fields are read here, outside the queued action. Channels other than these two
            // get null, which skips saving and verification below and leaves just the success
            // callback.
            Dictionary<string, string>? record = ccn switch
            {
                Provider.HMS => new()
                {
                    ["iap_data"] = G(purchaseInfo, "getIapData"), ["signature"] = G(purchaseInfo, "getIapSign"), ["order_id"] = G(purchaseInfo, "getOrderId"),
                    ["product_id"] = G(purchaseInfo, "getProductId"), ["pay_env"] = G(purchaseInfo, "getEnv"),
                },
                Provider.FLEXION => new()
                {
                    ["product_id"] = G(purchaseInfo, "getProductId"), ["order_id"] = G(purchaseInfo, "getOrderId"), ["purchase_token"] = G(purchaseInfo, "getIapSign"),
                    ["signature"] = G(purchaseInfo, "getSignature"), ["receipt"] = G(purchaseInfo, "getIapData"), ["pay_env"] = _payEnv,
                    ["paymentChannel"] = G(purchaseInfo, "getPaymentChannel"),
                },
                _ => null,
            };
            OrvThreadMgr.RunInMainThread(() =>
            {
                if (record != null)
                {
                    if (string.IsNullOrEmpty(GlobalUtil.sCharacterJwtToken))
                    {
                        L("android pay...onBuyItemCallBack error: GlobalUtil.sCharacterJwtToken is empty.ccn=" + ccn);
                        return;
                    }
                    L("To verify android pay after buy succeed.ccn=" + ccn);
                    var ordered = new Dictionary<string, object?>();
                    foreach (var pair in record) ordered[pair.Key] = pair.Value;
                    string json = MiniJSON.Serialize(ordered);
                    // The order matters: the proof must be stored before the purchase is consumed,
                    // or a crash between the two could lose it. If saving returns false the
                    // purchase is not consumed, but verification still goes ahead.
                    if (SDKPayV3.SaveCompletePayment(ChannelCompletePaymentPath, record)) _inst?.ConsumeProduct(record["product_id"], record["order_id"], json);
                    SDKPayV3.HandleVerifyOrder(json, Provider.ANDROID, null);
                }
                // Reports that the store took the payment, not that it was verified:
                // HandleVerifyOrder above gets a null callback, so its outcome does not come back
                // here.
                _payCallBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "pay success", purchaseInfo);
            });
        }

        public void onFailed(string? msg, Android.AndroidJavaObject? purchaseInfo)
        {
            L("android pay fail msg: " + msg);
            _isEnterForegroundOnPurchaseUpdated = true;
            // Null means the channel sent no purchase object, whereas an object without an order
            // id gives "". It is read before the hop, so the queued action needs no Java object.
            string? orderId = purchaseInfo == null ? null : G(purchaseInfo, "getOrderId");
            OrvThreadMgr.RunInMainThread(() =>
            {
                // The order is closed before the caller hears of the failure, so a callback that
                // starts a new purchase runs after the cancel call was made.
                SDKPayV3.HandleCancelOrder(orderId, msg, null);
                _payCallBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, msg, "");
            });
        }

        public void onCancel(Android.AndroidJavaObject? purchaseInfo)
        {
            L("android pay cancel");
            _isEnterForegroundOnPurchaseUpdated = true;
            string? orderId = purchaseInfo == null ? null : G(purchaseInfo, "getOrderId");
            OrvThreadMgr.RunInMainThread(() =>
            {
                // The channel gives no message on cancel, so a fixed text is used. The caller gets
                // the cancel code, which keeps a player's choice apart from a failed payment.
                SDKPayV3.HandleCancelOrder(orderId, "pay cancel", null);
                _payCallBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL, "pay cancel", "");
            });
        }
    }
}
