using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using DevServer.Pay;
using ORV;

namespace Pay.Tests.Harness;

/// <summary>
/// A desktop store provider over a fake store whose owned purchases live in a plain file beside the game's data
/// (standing for the store's own servers). A purchase is owned by the store, saved as a completed payment,
/// consumed at the store, then verified; the record is removed when the pay service accepts it. A restart picks
/// up owned purchases that never reached the completed-payment file, then verifies every stored record.
/// </summary>
public sealed class FakeStorePay : SDKPayV3Proxy
{
    public const string ModeName = "teststore";

    private static readonly Lazy<FakeStorePay> sInstance = new(() => new FakeStorePay());

    private FakeStorePay() : base(ModeName) => Register(this);

    public static FakeStorePay Instance => sInstance.Value;

    /// <summary>Called at each durability point of a purchase: "store-success", "saved", "consumed".</summary>
    public Action<string>? Point { get; set; }

    /// <summary>Answer of the next purchase: 0 pays, anything else is a store failure with that code.</summary>
    public SDKPayV3ErrorCode NextAnswer { get; set; } = SDKPayV3ErrorCode.IAS_SUCCESS;

    public static string RecordPath => Path.Combine(Engine.Application.PersistentDataPath, "ORV_TESTSTORE_PATH");

    /// <summary>
    /// Where the store keeps what it sold (its "servers"); the game's data folder unless set. A power-cut test sets a
    /// folder of its own, since a power cut of the device leaves the store's servers as they were.
    /// </summary>
    public static string? StoreFolder { get; set; }

    public static string StorePath => Path.Combine(StoreFolder ?? Engine.Application.PersistentDataPath, "fake-store.json");

    public List<string> Consumed { get; } = new();
    public List<string> Verified { get; } = new();

    /// <summary>The verifications that purchases started and that have ended, with their outcome code (2000 verified, 2001 refused, …).</summary>
    public List<(string OrderId, int Code)> VerificationsEnded { get; } = new();

    public override void Init(InitCallBack? callBack, object? extension) => callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "Succeed", "");

    /// <summary>The store answers product lists from a billing thread of its own, as some store libraries do.</summary>
    public bool ProductListFromWorker { get; set; }

    /// <summary>A failure code the next product lists answer with, or success.</summary>
    public SDKPayV3ErrorCode ProductListAnswer { get; set; } = SDKPayV3ErrorCode.IAS_SUCCESS;

    /// <summary>Store prices in the store's own order: the asked ids reversed, with one id the pay service does not sell.</summary>
    public override void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension)
    {
        if (ProductListFromWorker)
        {
            var worker = new System.Threading.Thread(() => AnswerProductList(products, callBack)) { IsBackground = true, Name = "fake billing" };
            worker.Start();
            return;
        }
        AnswerProductList(products, callBack);
    }

    private void AnswerProductList(List<string>? products, GetProductListCallBack? callBack)
    {
        if (ProductListAnswer != SDKPayV3ErrorCode.IAS_SUCCESS) { callBack?.Invoke(ProductListAnswer, "store unavailable", null); return; }
        if (products == null) { callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "no ids", null); return; }
        var list = new List<object?>();
        for (int i = products.Count - 1; i >= 0; i--)
            list.Add(new Dictionary<string, object?> { ["product_id"] = products[i], ["formatted_price"] = "€" + (i + 1) + ",00", ["price_country"] = "EUR" });
        list.Add(new Dictionary<string, object?> { ["product_id"] = "store_only", ["formatted_price"] = "€9,00", ["price_country"] = "EUR" });
        callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "store ok", MiniJSON.Serialize(list));
    }

    public override void Buy(BuyItemInfo info, string? orderID, BuyItemCallBack? callBack, object? extension)
    {
        if (NextAnswer != SDKPayV3ErrorCode.IAS_SUCCESS)
        {
            callBack?.Invoke(NextAnswer, "store refused", "");
            return;
        }
        string token = "tok-" + Guid.NewGuid().ToString("N");
        string purchase = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["orderId"] = "GPA.3300-" + orderID,
            ["productId"] = info.ProductID,
            ["purchaseToken"] = token,
            ["obfuscatedProfileId"] = orderID ?? "",
        });
        var owned = ReadStore();
        owned.Add(new StorePurchase(orderID ?? "", info.ProductID, purchase, FakeStore.Sign(purchase), false));
        WriteStore(owned);
        Point?.Invoke("store-success");
        var record = RecordOf(owned[^1]);
        SDKPayV3.SaveCompletePayment(RecordPath, record);
        Point?.Invoke("saved");
        ConsumeAtStore(orderID ?? "");
        Point?.Invoke("consumed");
        callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "paid", orderID);
        string id = orderID ?? "";
        SDKPayV3.HandleVerifyOrder(MiniJSON.Serialize(ToObjects(record)), ModeName, (_, code, _, _) => { lock (VerificationsEnded) VerificationsEnded.Add((id, code)); });
    }

    /// <summary>The start of a run: owned purchases the store never saw consumed are saved, then every record is verified.</summary>
    public void Recover()
    {
        foreach (var owned in ReadStore())
        {
            if (owned.Consumed) continue;
            SDKPayV3.SaveCompletePayment(RecordPath, RecordOf(owned));
            ConsumeAtStore(owned.OrderId);
        }
        SDKPayV3.QueryCacheCompletePaymentAndVerifyOrder(RecordPath, ModeName);
    }

    public override string CreatePayload(BuyItemInfo info, string? jsonParam)
    {
        var proof = MiniJSON.Deserialize(jsonParam) as Dictionary<string, object?>;
        return FakeStore.EncodePayload(MiniJSON.SafeGetString(proof, "iap_data"), MiniJSON.SafeGetString(proof, "signature"));
    }

    public override void VerifySuccess(string? productID, string? orderID, object? extensions) => Verified.Add(orderID ?? "");

    /// <summary>The pay service accepted the purchase: its record goes.</summary>
    public override void ConsumeProduct(string? productID, string? orderID, object? extensions) =>
        SDKPayV3.DeleteCompletePayment(RecordPath, new Dictionary<string, object?> { ["order_id"] = orderID });

    private void ConsumeAtStore(string orderId)
    {
        var owned = ReadStore();
        for (int i = 0; i < owned.Count; i++)
            if (owned[i].OrderId == orderId) owned[i] = owned[i] with { Consumed = true };
        WriteStore(owned);
        Consumed.Add(orderId);
    }

    private static Dictionary<string, string> RecordOf(StorePurchase p) => new()
    {
        ["order_id"] = p.OrderId,
        ["product_id"] = p.ProductId,
        ["iap_data"] = p.Json,
        ["signature"] = p.Signature,
    };

    private static Dictionary<string, object?> ToObjects(Dictionary<string, string> record)
    {
        var result = new Dictionary<string, object?>();
        foreach (var pair in record) result[pair.Key] = pair.Value;
        return result;
    }

    private static List<StorePurchase> ReadStore() =>
        File.Exists(StorePath) ? JsonSerializer.Deserialize<List<StorePurchase>>(File.ReadAllText(StorePath)) ?? new() : new();

    private static void WriteStore(List<StorePurchase> owned)
    {
        string temp = StorePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(owned));
        File.Move(temp, StorePath, overwrite: true);
    }

    /// <summary>One purchase as the fake store keeps it.</summary>
    public sealed record StorePurchase(string OrderId, string ProductId, string Json, string Signature, bool Consumed);
}
