using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Android;
using ORV.Utils;

namespace ORV;

public partial class SDKPayGplayProxy
{
    /// <summary>
    /// On the main thread: every purchase becomes a stored record before the store is asked to consume or acknowledge
    /// it, and the records go to the pay service's verification.
    /// </summary>
    public void HandlePayResultSuccess(AndroidJavaObject? purchases, string callFrom)
    {
        L("ORV=>GPay HandlePayResultSuccess start.");
        int n = purchases?.Call<int>("size") ?? 0;
        var records = new List<Dictionary<string, string>>();
        for (int i = 0; i < n; i++)
        {
            var p = ReadPurchase(purchases!.Call<AndroidJavaObject>("get", i));
            ReportMissingIds("HandlePayResultSuccess", i, n, p);
            var record = Record(p, GoodsTypeOf(p.ProductId) ?? "");
            records.Add(record);
            bool kept = SaveOrUpdate(record);
            // Only a purchased record that passes the verification's own checks is handed to the store; a pending or
            // foreign record is kept untouched so that no proof is consumed before the pay service could see it. A
            // proof this run cannot store stays with the store until the pay service accepts it (ConsumeProduct).
            if (kept && IsVerifiable(record))
                NativeConsumePurchase(record["goods_type"], record["isAcknowledged"], record["purchase_state"], p.Token);
        }
        GplayVerifyOrder(records, callFrom);
        L("ORV<=GPay HandlePayResultSuccess finish.");
    }

    /// <summary>
    /// The stored records; none when the file does not exist (or the pay files are kept for a later run). A file whose
    /// content cannot be read back as records is reported (a log line and a pay-state upload), moved aside as the other
    /// pay files are, and read as having none, so the next stored record starts a new list; it never fails the caller.
    /// </summary>
    public static List<Dictionary<string, string>>? DeserializeObject()
    {
        string path = GplayCompletePaymentPath;
        try
        {
            return SDKPayV3.DeserializeObject(path);
        }
        catch (InvalidDataException e)
        {
            L("[golay]:DeserializeObject error " + e.Message);
            PayFileStore.Quarantine(path, e.Message);
            SDKPayV3.RequestLog(new Dictionary<string, object?>
            {
                ["provider"] = Provider.GOOGLE_PAY, ["code"] = "GooglePayDeserializeObjectError", ["errMsg"] = "IOException DeserializeObject error:" + e.Message,
            });
            return null;
        }
    }

    // Records are unique by server order id; a pending record is replaced when the store reports its new state.
    // False when the record is not kept (the pay files are kept for a run that can read their key).
    private static bool SaveOrUpdate(Dictionary<string, string> record)
    {
        var stored = DeserializeObject()?.Find(r => r.GetValueOrDefault("order_id") == record["order_id"]);
        if (stored != null && stored.GetValueOrDefault("purchase_state") != record["purchase_state"])
        {
            var old = new Dictionary<string, object?>();
            foreach (var pair in stored) old[pair.Key] = pair.Value;
            SDKPayV3.DeleteCompletePayment(GplayCompletePaymentPath, old);
        }
        return SDKPayV3.SaveCompletePayment(GplayCompletePaymentPath, record);
    }

    /// <summary>Purchased, with a store order id of the form "GPA.…" and the server order id it was bought for.</summary>
    private static bool IsVerifiable(Dictionary<string, string> record)
    {
        var iap = MiniJSON.Deserialize(record.GetValueOrDefault("iap_data")) as Dictionary<string, object?>;
        return record.GetValueOrDefault("purchase_state") == "1"
            && MiniJSON.SafeGetString(iap, "orderId").StartsWith("GPA.", StringComparison.Ordinal)
            && MiniJSON.SafeGetString(iap, "obfuscatedProfileId").Length > 0;
    }

    private string? GoodsTypeOf(string productId)
    {
        string? goodsType = null;
        if (_globalProductList == null) return null;
        foreach (var product in _globalProductList)
        {
            if (MiniJSON.SafeGetString(product, "product_id") != productId) continue;
            goodsType = product.TryGetValue("goods_type", out var value) ? MiniJSON.ToText(value) : null;
        }
        return goodsType;
    }

    public void GplayVerifyOrder(List<Dictionary<string, string>>? records, string? callFrom)
    {
        L("ORV=>GPay GplayVerifyOrder start.");
        if (records == null || records.Count == 0)
        {
            L("ORV=>GPay GplayVerifyOrder...return");
            return;
        }
        foreach (var record in records)
        {
            var iap = MiniJSON.Deserialize(record.GetValueOrDefault("iap_data")) as Dictionary<string, object?>;
            string googleOrderId = MiniJSON.SafeGetString(iap, "orderId");
            string profileId = MiniJSON.SafeGetString(iap, "obfuscatedProfileId");
            if (!googleOrderId.StartsWith("GPA.", StringComparison.Ordinal) || profileId.Length == 0)
            {
                // Not a store purchase of one of our orders: it is neither verified nor consumed, and its record stays.
                L("ORV=>GPay GplayVerifyOrder record without a store order id or profile id kept unverified.");
                continue;
            }
            if (record.GetValueOrDefault("purchase_state") != "1")
            {
                L("ORV=>GPay GplayVerifyOrder pending purchase kept until the store reports it purchased.");
                continue;
            }
            var ordered = new Dictionary<string, object?>();
            foreach (var pair in record) ordered[pair.Key] = pair.Value;
            string json = MiniJSON.Serialize(ordered);
            string from = callFrom ?? "";
            OrvThreadMgr.RunInMainThread(() =>
            {
                L("ORV=>GPay GplayVerifyOrder To handle verify order." + googleOrderId);
                SDKPayV3.HandleVerifyOrder(json, Provider.GOOGLE_PAY, null, new Dictionary<string, object?> { ["verifyFrom"] = from });
            });
        }
        L("ORV<=GPay GplayVerifyOrder finish.");
    }

