/*
 * Runs a purchase from the game's request to the store's answer. BuyItem settles the local order
 * list through CheckLocalOrderList, CheckFinished then creates a server order with CreateOrder,
 * and OrderCreated hands the reply to HandleBuyItem, which records the order and starts the
 * provider's purchase, or opens the browser for aggregate payments. A failed step ends the
 * purchase with an error code for the game's callback. A check flag in the run state keeps
 * order-list checks from overlapping. The cancel and query methods serve the same flow by clearing
 * orders left unpaid.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Threading.Tasks;
using Engine;
using ORV.Utils;

namespace ORV;

public partial class SDKPayV3
{
    /// <summary>
    /// Tells the player in Chinese that an earlier payment is still being processed and to try
    /// again later; CheckLocalOrderList answers with it while the check flag is held.
    /// </summary>
    private const string CheckBusyMessage = "当前有未处理完的支付流程,请稍后尝试.";

    /// <summary>
    /// Kept in the run state and not in a static field, so a restarted engine begins with the flag
    /// clear even if the last run ended in mid-check.
    /// </summary>
    public static bool _checkLockFlag { get => PayRunState.Current.CheckLock; set => PayRunState.Current.CheckLock = value; }

    /// <summary>
    /// Same purchase as BuyItem; the extra sub-code is worked out by ParseSubCode from the code and
    /// message of each answer.
    /// </summary>
    public static void BuyItemV2(BuyItemInfo? info, BuyItemCallBackV2? callBack, string? productGroupName, string? extension) =>
        BuyItem(info, (code, message, data) => callBack?.Invoke(code, ParseSubCode(code, message), message, data), productGroupName, extension);

    /// <summary>
    /// Returns before the purchase is decided; the result comes through the callback. Exceptions
    /// raised while starting are turned into IAS_ERROR_UNKNOWN_ERROR answers, so the game does not
    /// have to catch them.
    /// </summary>
    public static void BuyItem(BuyItemInfo? info, BuyItemCallBack? callBack, string? productGroupName, string? extension)
    {
        // Every answer reaches the game on the main thread.
        void Answer(SDKPayV3ErrorCode code, string? message, object? data) => OnMain(() => callBack?.Invoke(code, message, data));

        if (info == null)
        {
            const string text = "Fail buy item while buy item info is null.";
            L(text);
            Answer(SDKPayV3ErrorCode.IAS_ERROR_MISSING_PARAMETER, "Buy item info is null.", "");
            Batch("cp_pay_buy_item_callback", text, "");
            return;
        }
        try
        {
            L("PayV3 BuyItem, productID=" + info.ProductID + " price=" + info.Price + " provider=" + info.Provider);
            Batch("cp_pay_buy_item", info.ToString(), info.Provider);
            // The key contains the provider, so a quick second call is turned away for the same
            // provider only; a purchase through another provider has its own key.
            if (CommonUtil.Instance.IsApiInvokedTooQuick("PAY_V3_BuyItem_" + info.Provider, GuardMilliseconds))
            {
                Answer(SDKPayV3ErrorCode.IAS_IN_PROGRESS, GlobalUtil.sApiRequestInProgress, "");
                Batch("cp_pay_buy_item_callback", GlobalUtil.sApiRequestInProgress, info.Provider);
                return;
            }
            // The catch at the end of the method turns this into an answer. The guard above runs
            // first, so its key may end in an empty provider.
            if (string.IsNullOrEmpty(info.Provider)) throw new InvalidOperationException("the purchase names no provider");
            // On the internal channel the player first chooses how to pay. Only when that succeeds
            // does the purchase itself begin, by running BuyItem again.
            if (info.Provider == SDKPayV3Proxy.Provider.ANDROID && OrvSdk.GetProviderFromCcn() == "internal" && SDKPayV3Proxy.P(SDKPayV3Proxy.Provider.ANDROID) is { } android)
            {
                // Refused before the pay-type choice opens: certification is required and the
                // player is not known to be an adult.
                if (AndroidLoginProxy.IsNeedCertification() && !SDKAuth.GetCertificationInfo().IsAdult)
                {
                    ShowMinorsPayTips();
                    Answer(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "minors cannot pay", "");
                    return;
                }
                L("start select pay type");
                // The order id is empty because no server order exists yet; this call only selects
                // the pay type.
                android.Buy(info, "", (code, message, data) =>
                {
                    L(PayText.F("select pay type success, code: {0}, msg: {1}, data: {2}", PayText.Code(code), message, data));
                    // The second run passes all the checks above again. It goes past this branch
                    // only if GetProviderFromCcn now returns something other than "internal".
                    if (code != SDKPayV3ErrorCode.IAS_SUCCESS) Answer(code, message, data);
                    else OnMain(() => BuyItem(info, callBack, productGroupName, extension));
                }, extension);
                return;
            }
            L("PayV3 BuyItem.CheckLocalOrderList start.");
            // The callback may run after the cancel request returns, when the outer try is long
            // left, so it needs a try of its own to still answer the game.
            CheckLocalOrderList((code, message, data) =>
            {
                try
                {
                    CheckFinished(info, code, message, data, productGroupName, Answer);
                }
                catch (Exception e)
                {
                    Answer(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, PayText.F("inner exception, cannot pay,ex:{0}", e.Message), "");
                }
            });
        }
        catch (Exception e)
        {
            Answer(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, PayText.F("inner exception, cannot pay,ex:{0}", e.Message), "");
        }
    }

    /// <summary>The internal channel's dialog that minors may not pay.</summary>
    private static void ShowMinorsPayTips()
    {
        try
        {
            using var cls = new Android.AndroidJavaClass(InternalSDK.JavaClassName);
            using var sdk = cls.CallStatic<Android.AndroidJavaObject>("getInstance");
            sdk?.Call("showMinorsPayTips", CommonUtil.GetAndroidCurrentActivity());
        }
        catch (Exception e)
        {
            // A dialog that cannot be shown is only logged, so BuyItem still gives its refusal to
            // the game.
            L("showMinorsPayTips failed: " + e.Message);
        }
    }

    /// <summary>
    /// For the ANDROID provider the actual pay provider is the one the channel reports; other
    /// providers stand for themselves. An empty report throws, since an order cannot be created
    /// without a provider name; the callers up the chain turn that into an answer.
    /// </summary>
    private static string RealProviderOf(BuyItemInfo info)
    {
        if (info.Provider != SDKPayV3Proxy.Provider.ANDROID) return info.Provider ?? "";
        string ccn = OrvSdk.GetProviderFromCcn();
        return string.IsNullOrEmpty(ccn) ? throw new InvalidOperationException("the channel reports no pay provider") : ccn;
    }

    /// <summary>
    /// Resets the channel's extra pay info after a failed purchase, so the choice made for it does
    /// not carry over. The pattern reads as "WECHAT or ALIPAY" as a whole, and both cases also
    /// require the ANDROID provider.
    /// </summary>
    private static void ClearChosenPayType(BuyItemInfo info, string realProvider)
    {
        if (info.Provider == SDKPayV3Proxy.Provider.ANDROID && realProvider is SDKPayV3Proxy.Provider.WECHAT or SDKPayV3Proxy.Provider.ALIPAY)
            OrvSdk.Call(OrvSdk.Action.SetPayExtraInfo, "");
    }

    /// <summary>
    /// Second stage of BuyItem. Any code but success means an older order may still be open, so no
    /// new one is created and the game gets IAS_ERROR_CREATE_ORDER_FAILURE.
    /// </summary>
    private static void CheckFinished(BuyItemInfo info, SDKPayV3ErrorCode code, string? message, object? data, string? productGroupName, BuyItemCallBack answer)
    {
        L(PayText.F("PayV3 BuyItem.CheckLocalOrderList finish,code:{0},msg:{1},data:{2}", PayText.Code(code), message, data));
        string realProvider = RealProviderOf(info);
        if (code != SDKPayV3ErrorCode.IAS_SUCCESS)
        {
            ClearChosenPayType(info, realProvider);
            string text = PayText.F("Cancel order failure, can not create new order. code:{0},msg:{1},data:{2},info={3}", PayText.Code(code), message, data, info);
            L(text);
            answer(SDKPayV3ErrorCode.IAS_ERROR_CREATE_ORDER_FAILURE, text, data);
            Event(Upload.CN_ORV_BUY, PayText.Code(SDKPayV3ErrorCode.IAS_ERROR_CREATE_ORDER_FAILURE), text, info.Provider);
            Batch("cp_pay_buy_item_callback", text, info.Provider);
            return;
        }
        L("To create order after check local order list.");
        L("PayV3 BuyItem createOrder start, realProvider: " + realProvider);
        // Without a pay configuration the environment is sent as empty text.
        string env = (GlobalUtil.sPayConfig as PayConfig)?.PayEnvironment ?? "";
        // CreateOrder is asynchronous, so its exceptions end up in the task and would not reach
        // the caller's try; AnswerIfFailed waits for the task and passes them on to the game.
        AnswerIfFailed(CreateOrder(info.ClientID, info.AccountID, info.ServerID, realProvider, info.PayToken, info.ProductID, info.Quantity, info.ShopProductKey,
            (success, msg, body) => OrderCreated(info, realProvider, success, msg, body, answer),
            info.CPProduct, info.CharacterID, info.ExtensionInfo, env, info.UrlScheme, info.CountryCode, productGroupName), answer).Forget();
    }

    /// <summary>
    /// May resume on another thread, which is why the answer passed in must do its own move to the
    /// main thread, as BuyItem's does. Cancellation is not answered and stays in the returned task.
    /// </summary>
    private static async Task AnswerIfFailed(Task createOrder, BuyItemCallBack answer)
    {
        try { await createOrder.ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            answer(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, PayText.F("inner exception, cannot pay,ex:{0}", e.GetBaseException().Message), "");
        }
    }

    /// <summary>
    /// Third stage, run when the create request replies. A true success flag only says that the
    /// request went through; the reply may still lack an order id, which HandleBuyItem checks.
    /// </summary>
    private static void OrderCreated(BuyItemInfo info, string realProvider, bool success, string? message, object? data, BuyItemCallBack answer)
    {
        string? body = MiniJSON.ToText(data);
        try
        {
            L(PayText.F("PayV3 BuyItem createOrder Finish, after check local order list.success={0} message={1} realProvider={2} data={3}", PayText.Bool(success), message, realProvider, body));
            Batch("sdk_create_order_callback", PayText.F("success: {0}, message: {1}, data: {2}", PayText.Bool(success), message, body), info.Provider);
            if (!success)
            {
                ClearChosenPayType(info, realProvider);
                string text = PayText.F("Fail create ORV order.message={0},data={1},info={2}", message, body, info);
                L(text);
                answer(SDKPayV3ErrorCode.IAS_ERROR_CREATE_ORDER_FAILURE, text, data);
                Event(Upload.CN_ORV_BUY, PayText.Code(SDKPayV3ErrorCode.IAS_ERROR_CREATE_ORDER_FAILURE), text, info.Provider);
                Batch("cp_pay_buy_item_callback", text, info.Provider);
                return;
            }
            L("Finish request create order.realProvider=" + realProvider);
            HandleBuyItem(data, info, answer);
        }
        catch (Exception e)
        {
            // Also reached when HandleBuyItem throws, for example while saving the order list.
            ClearChosenPayType(info, realProvider);
            string text = PayText.F("Exception create ORV order. e={0} message={1} stackTrace={2} data={3} info={4}", e.Message, message, e.StackTrace, body, info);
            L(text);
            answer(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, text, null);
            Event(Upload.CN_ORV_BUY, PayText.Code(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR), text, info.Provider);
            Batch("cp_pay_buy_item_callback", text, info.Provider);
        }
    }

    /// <summary>
    /// Makes room for a new purchase by cancelling an order still open in the local list. Success
    /// means that nothing open was found or that the cancel was accepted. A call made while another
    /// check waits for its reply is refused at once, not queued.
    /// </summary>
    public static void CheckLocalOrderList(GeneralCallback? callback)
    {
        if (_checkLockFlag)
        {
            callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, CheckBusyMessage, "");
            return;
        }
        // Held until the cancel reply arrives, so every way out has to release it; a path that did
        // not would make each later check in this run answer busy.
        _checkLockFlag = true;
        try
        {
            var dict = GetOrderDict();
            if (dict.Count == 0)
            {
                // Released before the callback, so that code started from the callback can run a
                // check itself.
                _checkLockFlag = false;
                callback?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "Local order is empty.", "");
                return;
            }
            // Expired entries go first, so a stale pending order never blocks a new purchase.
            RemoveExpiredOrder(dict, 3);
            string? pending = null;
            // An entry counts as open when its ORDER_CANCEL text is "0". There is no break, so
            // with two open entries A and B, in that order, B is the one cancelled.
            foreach (var pair in dict)
                if (pair.Value is Dictionary<string, object?> entry && MiniJSON.SafeGetString(entry, ORDER_CANCEL) == "0") pending = pair.Key;
            if (pending == null)
            {
                _checkLockFlag = false;
                callback?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "", "");
                return;
            }
            CancelOrder(pending, (success, message, data) =>
            {
                try
                {
                    if (success)
                    {
                        // The local entry goes only after the service accepted the cancel; on
                        // failure it stays and the next check finds it again.
                        DeleteOrder(pending);
                        L("Delete canceled order while check local order list." + pending);
                        _checkLockFlag = false;
                        callback?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "Success", "");
                    }
                    else
                    {
                        _checkLockFlag = false;
                        callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_CANCEL_ORDER_FAILURE, "Fail cancel order.message=" + message, data);
                    }
                }
                finally
                {
                    // Releases the flag also when DeleteOrder throws before either branch has done
                    // so.
                    _checkLockFlag = false;
                }
            }, "Prevent the inability to create a new order and cancel the current order.");
        }
        catch
        {
            _checkLockFlag = false;
            // Rethrown for the caller to report; BuyItem turns it into an error answer.
            throw;
        }
    }

    /// <summary>
    /// Collects the order fields, lets the provider adjust them and posts them. The task ends once
    /// the post has been handed to the main thread; the service's reply comes through CallBack.
    /// </summary>
    public static async Task CreateOrder(string? ClientID, string? AccountID, string? ServerID, string? Provider, string? PayToken, string? ProductID, string? Quantity,
        string? ShopProductKey, SDKPayV3CallBack? CallBack, string? CPProduct, string? CharacterID, string? ExtensionInfo, string? env, string? UrlScheme,
        string? CountryCode, string? productGroupName)
    {
        // The pay token is deliberately absent from this record although it is sent to the
        // service.
        Batch("sdk_create_order", "ClientID: " + ClientID + ", AccountID: " + AccountID + ", ServerID: " + ServerID + ", Provider: " + Provider + ", ProductID: " + ProductID
            + " ,Quantity: " + Quantity + ", ShopProductKey: " + ShopProductKey + ", CPProduct: " + CPProduct + ", CharacterID: " + CharacterID + ", ExtensionInfo: "
            + ExtensionInfo + ", env: " + env + ", CountryCode: " + CountryCode + ", UrlScheme: " + UrlScheme + ", productGroupName: " + productGroupName, Provider);
        // Nulls become "" so that each key is present in the request whatever the game left out.
        var parameters = new Dictionary<string, object?>
        {
            ["client_id"] = ClientID ?? "",
            ["account_id"] = AccountID ?? "",
            ["server_id"] = ServerID ?? "",
            ["provider"] = Provider ?? "",
            ["pay_token"] = PayToken ?? "",
            ["product_id"] = ProductID ?? "",
            ["quantity"] = Quantity ?? "",
            ["shop_product_key"] = string.IsNullOrWhiteSpace(ShopProductKey) ? "" : ShopProductKey,
            ["cp_product"] = CPProduct ?? "",
            ["character_id"] = CharacterID ?? "",
            ["ext_info"] = ExtensionInfo ?? "",
            ["env"] = env ?? "",
        };
        // May wait for a network lookup of the country, so the code after it can be running later
        // and on another thread.
        parameters["channel_ext_info"] = await CreateChannelExtInfo(Provider, UrlScheme, CountryCode).ConfigureAwait(true);
        parameters["user_ip"] = CommonUtil.GetIP();
        parameters["goods_group_name"] = productGroupName ?? "";
        // FLEXION alone sends a "payment_channel", taken from its provider object; with no such
        // object registered the key is left out.
        if (Provider == SDKPayV3Proxy.Provider.FLEXION)
        {
            L("GetExtraParams");
            if (SDKPayV3Proxy.P(Provider) is { } flexion)
            {
                string extra = flexion.GetExtraParams() ?? "";
                L("extraParams: " + extra);
                parameters["payment_channel"] = extra;
            }
        }
        // Runs after the fields are filled in, so the hook sees the complete request and may
        // replace any value in it.
        if (SDKPayV3Proxy.P(Provider) is IBeforeCreateOrder hook) hook.BeforeCreateOrder(parameters);
        // The request callback arrives on the main thread; the await above may have resumed elsewhere.
        OnMain(() =>
        {
            Post("/clientorder/create", parameters, CallBack, null);
            L("Posted create order." + PayText.RedactJson(parameters));
        });
    }

    /// <summary>
    /// Builds the provider-specific part of the order as JSON text: the bundle id for CATAPPULT,
    /// the return address and account details for AGGREGATE, and "" for other providers.
    /// </summary>
    public static async Task<string> CreateChannelExtInfo(string? provider, string? urlScheme, string? countryCode)
    {
        if (provider == SDKPayV3Proxy.Provider.CATAPPULT)
            return MiniJSON.Serialize(new Dictionary<string, object?> { ["bundle_id"] = CommonUtil.GetBundleId() });
        if (provider != SDKPayV3Proxy.Provider.AGGREGATE) return "";
        string returnUrl = PayConfig.PayH5ReturnUrl;
        string country = countryCode ?? "";
        // A country given by the game wins. The lookup by IP is only a fallback, and its failure
        // leaves the country empty instead of stopping the order.
        if (string.IsNullOrWhiteSpace(country))
        {
            try { country = await GetCountryCodeViaIP().ConfigureAwait(true); }
            catch (Exception e) { L("country lookup failed: " + e.Message); country = ""; }
        }
        var account = SDKAuth.AuthResultInfo;
        string returnParams = MiniJSON.Serialize(new Dictionary<string, object?> { ["lang"] = AggregatePay.GetCurrentLanguage() ?? "", ["url_scheme"] = urlScheme ?? "" });
        // Packs language and URL scheme into the last path segment of the return address, with the
        // "=" padding trimmed below. For example, {"lang":"en","url_scheme":""} is 29 bytes, which
        // give 40 base64 characters ending in one "=", so 39 are sent; whoever decodes it must
        // restore the padding.
        if (!string.IsNullOrWhiteSpace(returnParams)) returnParams = Convert.ToBase64String(Encoding.UTF8.GetBytes(returnParams));
        return MiniJSON.Serialize(new Dictionary<string, object?>
        {
            ["return_url"] = returnUrl + "/" + returnParams.TrimEnd('='),
            ["country_code"] = country,
            ["account_email"] = account?.account_email ?? "",
            ["acc_create_at"] = account?.acc_create_at ?? "",
            ["account_phone"] = account?.GetAccountPhoneNumber() ?? "",
        });
    }

    /// <summary>
    /// Reads the create-order reply and takes one of four ways: browser payment, purchase by the
    /// provider object, an error for an unregistered provider, or a failure when no order id came
    /// back.
    /// </summary>
    public static void HandleBuyItem(object? data, BuyItemInfo? info, BuyItemCallBack? callBack)
    {
        Batch("sdk_pay_buy_item", info?.ToString() ?? "", info?.Provider);
        // A reply that is no JSON object gives null, which reads as an empty order id and ends in
        // the failure branch below.
        var answer = MiniJSON.Deserialize(MiniJSON.ToText(data)) as Dictionary<string, object?>;
        string orderId = MiniJSON.SafeGetString(answer, "order_id");
        L("PayV3 HandleBuyItem orderID:" + orderId);
        info ??= new BuyItemInfo();
        if (orderId.Length >= 2)
        {
            // Outside the domestic channels the ANDROID provider can stand for another one, named
            // by the global SDK. An empty name means that info.Provider itself applies.
            string globalProvider = info.Provider == SDKPayV3Proxy.Provider.ANDROID && !OrvSdk.IsDomesticChannel() ? GlobalSDK.Instance.GetGlobalPayProvider() ?? "" : "";
            string realProvider = !string.IsNullOrWhiteSpace(globalProvider) ? globalProvider : info.Provider ?? "";
            // Used for logs and reports only; the provider object below is still looked up by
            // info.Provider.
            if (realProvider == SDKPayV3Proxy.Provider.GOOGLE_CHANNEL_PAY) realProvider = SDKPayV3Proxy.Provider.GOOGLE_PAY;
            L("Handle buy item.provider=" + info.Provider + " globalPayProvider=" + globalProvider + " realProvider=" + realProvider);
            if (info.Provider == SDKPayV3Proxy.Provider.AGGREGATE || globalProvider == SDKPayV3Proxy.Provider.AGGREGATE)
            {
                // For aggregate payments success means that the order exists, not that it was
                // paid. The game gets the order id here, and the order is not written to the local
                // list.
                callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "create order success", orderId);
                AggregatePay.GotoBrowser(info, orderId);
                return;
            }
            info.PaymentURL = MiniJSON.SafeGetString(answer, "payment_url");
            info.PrepayInfo = MiniJSON.SafeGetString(answer, "prepay_info");
            var dict = GetOrderDict();
            // Saved before the store purchase starts, so an order interrupted half-way still has a
            // local entry that a later check can find.
            dict[orderId] = EntryOf(info, withState: true);
            SaveOrderDict(dict);
            if (SDKPayV3Proxy.P(info.Provider) is { } provider)
            {
                L("PayV3 HandleBuyItem thirdChannelBuy start, orderID:" + orderId);
                // The provider may answer on any thread, so only the game's callback is moved to
                // the main thread. The result is logged whatever its code; failures are also
                // uploaded as events.
                provider.Buy(info, orderId, (code, message, result) =>
                {
                    string text = PayText.F("third_result: {0}, third_message: {1}, third_data: {2}", PayText.Code(code), message, MiniJSON.ToText(result));
                    Batch("sdk_pay_buy_item_callback", text, realProvider);
                    L("PayV3 HandleBuyItem thirdChannelBuy finish,orderId:" + orderId + ",msg:" + text);
                    OnMain(() => callBack?.Invoke(code, message, result));
                    SendPayLog(code, realProvider, orderId, result);
                    if (code != SDKPayV3ErrorCode.IAS_SUCCESS)
                    {
                        Event(Upload.CN_CHANNEL_BUY, PayText.Code(code), "provider=" + info.Provider + ",third_message=" + message + ", orderID=" + orderId, realProvider);
                        Batch("cp_pay_buy_item_callback", "provider=" + info.Provider + ", third_message=" + message + ", orderID=" + orderId, realProvider);
                    }
                }, data);
                return;
            }
            // No provider object is registered under this name, so nothing can take the payment
            // and the game is told with a code of its own.
            SendPayLog(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, realProvider, orderId, "");
            callBack?.Invoke(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, info.Provider + " channel not exist! ", data);
            Batch("cp_pay_buy_item_callback", info.Provider + " channel not exist! ", realProvider);
            return;
        }
        string errorMsg = MiniJSON.SafeGetString(answer, "error_msg");
        var code = SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR;
        // Text that is missing or not a number leaves subCode at 0, and the message text then
        // decides alone.
        long.TryParse(MiniJSON.SafeGetString(answer, "sub_error_code"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long subCode);
        // Either sign is enough to treat the refusal as an unpaid order that blocks the new one.
        if (subCode == 13001 || errorMsg.Contains("already has unpaid", StringComparison.Ordinal))
        {
            string queryProvider = info.Provider == SDKPayV3Proxy.Provider.ANDROID ? OrvSdk.GetProviderFromCcn() : info.Provider ?? "";
            // Cancels the unpaid orders in the background. The game is answered below without
            // waiting for it and has to start the purchase again itself.
            QueryNotVerifyOrder(info.ClientID, info.AccountID, info.ServerID, queryProvider, (ok, _, body) =>
            {
                // A failed query or a reply without an "order_list" array ends the clean-up
                // quietly; the game already has its error code.
                if (!ok || MiniJSON.Deserialize(MiniJSON.ToText(body)) is not Dictionary<string, object?> reply || reply.GetValueOrDefault("order_list") is not List<object?> orders) return;
                foreach (var order in orders)
                    if (order is Dictionary<string, object?> o && o.ContainsKey("order_id"))
                        CancelOrder(MiniJSON.SafeGetString(o, "order_id"), null, "");
            });
            code = SDKPayV3ErrorCode.IAS_ERROR_HAS_UNPAID_ORDER;
        }
        string failure = "Create order failed, try again later, message: " + errorMsg;
        callBack?.Invoke(code, failure, data);
        Event(Upload.CN_ORV_BUY, PayText.Code(code), failure, info.Provider);
        Batch("cp_pay_buy_item_callback", failure, info.Provider);
    }

    /// <summary>
    /// Asks the service for the unpaid orders of one account, server and provider. The provider's
    /// hook may change the parameters just before they are sent.
    /// </summary>
    public static void QueryNotVerifyOrder(string? ClientID, string? AccountID, string? ServerID, string? Provider, SDKPayV3CallBack CallBack)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["client_id"] = ClientID ?? "",
            ["account_id"] = AccountID ?? "",
            ["server_id"] = ServerID ?? "",
            ["provider"] = Provider ?? "",
        };
        if (SDKPayV3Proxy.P(Provider) is IBeforeQueryNotVerifyOrder hook) hook.BeforeQueryNotVerifyOrder(parameters);
        Get("/unpaid/clientorder", parameters, CallBack);
        L("Request GET QueryNotVerifyOrder." + MiniJSON.Serialize(parameters));
    }

    /// <summary>
    /// Cancels on the service only and leaves the local list alone; a caller that keeps a local
    /// entry has to delete it on success, as HandleCancelOrder does.
    /// </summary>
    public static void CancelOrder(string? OrderID, SDKPayV3CallBack? CallBack, string? Reason) =>
        Post("/cancel/clientorder", new Dictionary<string, object?> { ["order_id"] = OrderID ?? "", ["reason"] = Reason ?? "" }, CallBack, null);

    /// <summary>
    /// Cancels on the service first and deletes the local entry only when that succeeded, so a
    /// failed cancel can be tried again. The callback gets just the success flag, without the
    /// service's message.
    /// </summary>
    public static void HandleCancelOrder(string? orderID, string? reason, SDKPayV3Proxy.CancelOrderCallBack? callBack) =>
        CancelOrder(orderID, (success, _, _) =>
        {
            if (success) DeleteOrder(orderID);
            callBack?.Invoke(success);
        }, reason);
}
