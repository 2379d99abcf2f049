/*
 * Connects the SDK's purchase interface to a Java PayPal class. BootstrapInit adopts or creates
 * the registered provider, Init checks three configuration values and hands them to Java, and Buy
 * sends a JSON request together with a listener. The listener's OnFinish reads the SDK order id
 * back out of the request text, starts verification on the main thread and then answers the buyer.
 * Buy and CreatePayload read fields that only Init fills, so Init has to succeed in its checks
 * first; until then the client id, secret and environment are empty strings.
 */
using System;
using System.Collections.Generic;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The provider "paypal": the Java bridge runs a purchase for a PayPal order the pay service prepared; a
/// completed purchase is verified under "paypal". The product list is the pay service's buy list.
/// </summary>
public class PaypalPay : SDKPayV3Proxy
{
    private const string BridgeClass = "com.orv.sdk.pay.paypal.Paypal";

    // The provider object stays for the process: the load-time initialisers make it once and register it; its run state is in PayRunState.

    public static PaypalPay? _inst;

    /// <summary>
    /// These three are written together, after Init has checked all of them, so a rejected Init
    /// leaves the values of an earlier one in place.
    /// </summary>
    private string _payPalEnv = "";
    private string _clientId = "";
    private string _secret = "";
    private InitCallBack? _initCallBack;
    private Android.AndroidJavaObject? _androidJavaObject;