    public override string CreatePayload(BuyItemInfo info, string? jsonParam)
    {
        if (string.IsNullOrWhiteSpace(jsonParam)) return "";
        var proof = MiniJSON.Deserialize(jsonParam) as Dictionary<string, object?>;
        string text = "client_order_id=" + MiniJSON.SafeGetString(proof, "order_id") + "&for_user=" + MiniJSON.SafeGetString(proof, "account_id")
            + "&server_id=" + MiniJSON.SafeGetString(proof, "server_id") + "&product_id=" + MiniJSON.SafeGetString(proof, "product_id")
            + "&env=&iap_data=" + MiniJSON.SafeGetString(proof, "iap_data") + "&signature=" + MiniJSON.SafeGetString(proof, "signature");
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>After the pay service accepted the purchase: the store consumes it once more and the record goes.</summary>
    public override void ConsumeProduct(string? productID, string? orderID, object? extensions)
    {
        L("ORV=>GPay ConsumeProduct");
        if (extensions is string text)
        {
            var proof = MiniJSON.Deserialize(text) as Dictionary<string, object?>;
            string token = MiniJSON.SafeGetString(proof, "purchase_token"), goodsType = MiniJSON.SafeGetString(proof, "goods_type");
            string state = MiniJSON.SafeGetString(proof, "purchase_state"), acknowledged = MiniJSON.SafeGetString(proof, "isAcknowledged");
            L("ORV=>GPay ConsumeProduct goodsType=" + goodsType + ", purchase_state=" + state + ", isAcknowledged=" + acknowledged);
            if (token.Length > 1) NativeConsumePurchase(goodsType, acknowledged, state, token);
        }
        var list = DeserializeObject();
        if (list is { Count: > 0 })
        {
            int at = list.FindIndex(r => r.GetValueOrDefault("order_id") == orderID);
            if (at >= 0)
            {
                list.RemoveAt(at);
                SDKPayV3.SerializeObject(GplayCompletePaymentPath, list);
            }
        }
        else
        {
            LogUtil.I?.LogError("ConsumeProduct local list is empty!");
        }
        L("ORV<=GPay ConsumeProduct");
    }

    /// <summary>A subscription is acknowledged, never consumed; other goods are consumed; a product without a goods type is both.</summary>
    public void NativeConsumePurchase(string? goods_type, string? isAcknowledged, string? purchaseState, string? purchaseToken)
    {
        L("ORV=>GPay NativeConsume goods_type=" + goods_type + ", isAcknowledged=" + isAcknowledged + ", purchaseState=" + purchaseState);
        // Only a purchased product is the store's to consume or acknowledge; a pending one waits for its next update.
        if (purchaseState != "1") return;
        if (string.IsNullOrWhiteSpace(goods_type))
        {
            consumePurchase(purchaseToken);
        }
        else if (goods_type.ToLowerInvariant().Trim() != "subscription")
        {
            consumePurchase(purchaseToken);
            return;
        }
        if (isAcknowledged != null && isAcknowledged.ToLowerInvariant() != "true") acknowledgedPurchase(purchaseToken);
    }

    public void consumePurchase(string? purchaseToken)
    {
        L("ORV=>GPay NativeConsumePurchase");
        _consume_response_listener ??= new ConsumeResponseListener();
        _googlePay?.ConsumeAsync(purchaseToken, _consume_response_listener);
    }

    public void acknowledgedPurchase(string? purchaseToken)
    {
        _acknowledgePurchaseResponseListener ??= new AcknowledgePurchaseResponseListener();
        _googlePay?.AcknowledgePurchase(purchaseToken, _acknowledgePurchaseResponseListener);
    }

    private static void ReportStoreAnswer(AndroidJavaObject? billingResult, string name, string action)
    {
        try
        {
            if (billingResult == null)
            {
                L("ORV<=GPay " + name + " billingResult is null");
                return;
            }
            int code = billingResult.Call<int>("getResponseCode");
            string? message = billingResult.Call<string>("getDebugMessage");
            L(PayText.F("ORV=>GPay " + name + " responseCode={0}, debugMessage={1}", code, message));
            if (code != BillingResponseCode.OK)
                UploadLogUtil.Instance.UploadCallback(action, code.ToString(System.Globalization.CultureInfo.InvariantCulture), message, Provider.GOOGLE_PAY);
        }
        catch (Exception)
        {
            // Store answers to consumption only produce reports.
        }
    }

    public sealed class ConsumeResponseListener : AndroidJavaProxy
    {
        public ConsumeResponseListener() : base("com.android.billingclient.api.ConsumeResponseListener") { }

        public void onConsumeResponse(AndroidJavaObject? billingResult, string? purchaseToken) => ReportStoreAnswer(billingResult, "onConsumeResponse", "channel_consume");
    }

    public sealed class AcknowledgePurchaseResponseListener : AndroidJavaProxy
    {
        public AcknowledgePurchaseResponseListener() : base("com.android.billingclient.api.AcknowledgePurchaseResponseListener") { }

        public void onAcknowledgePurchaseResponse(AndroidJavaObject? billingResult) => ReportStoreAnswer(billingResult, "onAcknowledgePurchaseResponse", "channel_acknowledge");
    }
}
