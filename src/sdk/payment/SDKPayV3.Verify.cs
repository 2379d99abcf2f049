/*
 * Verifies a purchase proof with the payment server and reports one outcome to each waiting
 * callback. HandleVerifyOrder creates or joins a chain, and Attempt sends one request for it: the
 * ordinary verification, or the order-id route for Google purchases with no pay token. The reply
 * handlers, VerifyFinished and HonourFinished, then either call Finish, which closes the chain and
 * answers its callbacks, or call Retry, which runs Attempt again after a pause. Running chains and
 * retry delays live in PayRunState.Current, and the table of chains is locked whenever it is read
 * or changed. Store purchases are consumed only after the server's reply allows it.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

public partial class SDKPayV3
{
    /// <summary>
    /// Bounds the requests of a chain, the first included: counts 0 to 9 each send one, and the
    /// attempt that reaches 10 ends the chain without sending.
    /// </summary>
    public const int VERIFY_ORDER_RETRY_MAX = 10;

    public const int VerifiedCode = 2000;
    /// <summary>
    /// Delivered with success = true, because the server did answer. A callback must compare the
    /// code with VerifiedCode to know that the purchase was accepted.
    /// </summary>
    public const int RefusedCode = 2001;
    public const int RetriesUsedUpCode = 2008;
    public const int InternalErrorCode = 2009;

    /// <summary>The chains now running, by order id: a second verification of the same order joins the running one.</summary>
    private static Dictionary<string, VerifyChain> sRunningChains => PayRunState.Current.RunningChains;

    /// <summary>The shortest and longest pause before a retry, in seconds of the engine clock.</summary>
    public static double RetryDelayMin { get => PayRunState.Current.RetryDelayMin; set => PayRunState.Current.RetryDelayMin = value; }
    /// <summary>
    /// Both limits are read when a retry is scheduled, so a new value affects the next pause of a
    /// running chain but not one already waiting.
    /// </summary>
    public static double RetryDelayMax { get => PayRunState.Current.RetryDelayMax; set => PayRunState.Current.RetryDelayMax = value; }

    /// <summary>
    /// Starts the verification of a purchase proof (a JSON object text) for the provider registered under
    /// <paramref name="provider"/>. The callback gets exactly one outcome: 2000 verified, 2001 refused, 2008 retries
    /// used up, 2009 an internal error. Headers go with the first request only. Call on the main thread.
    /// </summary>
    public static void HandleVerifyOrder(string? data, string provider, OnOrvFinish<string?>? callback, Dictionary<string, object?>? headers = null)
    {
        data ??= "";
        string orderId = MiniJSON.SafeGetString(MiniJSON.Deserialize(data) as Dictionary<string, object?>, "order_id");
        VerifyChain chain;
        lock (sRunningChains)
        {
            // A proof without an order id cannot be matched to another, so it is neither looked up
            // nor registered and gets a chain of its own.
            if (orderId.Length > 0 && sRunningChains.TryGetValue(orderId, out var running))
            {
                // The joining call adds only its callback. Its own data, provider and headers are
                // dropped, and it receives the result of the proof that started the chain.
                if (callback != null) running.Callbacks.Add(callback);
                L("Verification of order " + orderId + " is already running; joined it.");
                return;
            }
            // Lookup and registration share one lock, so two calls for the same order cannot both
            // start a chain.
            chain = new VerifyChain(data, provider, orderId);
            if (callback != null) chain.Callbacks.Add(callback);
            if (orderId.Length > 0) sRunningChains[orderId] = chain;
        }
        // Runs outside the lock and directly on the caller's thread, whereas retries go through
        // OnMain.
        Attempt(chain, false, headers);
    }

    /// <summary>
    /// Closes the chain and passes the same outcome to its callbacks in the order they were added.
    /// An attempt path must end in either this or Retry, never both, or the game would be answered
    /// twice.
    /// </summary>
    private static void Finish(VerifyChain chain, bool success, int code, string? message, string? data)
    {
        List<OnOrvFinish<string?>> callbacks;
        lock (sRunningChains)
        {
            // Removes the entry only if it still belongs to this chain, so a later chain for the
            // same order is left registered.
            if (chain.OrderId.Length > 0 && sRunningChains.TryGetValue(chain.OrderId, out var running) && running == chain) sRunningChains.Remove(chain.OrderId);
            // Copied under the lock that removes the entry: a concurrent call either gets its
            // callback into this copy or finds no entry and starts a new chain.
            callbacks = new List<OnOrvFinish<string?>>(chain.Callbacks);
        }
        // The callbacks run after the lock is released, so game code may start another
        // verification of the same order from inside its callback.
        OnMain(() =>
        {
            foreach (var callback in callbacks) callback(success, code, message, data);
        });
    }

    // The chain counts its own attempts (the count is part of its log and event lines); the helper only paces them.
    private static void Retry(VerifyChain chain) =>
        Engine.Retry.After(Engine.RetryPolicy.Jittered(VERIFY_ORDER_RETRY_MAX, RetryDelayMin, RetryDelayMax), 1, () => OnMain(() => Attempt(chain, true, null)));

    private static void StateRecord(string code, string errMsg, string data) =>
        RequestLog(new Dictionary<string, object?> { ["code"] = code, ["errMsg"] = errMsg, ["data"] = data });

    /// <summary>
    /// Makes one attempt from scratch: the proof is parsed and the order record looked up again
    /// each time, so a retry uses whatever the record holds by then. Headers are null on a retry.
    /// </summary>
    private static void Attempt(VerifyChain chain, bool isRetry, Dictionary<string, object?>? headers)
    {
        string data = chain.Data, provider = chain.Provider;
        // For log and event lines only; requests are built from the unredacted data.
        string redacted = PayText.Redact(data);
        try
        {
            L(PayText.F("Handle verify order. isRetry={0} provider={1} data={2}", PayText.Bool(isRetry), provider, redacted));
            Batch("sdk_pay_verify_order", PayText.F("isRetry:{0} data: {1}", PayText.Bool(isRetry), redacted), provider);
            // Sent before the count is raised, so it carries the previous attempt's number: the
            // first retry reports retryCount=0 here and retryCount=1 in the start event below.
            Event(Upload.CN_PREPARE_VERIFY_ORDER, "0", PayText.F("prepare start verify order.isRetry={0} ", PayText.Bool(isRetry)) + PayText.F("provider={0} retryCount={1}.data: {2}", provider, chain.RetryCount, redacted), provider);
            // A first attempt sets 0 and each retry adds one, before the limit is tested.
            chain.RetryCount = isRetry ? chain.RetryCount + 1 : 0;
            if (chain.RetryCount >= VERIFY_ORDER_RETRY_MAX)
            {
                L(PayText.F("Fail handle verify order while retry count maxed. isRetry={0} verifyOrderRetryCount={1} data={2}", PayText.Bool(isRetry), chain.RetryCount, redacted));
                StateRecord("HandleVerifyOrderFailed-maxRetryCount", "Fail handle verify order while retry count maxed.", data);
                Finish(chain, false, RetriesUsedUpCode, PayText.F("Retry count maxed. isRetry={0} ", PayText.Bool(isRetry)) + PayText.F("verifyOrderRetryCount={0} data={1}", chain.RetryCount, data), null);
                return;
            }
            var proof = MiniJSON.Deserialize(data) as Dictionary<string, object?>;
            string orderId = MiniJSON.SafeGetString(proof, "order_id");
            string productId = MiniJSON.SafeGetString(proof, "product_id");
            var info = BuyItemInfo.DictToBuyItemInfo(GetOrderInfoFromList(orderId));
            // The "or" belongs to the "is" pattern and binds tighter than &&, so the missing token
            // is required for both Google providers. Other providers go on to the ordinary request
            // even without a token.
            if (string.IsNullOrEmpty(info.PayToken) && provider is SDKPayV3Proxy.Provider.GOOGLE_PAY or SDKPayV3Proxy.Provider.GOOGLE_CHANNEL_PAY)
            {
                L("To honour ext with order id.orderID=" + orderId + " cp_product=" + productId + " provider=" + provider + " " + PayText.F(" tokenLength={0}", (info.PayToken ?? "").Length));
                HonourExtWithOrderId(provider, orderId, CreateIapInfo(data), (success, message, body) => HonourFinished(chain, info, orderId, success, message, body), headers);
                return;
            }
            // The payload comes from the proxy of the provider stored in the order record, not the
            // one passed in, and is built before the defaults below are filled in. With no such
            // proxy it is empty.
            string payload = SDKPayV3Proxy.P(info.Provider)?.CreatePayload(info, data) ?? "";
            // An id of five characters or fewer counts as missing: "12345" is replaced by the
            // game's own id, "123456" is kept.
            if (string.IsNullOrEmpty(info.ClientID) || info.ClientID.Length <= 5) info.ClientID = GameClientId;
            if (string.IsNullOrEmpty(info.CPProduct)) info.CPProduct = productId;
            if (string.IsNullOrEmpty(info.ProductID)) info.ProductID = productId;
            if (string.IsNullOrEmpty(info.Quantity)) info.Quantity = "1";
            Event(Upload.CN_VERIFY_ORDER, "0", PayText.F("start verify order.isRetry={0} ", PayText.Bool(isRetry)) + PayText.F("provider={0} retryCount={1}.data: {2}", provider, chain.RetryCount, redacted), provider);
            // The substitute for ANDROID goes only into the request and its hook lookup; events
            // and the reply handler keep using the chain's provider.
            string realProvider = provider == SDKPayV3Proxy.Provider.ANDROID ? OrvSdk.GetProviderFromCcn() : provider;
            L("Verify order.ProductID=" + info.ProductID + " Quantity=" + info.Quantity + " realProvider=" + realProvider + " provider=" + info.Provider + " ClientID=" + info.ClientID + " CPProduct=" + info.CPProduct + " payload=" + TokenMask.Of(payload));
            VerifyOrder(info.ClientID, realProvider, info.PayToken, info.ProductID, info.Quantity, payload, info.CPProduct,
                (success, message, body) => VerifyFinished(chain, info, orderId, isRetry, success, message, body), info.ExtensionInfo, headers);
        }
        catch (Exception e)
        {
            // The log line is masked by L; the game's answer carries the proof as the game sent it.
            string text = PayText.F("Exception verify order.e={0} isRetry={1} provider={2} retryCount={3} data={4}", e.Message, PayText.Bool(isRetry), provider, chain.RetryCount, data);
            L(text);
            Event(Upload.CN_VERIFY_ORDER_FAILED, "-2", e.ToString(), provider);
            // An exception while preparing or posting ends the chain at once, with no retry.
            Finish(chain, false, InternalErrorCode, text, null);
            StateRecord("HandleVerifyOrderFailed-Exception", PayText.F("Exception verify order.e:{0}", e), data);
        }
    }

    /// <summary>
    /// Sorts the reply to an ordinary verification. A failed call is retried; an answered one is
    /// judged by error_code and need_remove_order, and the callbacks get the proof back as data,
    /// not the server's reply.
    /// </summary>
    private static void VerifyFinished(VerifyChain chain, BuyItemInfo info, string orderId, bool isRetry, bool success, string? message, object? body)
    {
        string data = chain.Data, provider = chain.Provider, redacted = PayText.Redact(data);
        string? text = MiniJSON.ToText(body);
        L(PayText.F("Finish verify order. success={0}  {1} {2} ", PayText.Bool(success), message, PayText.Redact(text)) + info.ProductID);
        Batch("sdk_pay_verify_order_callback", PayText.F("v_success: {0}, v_mesage: {1}, v_data: {2}", PayText.Bool(success), message, text), provider);
        if (!success)
        {
            L(PayText.F("Failed verify order in PAYV3.success={0} message={1} isRetry={2} provider={3} retryCount={4} orderId={5} data={6}", PayText.Bool(success), message, PayText.Bool(isRetry), provider, chain.RetryCount, orderId, redacted));
            Event(Upload.CN_VERIFY_ORDER_FAILED, "-1", string.IsNullOrEmpty(message) ? text : message, provider);
            L("Error verify order." + PayText.Bool(success) + message + PayText.Redact(text));
            Retry(chain);
            return;
        }
        Event(Upload.CN_FINISH_VERIFY_ORDER, "0", PayText.F("Finish verify order.isRetry={0} ", PayText.Bool(isRetry)) + PayText.F("provider={0} retryCount={1} v_mesage: {2}, v_data: {3} data: {4}", provider, chain.RetryCount, message, text, redacted), provider);
        var reply = MiniJSON.Deserialize(text) as Dictionary<string, object?>;
        string errorCode = MiniJSON.SafeGetString(reply, "error_code");
        bool remove = IsTrue(reply?.GetValueOrDefault("need_remove_order"));
        L(PayText.F("Finish verify order in PAYV3.success={0} errorCode={1} message={2} isRetry={3} provider={4} retryCount={5} orderId={6} data={7}", PayText.Bool(success), errorCode, message, PayText.Bool(isRetry), provider, chain.RetryCount, orderId, redacted));
        var proxy = SDKPayV3Proxy.P(provider);
        // Tested before the removal flag, so a 5004 reply is retried even if it also sets
        // need_remove_order.
        if (errorCode == "5004")
        {
            Retry(chain);
        }
        else if (errorCode == "0" || remove)
        {
            proxy?.VerifySuccess(info.CPProduct, orderId, data);
            proxy?.ConsumeProduct(info.CPProduct, orderId, data);
            Finish(chain, true, VerifiedCode, message, data);
        }
        else if (errorCode == "5017")
        {
            // Posted without a callback, so the outcome below does not depend on whether the
            // upload succeeds.
            ExceptionUpload(provider, data, null);
            proxy?.VerifySuccess(info.CPProduct, orderId, data);
            // The store record of a Google Play purchase is final here; nothing will verify it again.
            if (provider == SDKPayV3Proxy.Provider.GOOGLE_PAY) proxy?.ConsumeProduct(info.CPProduct, orderId, data);
            Finish(chain, true, VerifiedCode, message, data);
        }
        else
        {
            Finish(chain, true, RefusedCode, message, data);
            StateRecord("HandleVerifyOrderFailed-VerifyOrder", PayText.F("response error rData:{0} rMsg={1} provider={2} retryCount={3} orderId={4}", text, message, provider, chain.RetryCount, orderId), data);
        }
    }

    /// <summary>
    /// Sorts the reply to the order-id request. Only need_remove_order decides between verified and
    /// refused; error_code is not read, so a retry happens only when the call itself fails. Unlike
    /// VerifyFinished, it hands the server's reply text to the callbacks as data.
    /// </summary>
    private static void HonourFinished(VerifyChain chain, BuyItemInfo info, string orderId, bool success, string? message, object? body)
    {
        string provider = chain.Provider;
        string? text = MiniJSON.ToText(body);
        L("Finish honour ext with order id." + PayText.Bool(success) + message + orderId);
        Batch("sdk_pay_verify_order_callback", PayText.F("v_success: {0}, v_mesage: {1}, v_data: {2}", PayText.Bool(success), message, text), provider);
        if (!success)
        {
            L(PayText.F("Fail honour ext with order id. success={0}  message={1} orderID={2} data={3}", PayText.Bool(success), message, orderId, PayText.Redact(text)));
            Retry(chain);
            return;
        }
        L(PayText.F("Succeed honour ext with order id. success={0} message={1} orderID={2} data={3}", PayText.Bool(success), message, orderId, PayText.Redact(text)));
        var reply = MiniJSON.Deserialize(text) as Dictionary<string, object?>;
        if (IsTrue(reply?.GetValueOrDefault("need_remove_order")))
        {
            SDKPayV3Proxy.P(provider)?.ConsumeProduct(info.CPProduct, orderId, chain.Data);
            Finish(chain, true, VerifiedCode, "Honour ext with order id.errorMsg=" + message, text);
        }
        else
        {
            Finish(chain, true, RefusedCode, "Honour ext with order id.errorMsg=" + message, text);
            StateRecord("HandleVerifyOrderFailed-HonourExt", PayText.F("response error msg:{0},data:{1}", message, text), chain.Data);
        }
    }

    /// <summary>
    /// Compares the value's text form, so a flag may arrive as a boolean, number or string. The
    /// match is exact: "TRUE" or "yes" counts as false.
    /// </summary>
    private static bool IsTrue(object? value) => MiniJSON.ToText(value) is "True" or "true" or "1";

    /// <summary>
    /// Posts a single verification and leaves the result to CallBack; joining and retrying belong
    /// to the chain methods. Null arguments become "", so every key is present in the request.
    /// </summary>
    public static void VerifyOrder(string? ClientID, string? Provider, string? PayToken, string? ProductID, string? Quantity, string? Payload, string? CPProduct,
        SDKPayV3CallBack? CallBack, string? ExtensionInfo, Dictionary<string, object?>? headers)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["client_id"] = ClientID ?? "",
            ["provider"] = Provider ?? "",
            ["pay_token"] = PayToken ?? "",
            ["product_id"] = ProductID ?? "",
            ["quantity"] = Quantity ?? "",
            ["cp_product"] = CPProduct ?? "",
            ["ext_info"] = ExtensionInfo ?? "",
            ["payload"] = Payload ?? "",
        };
        // The hook gets the same dictionary that is posted, so it must run before Post for its
        // changes to reach the server.
        if (SDKPayV3Proxy.P(Provider) is IBeforeVerifyOrder hook) hook.BeforeVerifyOrder("/order/honour/ext", parameters);
        Post("/order/honour/ext", parameters, CallBack, headers);
        L("Posted verify order." + PayText.RedactJson(parameters));
    }

    /// <summary>
    /// Identifies the purchase by order id and store data where no pay token is known. As in
    /// VerifyOrder, the provider's hook can adjust the parameters before they are posted.
    /// </summary>
    public static void HonourExtWithOrderId(string? provider, string? orderId, string? iapInfo, SDKPayV3CallBack? callBack, Dictionary<string, object?>? headers)
    {
        var parameters = new Dictionary<string, object?> { ["provider"] = provider ?? "", ["order_id"] = orderId ?? "", ["iap_info"] = iapInfo ?? "" };
        if (SDKPayV3Proxy.P(provider) is IBeforeVerifyOrder hook) hook.BeforeVerifyOrder("/order/honour/ext/without/paytoken", parameters);
        Post("/order/honour/ext/without/paytoken", parameters, callBack, headers);
        L("Posted honour ext with orderId." + PayText.RedactJson(parameters));
    }

    /// <summary>"iap_data=" + the store data + "&amp;signature=" + its signature, as they are; "" for a blank proof.</summary>
    public static string CreateIapInfo(string? JsonParam)
    {
        if (string.IsNullOrWhiteSpace(JsonParam)) return "";
        var proof = MiniJSON.Deserialize(JsonParam) as Dictionary<string, object?>;
        // For example, iap_data "A" and signature "B" give "iap_data=A&signature=B".
        return "iap_data=" + MiniJSON.SafeGetString(proof, "iap_data") + "&signature=" + MiniJSON.SafeGetString(proof, "signature");
    }

    public static void ExceptionUpload(string? Provider, string? ExceptionPayload, SDKPayV3CallBack? CallBack) =>
        Post("/order/exception/upload", new Dictionary<string, object?> { ["provider"] = Provider ?? "", ["exception_payload"] = ExceptionPayload ?? "" }, CallBack, null);
}