    /// <summary>
    /// Construction registers the instance, so no separate registration step is needed;
    /// BootstrapInit looks for a registered one before constructing.
    /// </summary>
    public PaypalPay(string mode) : base(mode) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        // A provider already registered under this name is taken over, so the constructor does not
        // register a second one. Running this method again changes nothing once _inst is set.
        if (_inst == null && P(Provider.PAYPAL) is PaypalPay existing) _inst = existing;
        _inst ??= new PaypalPay(Provider.PAYPAL);
    }

    private static void L(string text) => LogUtil.I?.Log(text);

    /// <summary>
    /// The Java object is made on first use and then shared by Init and Buy. If its construction
    /// throws, the field stays null and the next call tries again; both callers call it inside a
    /// try block.
    /// </summary>
    private Android.AndroidJavaObject Bridge() => _androidJavaObject ??= new Android.AndroidJavaObject(BridgeClass);

    public override void Init(InitCallBack? callBack, object? extension)
    {
        var config = GlobalUtil.sPayConfig as PayConfig;
        // The live environment stands in only for null. A blank string in the configuration passes
        // through here and is refused by the check below.
        string env = config?.PayEnvironment ?? PayConfig.PayEnv.PaypalEnvLive;
        string clientId = config?.PaypalClientId ?? "", secret = config?.PaypalSecret ?? "";
        // The checks run in the order environment, client id, secret, and the first blank value is
        // the one reported. Each leaves before any field is changed or Java is touched.
        if (string.IsNullOrWhiteSpace(env)) { L("Fail init paypal while env invalid."); Unanswered(callBack, "env"); return; }
        if (string.IsNullOrWhiteSpace(clientId)) { L("Fail init paypal while clientId invalid."); Unanswered(callBack, "clientId"); return; }
        if (string.IsNullOrWhiteSpace(secret)) { L("Fail init paypal while secret invalid."); Unanswered(callBack, "secret"); return; }
        _payPalEnv = env;
        _clientId = clientId;
        _secret = secret;
        L("ORV=>Paypal init.");
        _initCallBack = callBack;
        // The outcome is only recorded inside the try block and reported after it. Calling back
        // from inside would let an exception thrown by the callback be taken for a failed
        // initialisation and cause a second answer.
        SDKPayV3ErrorCode code;
        string message;
        try
        {
            L("ORV=>Paypal init android platform.");
            var bridge = Bridge();
            string json = MiniJSON.Serialize(new Dictionary<string, object?>
            {
                ["clientId"] = clientId,
                ["returnUrl"] = Foundation.BundleIdentifier() + "://paypalpay",
                ["secret"] = secret,
                ["environment"] = env,
                ["currencyCode"] = "usd",
                ["userAction"] = "PAY_NOW",
            });
            // Both Java references are released when the try block ends. Without a current
            // activity, application is null and is passed to Java as null.
            using var activity = CommonUtil.GetAndroidCurrentActivity();
            using var application = activity?.Call<Android.AndroidJavaObject>("getApplication");
            bool succeed = bridge.Call<bool>("init", application, json);
            L("ORV=>Paypal init finish android platform.succeed=" + PayText.Bool(succeed));
            // A refused Java initialisation is a failure; reporting it as success would let purchases start unprepared.
            (code, message) = succeed
                ? (SDKPayV3ErrorCode.IAS_SUCCESS, "Initial android paypal succeed.")
                : (SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Initial android paypal failed.");
        }
        catch (Exception e)
        {
            L("ORV=>Paypal init android platform  ex:" + e.Message);
            (code, message) = (SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, " Initial android paypal exception." + e.Message);
        }
        // An exception in the caller's callback is logged and goes no further, so it cannot break
        // the code that called Init.
        try
        {
            callBack?.Invoke(code, message, "");
        }
        catch (Exception e)
        {
            L("Exception do paypal init callback.e=" + e.Message);
        }
        L("ORV<=Paypal init");
    }

    /// <summary>A configuration that cannot start PayPal answers -1 naming the missing value, instead of never answering.</summary>
    private static void Unanswered(InitCallBack? callBack, string what) =>
        callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Fail init paypal while " + what + " invalid.", "");

    public override void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension)
    {
        L("ORV=>Paypal To get productList");
        var app = V3SDKManager.Instance.appInfo;
        // The first argument joins game id and version, for example 12 and 1.0 give 12:1.0; it is
        // empty when no app info is set.
        SDKPayV3.GetBuyList(app == null ? "" : app.GameId + ":" + app.GameVersion, Provider.PAYPAL, (success, message, data) =>
        {
            string? text = null;
            // Only the buy_list part of the answer is passed on, turned back into JSON text. When
            // the answer does not parse to an object, text stays null while the code still follows
            // the success flag, so callers must accept success with null data.
            if (success && MiniJSON.Deserialize(MiniJSON.ToText(data)) is Dictionary<string, object?> body)
                text = MiniJSON.Serialize(body.GetValueOrDefault("buy_list"));
            L("ORV=>Paypal Got productList." + PayText.Bool(success) + " " + message + " " + text);
            callBack?.Invoke(success ? SDKPayV3ErrorCode.IAS_SUCCESS : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, message, success ? text : null);
        }, "", "", "");
    }

    public override void Buy(BuyItemInfo? info, string? orderID, BuyItemCallBack? callBack, object? extension)
    {
        if (info == null)
        {
            L("ORV=>Paypal Fail buy item with android paypal while buy item info null?");
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_MISSING_PARAMETER, "Buy item info null.", null);
            return;
        }
        try
        {
            var bridge = Bridge();
            // PrepayInfo is JSON whose id is the PayPal order. If it is not an object or holds no
            // string id, the result is null and goes into the request as such.
            string? paypalOrder = (MiniJSON.Deserialize(info.PrepayInfo) as Dictionary<string, object?>)?.GetValueOrDefault("id") as string;
            L("ORV=>Paypal start Buy Info:" + info + " thirdOrderId=" + paypalOrder);
            var request = BuyJson(info, orderID, paypalOrder, _secret);
            // A second dictionary is built without the secret so that the log line does not
            // contain it. Each build draws its own customRandomId, so the logged one differs from
            // the one sent.
            var logged = BuyJson(info, orderID, paypalOrder, null);
            L("ORV=>Paypal to call native buy " + MiniJSON.Serialize(logged));
            // The purchase result reaches the caller through the listener; the catch below answers
            // only for exceptions thrown while starting.
            bridge.Call<bool>("buyItem", MiniJSON.Serialize(request), new PaypalPurchaseListener(callBack));
        }
        catch (Exception e)
        {
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Fail buy item with paypal. " + e.Message, null);
        }
    }

    /// <summary>
    /// Two order ids travel under similar keys: orderId is PayPal's, sdkOrderId is the SDK's own.
    /// OnFinish reads sdkOrderId back for verification, so the key must stay the same in both
    /// places. A null secret leaves its key out altogether.
    /// </summary>
    private Dictionary<string, object?> BuyJson(BuyItemInfo info, string? orderId, string? paypalOrder, string? secret)
    {
        var json = new Dictionary<string, object?> { ["orderId"] = paypalOrder, ["sdkOrderId"] = orderId, ["clientId"] = _clientId };
        if (secret != null) json["secret"] = secret;
        json["debug"] = LogUtil.GetInternalLogEnable();
        json["customRandomId"] = Guid.NewGuid().ToString("N");
        json["price"] = info.Price;
        json["priceCurrency"] = info.Currency;
        json["productName"] = info.ProductName;
        json["description"] = info.ProductID;
        json["quantity"] = info.Quantity;
        return json;
    }

    public override void ConsumeProduct(string? productID, string? orderID, object? extensions) => L("ORV=>Paypal ConsumeProduct");

    /// <summary>
    /// Builds a query-style text and encodes it as Base64 of its UTF-8 bytes. Order A1, account 7,
    /// transaction T9, product gold, receipt R and environment live give
    /// client_order_id=A1&amp;for_user=7&amp;server_id=&amp;transaction_id=T9&amp;product_id=gold&amp;receipt=R&amp;env=live.
    /// Missing proof gives an empty string, and the text goes through Redact before it is logged.
    /// </summary>
    public override string CreatePayload(BuyItemInfo info, string? jsonParam)
    {
        L("ORV=>Paypal start create payload");
        if (string.IsNullOrEmpty(jsonParam)) return "";
        var proof = MiniJSON.Deserialize(jsonParam) as Dictionary<string, object?>;
        string text = "client_order_id=" + MiniJSON.SafeGetString(proof, "order_id") + "&for_user=" + info.AccountID + "&server_id=&transaction_id="
            + MiniJSON.SafeGetString(proof, "transaction_id") + "&product_id=" + MiniJSON.SafeGetString(proof, "product_id") + "&receipt="
            + MiniJSON.SafeGetString(proof, "receipt") + "&env=" + _payPalEnv;
        L("Paypal CreatePayload " + PayText.Redact(text));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The Java purchase listener: a failure is answered on the Java thread, a success verified and answered on the main thread.</summary>
    public sealed class PaypalPurchaseListener : Android.AndroidJavaProxy
    {
        private readonly BuyItemCallBack? _callBack;

        public PaypalPurchaseListener(BuyItemCallBack? callBack) : base("com.orv.sdk.pay.paypal.PaypalPurchaseListener") => _callBack = callBack;

        public void OnFinish(bool succeed, string? errorInfo, string? request, string? response)
        {
            L("Native paypal callback." + PayText.Bool(succeed) + " " + errorInfo);
            if (!succeed)
            {
                L("Fail buy item with paypal. " + errorInfo);
                _callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Fail buy item with paypal. " + errorInfo, null);
                return;
            }
            // This expects the JSON that BuyJson produced. Text that does not parse to an object
            // leaves both record values null.
            var sent = MiniJSON.Deserialize(request) as Dictionary<string, object?>;
            string record = MiniJSON.Serialize(new Dictionary<string, object?>
            {
                ["order_id"] = sent?.GetValueOrDefault("sdkOrderId"),
                ["product_id"] = sent?.GetValueOrDefault("productName"),
            });
            OrvThreadMgr.RunInMainThread(() =>
            {
                // Verification is started before the buyer is told; if this call throws, the
                // success callback below is not reached.
                SDKPayV3.HandleVerifyOrder(record, Provider.PAYPAL, null);
                _callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, errorInfo, response);
            });
        }
    }
}
