using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Threading;

namespace DevServer.Pay;

/// <summary>
/// State of the emulated pay service and web-payment page of one server: the buy-list fixture, the orders, the
/// credits, scripted verification answers and everything uploaded. Tests reach it through <see cref="Of"/>.
/// </summary>
public sealed class PayDevState
{
    private static readonly ConditionalWeakTable<DevServerContext, PayDevState> sStates = new();
    private int mNextOrder;

    public static PayDevState Of(DevServerContext context) => sStates.GetValue(context, _ => new PayDevState());

    /// <summary>Answered as "buy_list" by "/buylist".</summary>
    public List<Dictionary<string, object?>> BuyList { get; set; } = DefaultBuyList();

    /// <summary>Answered as "subscription_buy_list" when not null.</summary>
    public List<Dictionary<string, object?>>? SubscriptionBuyList { get; set; }

    /// <summary>Country that "/auth2/ipinfo" reports.</summary>
    public string IpCountry { get; set; } = "DE";

    public ConcurrentDictionary<string, PayOrder> Orders { get; } = new(StringComparer.Ordinal);

    /// <summary>When true "/clientorder/create" refuses with the unpaid-order sub-code 13001.</summary>
    public bool RefuseWithUnpaidOrders { get; set; }

    /// <summary>
    /// Scripted answers of the next verification requests, one taken per request: "5004" (retry), "5017" (exception),
    /// "refuse" (error code 1234), "transport" (HTTP 500, no body). An empty queue verifies for real.
    /// </summary>
    public ConcurrentQueue<string> VerifyScript { get; } = new();

    /// <summary>Key the fake store signs purchases with.</summary>
    public string StoreKey { get; set; } = FakeStore.DefaultKey;

    /// <summary>Every verification request: path, form fields, whether it carried extra headers.</summary>
    public ConcurrentQueue<(string Path, Dictionary<string, string> Form, Dictionary<string, string> Headers)> VerifyRequests { get; } = new();

    /// <summary>Forms of "/order/payment/state/upload".</summary>
    public ConcurrentQueue<Dictionary<string, string>> StateUploads { get; } = new();

    /// <summary>Forms of "/order/exception/upload".</summary>
    public ConcurrentQueue<Dictionary<string, string>> ExceptionUploads { get; } = new();

    /// <summary>Order ids of every credit, in order; an id twice means the order was credited twice.</summary>
    public ConcurrentQueue<string> CreditLog { get; } = new();

    /// <summary>Forms of "/clientorder/create" and "/cancel/clientorder", in order.</summary>
    public ConcurrentQueue<(string Path, List<KeyValuePair<string, string>> Form)> OrderRequests { get; } = new();

    public string NextOrderId() => "ord" + Interlocked.Increment(ref mNextOrder).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    public void Reset()
    {
        BuyList = DefaultBuyList();
        SubscriptionBuyList = null;
        Orders.Clear();
        IpCountry = "DE";
        RefuseWithUnpaidOrders = false;
        VerifyScript.Clear();
        StoreKey = FakeStore.DefaultKey;
        VerifyRequests.Clear();
        StateUploads.Clear();
        ExceptionUploads.Clear();
        CreditLog.Clear();
        OrderRequests.Clear();
    }

    private static List<Dictionary<string, object?>> DefaultBuyList() => new()
    {
        new() { ["cp_product"] = "gem_100", ["product_id"] = "gem_100", ["formatted_price"] = "US$0.99", ["price"] = "0.99", ["currency"] = "USD", ["currency_item"] = new Dictionary<string, object?> { ["price"] = "0.99" } },
        new() { ["cp_product"] = "gem_500", ["product_id"] = "gem_500", ["formatted_price"] = "US$4.99", ["price"] = "4.99", ["currency"] = "USD", ["currency_item"] = new Dictionary<string, object?> { ["price"] = "4.99" } },
    };
}
