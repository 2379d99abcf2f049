/*
 * Runs a Google Play purchase from the buyer's request to the answer. Buy caches the request and
 * either launches the billing flow through NativeBuyItem or starts setup first. New purchases and
 * those found by QueryPurchaseAsync both end in OnPurchasesUpdated, on the billing thread, which
 * passes successes to HandlePayResultSuccess and failures to HandlePayResultFailure, then answers
 * the buyer on the main thread. The order being paid for is kept as a pending entry in the
 * activity's preferences, so that a failure can cancel it with the pay service.
 */
using System;
using System.Collections.Generic;
using System.Net;
using Android;
using ORV.Utils;

namespace ORV;

public partial class SDKPayGplayProxy
{
    // Where the Android activity (and so its private preferences) is absent, the pending order is kept here.
    private string mPendingOrderFallback = "";

    /// <summary>
    /// Starts a purchase. The outcome comes through the callback later, from OnPurchasesUpdated or
    /// from an early failure in NativeBuyItem.
    /// </summary>
    public override void Buy(BuyItemInfo info, string? orderID, BuyItemCallBack? callBack, object? extension)
    {
        L("ORV=>GPay Buy Info:" + info);
        // Checked before the cached request is replaced, so a refusal leaves the callback of an
        // earlier purchase in place.
        if (!CommonUtil.Instance.isGooglePlayServicesAvailable(EngineActivity()))
        {
            OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, GlobalUtil.sGoogleServiceNotAvailable, ""));
            return;
        }
        // Cached before either branch, because OnPurchasesUpdated knows the buyer only through
        // _buyItemCallback and a purchase delayed by setup has nothing else to go by.
        _buyItemInfoCache = info;
        _orderIdCache = orderID;
        _buyItemCallback = callBack;
        if (_billingClientReady)
        {
            L("ORV=>GPay Buy...NativeBuyItem");
            isBuyItemSetup = false;
            // Looks for purchases the store still holds, since an in-app product that was paid for
            // but not consumed cannot be bought again. What it finds also passes through
            // OnPurchasesUpdated and so can reach this purchase's callback.
            QueryPurchaseAsync();
            NativeBuyItem(info, orderID, false);
        }
        else
        {
            L("ORV=>GPay Buy...startSetup");
            isBuyItemSetup = true;
            startSetup();
        }
        L("ORV<=GPay Buy");
    }

    /// <summary>
    /// Finds the native product for info.CPProduct and opens the store's purchase dialog.
    /// isSdkInternalInvoke marks a retry after a lost connection: if the service is disconnected
    /// again, OnPurchasesUpdated reports an error instead of reconnecting once more.
    /// </summary>
    public void NativeBuyItem(BuyItemInfo info, string? orderID, bool isSdkInternalInvoke)
    {
        L("ORV=>GPay NativeBuyItem ,orderID:" + orderID);
        // A repeated call turned down here, such as a double tap, opens no dialog and invokes no
        // callback.
        if (TooQuick("GP_NativeBuyItem", 200)) return;
        var self = _inst ?? this;
        try
        {
            // Filled by a successful product query; without one there is no native object to
            // launch with.
            if (mProductDetailsList == null)
            {
                self._buyItemCallback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, "Google NativeBuyItem error! Google sku details list is empty! ", "");
                return;
            }
            self.isSdkInternalInvokeBuyItem = isSdkInternalInvoke;
            int n = mProductDetailsList.Call<int>("size");
            L("ORV=>GPay NativeBuyItem sku details list size:" + n + ",Info.CPProduct:" + info.CPProduct + ",Info.ProductID:" + info.ProductID + ",Info.Provider:" + info.Provider + ",Info.CharacterID:" + info.CharacterID);
            AndroidJavaObject? product = null;
            // Runs to the end without stopping at a match, so if an id occurs twice the last one
            // is bought.
            for (int i = 0; i < n; i++)
            {
                var details = mProductDetailsList.Call<AndroidJavaObject>("get", i);
                string? id = details?.Call<string>("getProductId");
                L("ORV=>GPay NativeBuyItem product_id\uFF1A" + id + ",Info.CPProduct:" + info.CPProduct);
                if (string.Equals(id, info.CPProduct, StringComparison.Ordinal))
                {
                    product = details;
                    L("ORV=>GPay NativeBuyItem...if set buyItem");
                }
            }
            if (product == null)
            {
                L("ORV=>GPay NativeBuyItem...buyItem is null, return");
                _buyItemCallback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, "Google NativeBuyItem error! Product " + info.CPProduct + " not exist! ", "");
                return;
            }
            // The store returns this text with the purchase, and Record splits it again to learn
            // whose purchase it was.
            string account = ObfuscatedAccountId(info);
            // Clears the previous order before launching: if the launch throws, no stale entry is
            // left for a later failure to cancel by mistake.
            PutPendingOrder("");
            _googlePay?.LaunchBillingFlow(product, account, orderID, EngineActivity());
            // Written once the launch call has returned, as a map with one member: product "gem_1"
            // and order "A17" give {"gem_1":"A17"}. HandlePayResultFailure reads the order id back
            // from it.
            PutPendingOrder(MiniJSON.Serialize(new Dictionary<string, object?> { [info.CPProduct ?? ""] = orderID }));
            L("ORV=<GPay NativeBuyItem");
        }
        catch (Exception e)
        {
            L("ORV=<GPay NativeBuyItem ex:" + e.Message);
            var callBack = _buyItemCallback;
            OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "NativeBuyItem error! -> " + e, ""));
        }
    }

    /// <summary>The buyer as the store keeps it with the purchase: account, character and server.</summary>
    public static string ObfuscatedAccountId(BuyItemInfo info) => info.AccountID + "|" + info.CharacterID + "|" + info.ServerID;

    /// <summary>
    /// Null when there is no activity, which sends both PutPendingOrder and GetPendingOrder to
    /// mPendingOrderFallback.
    /// </summary>
    private AndroidJavaObject? Preferences() => EngineActivity()?.Call<AndroidJavaObject>("getPreferences", 0);

    /// <summary>
    /// Replaces the single pending entry; an empty value means that no order is pending.
    /// </summary>
    private void PutPendingOrder(string value)
    {
        var preferences = Preferences();
        if (preferences == null)
        {
            mPendingOrderFallback = value;
            return;
        }
        var editor = preferences.Call<AndroidJavaObject>("edit");
        editor.Call<AndroidJavaObject>("putString", ORV_PAY_ORDER, value);
        // commit writes to disk before it returns, so the entry outlives a process that ends while
        // the store's dialog is in front.
        editor.Call<bool>("commit");
    }

    /// <summary>
    /// Reads from the place PutPendingOrder writes to. A missing entry comes back as an empty
    /// string, never null, and names no order.
    /// </summary>
    private string GetPendingOrder()
    {
        var preferences = Preferences();
        return preferences == null ? mPendingOrderFallback : preferences.Call<string>("getString", ORV_PAY_ORDER, "") ?? "";
    }

    /// <summary>
    /// Asks the store for purchases the user already holds. Results that contain any are handled
    /// like a fresh purchase update, which is how a payment interrupted earlier still gets recorded
    /// and verified.
    /// </summary>
    public void QueryPurchaseAsync()
    {
        if (TooQuick("GP_QueryPurchase", 200)) return;
        HeartBeatCallback(null, null);
        L("ORV=>GPay QueryPurchase");
        if (_googlePay == null) return;
        // A store query covers one product type, so in-app products and subscriptions are asked
        // for separately and answered separately.
        _googlePay.QueryPurchasesAsync(GooglePay.ProductTypeInApp, new PurchasesResponseListener(GooglePay.ProductTypeInApp));
        _googlePay.QueryPurchasesAsync(GooglePay.ProductTypeInSubs, new PurchasesResponseListener(GooglePay.ProductTypeInSubs));
    }

    /// <summary>A purchase update, on the billing thread.</summary>
    private void OnPurchasesUpdated(AndroidJavaObject? billingResult, AndroidJavaObject? purchases)
    {
        _isEnterForegroundOnPurchaseUpdated = true;
        try
        {
            int code = billingResult?.Call<int>("getResponseCode") ?? BillingResponseCode.ERROR;
            string? message = billingResult?.Call<string>("getDebugMessage");
            L(PayText.F("ORV=>GPay onPurchasesUpdated, Google responseCode:{0}, debugMessage:{1}", code, message));
            // Reset on each update; only a disconnect during a retry sets it, and it then selects
            // the "Retry" wording of the message below.
            _isBuyItemRetry = false;
            var result = SDKPayV3ErrorCode.IAS_SUCCESS;
            if (code == BillingResponseCode.OK)
            {
                GlobalUtil.sIsBuyItemDisconnectRetry = false;
                _billingClientReady = true;
                // Queued ahead of the buyer's callback below, so that storing the purchases and
                // starting verification come first.
                OrvThreadMgr.RunInMainThread(() => HandlePayResultSuccess(purchases, "GoogleSDKCallback"));
            }
            else if (code == BillingResponseCode.USER_CANCELED)
            {
                result = SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL;
                HandlePayResultFailure(message);
                // A closed dialog does not prove that nothing was bought, so the store is asked; a
                // purchase it holds comes back through this method with code OK.
                if ((message ?? "").ToLowerInvariant().Contains("billing dialog closed", StringComparison.Ordinal))
                {
                    L("To query purchase async after cancel response Code with billing dialog closed._isBuyItemRetry=" + (_isBuyItemRetry ? "True" : "False"));
                    _inst?.QueryPurchaseAsync();
                }
            }
            else if (IsServiceDisconnected(code, message))
            {
                _billingClientReady = false;
                // The first disconnect of a purchase the buyer started: reconnect and leave
                // without an answer. The pending order is not cancelled, since the retry may still
                // complete it.
                if (!(_inst ?? this).isSdkInternalInvokeBuyItem)
                {
                    GlobalUtil.sIsBuyItemDisconnectRetry = true;
                    _inst?.StartServiceConnection();
                    return;
                }
                _isBuyItemRetry = true;
                GlobalUtil.sIsBuyItemDisconnectRetry = false;
                result = SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR;
                HandlePayResultFailure(message);
            }
            else
            {
                result = SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR;
                HandlePayResultFailure(message);
            }
            // Built apart from the records that HandlePayResultSuccess stores: these carry no
            // goods_type and serve only the callback and the log. Null purchases, as on a cancel,
            // give null records.
            var records = purchases == null ? null : GetSuccessOrderInfo(purchases);
            OrvThreadMgr.RunInMainThread(() =>
            {
                var self = _inst ?? this;
                // The closing "result" tells whether the records are missing, not whether the
                // purchase succeeded: one purchase gives result=False, none gives result=True.
                string text = _isBuyItemRetry
                    ? PayText.F("Retry Google purchase still failed, Google responseCode:{0}, debugMessage:{1}", code, message)
                    : PayText.F("Google purchase, Google responseCode:{0}, debugMessage:{1} result={2}", code, message, records == null || records.Count == 0 ? "True" : "False");
                self._buyItemCallback?.Invoke(result, text, records);
                // With no buyer waiting, for example when a query finds an old purchase after a
                // restart, the outcome is only logged.
                if (self._buyItemCallback == null) SDKPayV3.SendPayLog(result, Provider.GOOGLE_PAY, "", records);
            });
        }
        catch (Exception e)
        {
            OrvThreadMgr.RunInMainThread(() =>
            {
                L("ORV=>GPay PurchasesUpdatedListener e:" + e.Message);
                (_inst ?? this)._buyItemCallback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, e.ToString(), null);
            });
        }
    }

    /// <summary>
    /// Cancels the pending order with the pay service. It does not answer the buyer;
    /// OnPurchasesUpdated does that.
    /// </summary>
    public void HandlePayResultFailure(string? reason)
    {
        L("ORV<=GPay HandlePayFailure");
        string orderId = "";
        try
        {
            // The entry has one member, so the loop simply picks its value: {"gem_1":"A17"} gives
            // "A17". Empty or unreadable text leaves orderId empty and nothing is cancelled.
            if (MiniJSON.Deserialize(GetPendingOrder()) is Dictionary<string, object?> pending)
                foreach (var member in pending) orderId = MiniJSON.ToText(member.Value) ?? "";
        }
        catch (Exception)
        {
            // An unreadable entry names no order.
        }
        if (orderId.Length == 0) return;
        L("ORV<=GPay HandlePayFailure,Cancel Order.");
        // The entry is cleared only after the cancellation succeeded; until then it stays, and a
        // later failure can try again.
        OrvThreadMgr.RunInMainThread(() => SDKPayV3.HandleCancelOrder(orderId, reason, success =>
        {
            if (!success) return;
            try { PutPendingOrder(""); }
            catch (Exception) { /* the entry stays */ }
        }));
    }

    /// <summary>One purchase as the store reports it.</summary>
    private sealed record PurchaseData(string ProductId, string Token, int State, bool Acknowledged, string Signature, string Json, string? AccountId, string? ProfileId);

    /// <summary>
    /// Copies what is needed out of the native object. A null purchase becomes empty fields with
    /// state 0, which IsVerifiable rejects, so it is never sent to be consumed.
    /// </summary>
    private static PurchaseData ReadPurchase(AndroidJavaObject? purchase)
    {
        if (purchase == null) return new PurchaseData("", "", 0, false, "", "", null, null);
        var products = purchase.Call<AndroidJavaObject>("getProducts");
        // Only the first product of a purchase is kept; an empty list gives an empty id.
        string productId = products != null && products.Call<int>("size") > 0 ? products.Call<string>("get", 0) ?? "" : "";
        var ids = purchase.Call<AndroidJavaObject>("getAccountIdentifiers");
        // The signature is escaped because CreatePayload joins it unescaped into "&name=value"
        // text, where the Base64 characters would be misread: "ab+/=" becomes "ab%2B%2F%3D".
        return new PurchaseData(productId, purchase.Call<string>("getPurchaseToken") ?? "", purchase.Call<int>("getPurchaseState"),
            purchase.Call<bool>("isAcknowledged"), Uri.EscapeDataString(purchase.Call<string>("getSignature") ?? ""), purchase.Call<string>("getOriginalJson") ?? "",
            ids?.Call<string>("getObfuscatedAccountId"), ids?.Call<string>("getObfuscatedProfileId"));
    }

    /// <summary>
    /// Builds the text-only record that is stored, verified and shown to the buyer. order_id is the
    /// profile id returned by the store, which makes it the key SaveOrUpdate and ConsumeProduct
    /// search by.
    /// </summary>
    private static Dictionary<string, string> Record(PurchaseData p, string? goodsType)
    {
        string[] parts = (p.AccountId ?? "").Split('|');
        bool whole = p.AccountId != null && parts.Length >= 3;
        var record = new Dictionary<string, string>
        {
            ["product_id"] = p.ProductId, ["order_id"] = p.ProfileId ?? "", ["reason"] = "", ["purchase_token"] = p.Token,
            ["purchase_state"] = p.State.ToString(System.Globalization.CultureInfo.InvariantCulture), ["signature"] = p.Signature, ["iap_data"] = p.Json,
            ["character_id"] = whole ? parts[1] : "", ["account_id"] = whole ? parts[0] : "", ["server_id"] = whole ? parts[2] : "",
        };
        // Null leaves the key out, while an empty string stores it as unknown, which
        // NativeConsumePurchase answers by both consuming and acknowledging.
        if (goodsType != null) record["goods_type"] = goodsType;
        record["isAcknowledged"] = p.Acknowledged ? "True" : "False";
        return record;
    }

    /// <summary>
    /// Uploads a report when the store returned a purchase without its account or profile id, since
    /// such a purchase cannot be matched to a buyer or an order. It changes nothing in the
    /// purchase's handling.
    /// </summary>
    private static void ReportMissingIds(string where, int index, int n, PurchaseData p)
    {
        if (!string.IsNullOrWhiteSpace(p.ProfileId) && !string.IsNullOrWhiteSpace(p.AccountId)) return;
        // Cuts the purchase token out of the uploaded text. The length check is needed because
        // Replace throws on an empty search string.
        string json = p.Token.Length > 0 ? p.Json.Replace(p.Token, "", StringComparison.Ordinal) : p.Json;
        UploadLogUtil.Instance.UploadCallback("channel_buy_result", "IAS_ERROR_UNKNOWN_ERROR",
            PayText.F("GetObfuscatedProfileId is null. " + where + ". index={0}/{1} AccountId={2} iap_data={3}", index, n, p.AccountId, json), Provider.GOOGLE_PAY);
    }

    /// <summary>
    /// Turns purchases into records for the buyer's callback without storing or consuming anything.
    /// A successful update reads the same purchases here and in HandlePayResultSuccess, so missing
    /// ids are reported from both, told apart by the method name.
    /// </summary>
    public List<Dictionary<string, string>> GetSuccessOrderInfo(AndroidJavaObject purchases)
    {
        var records = new List<Dictionary<string, string>>();
        int n = purchases.Call<int>("size");
        for (int i = 0; i < n; i++)
        {
            var p = ReadPurchase(purchases.Call<AndroidJavaObject>("get", i));
            ReportMissingIds("GetSuccessOrderInfo", i, n, p);
            records.Add(Record(p, null));
        }
        return records;
    }

    /// <summary>
    /// Receives the outcome of a launched purchase and passes it to the shared instance; without
    /// one it is dropped.
    /// </summary>
    public sealed class PurchasesUpdatedListener : AndroidJavaProxy
    {
        public PurchasesUpdatedListener() : base("com.android.billingclient.api.PurchasesUpdatedListener") { }

        public void onPurchasesUpdated(AndroidJavaObject? billingResult, AndroidJavaObject? purchases) => _inst?.OnPurchasesUpdated(billingResult, purchases);
    }

    public sealed class PurchasesResponseListener : AndroidJavaProxy
    {
        /// <summary>
        /// Used only in log lines, to tell the answers of the two queries apart.
        /// </summary>
        private readonly string _mProductType;

        public PurchasesResponseListener(string productType) : base("com.android.billingclient.api.PurchasesResponseListener") => _mProductType = productType;

        public void onQueryPurchasesResponse(AndroidJavaObject? billingResult, AndroidJavaObject? purchases)
        {
            int code = billingResult?.Call<int>("getResponseCode") ?? BillingResponseCode.ERROR;
            L(PayText.F("ORV=>GPay QueryPurchase {0}, Google responseCode:{1}, debugMessage:{2}", _mProductType, code, billingResult?.Call<string>("getDebugMessage")));
            // A failed query is only logged: it neither cancels the pending order nor answers the
            // buyer.
            if (code != BillingResponseCode.OK) return;
            int n = purchases?.Call<int>("size") ?? 0;
            L(PayText.F("ORV=>GPay onQueryPurchasesResponse {0} success size:{1}", _mProductType, n));
            // An empty result stops here; passed on, it would count as a successful update and
            // call the buyer back with no purchase.
            if (n > 0) _inst?.OnPurchasesUpdated(billingResult, purchases);
        }
    }
}
