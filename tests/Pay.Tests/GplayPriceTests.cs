/*
 * Checks how SDKPayGplayProxy merges store prices into the product list of the pay service, using
 * FakeBilling's catalog as the store. Each test fills the catalog, builds an OrvProductList keyed
 * by product id and calls Query, which runs Init and then ProductList. The returned dictionaries
 * are compared with what the catalog held. The last two tests cover the refusal of queries in
 * quick succession and the purchase of a subscription, which needs a product query beforehand.
 */
using System.Collections.Generic;
using System.Linq;
using ORV;
using Pay.Tests.Harness;

namespace Pay.Tests;

/// <summary>Store prices written into the pay service's product list: subscriptions first, then in-app products.</summary>
public sealed class GplayPriceTests : PayTestBase
{
    /// <summary>
    /// Billing is created by its initializer before the base constructor runs, but registered only
    /// after it. PayStack.Start clears JavaRegistry, so registering belongs after a start.
    /// </summary>
    public GplayPriceTests(DevServerFixture fixture) : base(fixture) => Billing.Register();

    private FakeBilling Billing { get; } = new();
    /// <summary>
    /// Looked up on each use, after Init; the assertion fails if "gplay" leads to a different proxy
    /// type.
    /// </summary>
    private static SDKPayGplayProxy Gplay => Assert.IsType<SDKPayGplayProxy>(SDKPayV3Proxy.P("gplay"));

    private (SDKPayV3ErrorCode Code, string? Message, List<Dictionary<string, object?>>? List) Query(OrvProductList list)
    {
        SDKPayV3.Init("g1:1.0", "gplay", "1001", null, null);
        return Run<List<Dictionary<string, object?>>>(done => Gplay.ProductList(list, (c, m, d) => done(c, m, d), null));
    }

    /// <summary>
    /// Each row gives the phase prices in micros, the expected regular and discount price, and the
    /// number of original texts. A price of 4990000 micros is 4.99. With two phases the higher
    /// price is the regular one in either order; equal prices or a single phase fill both fields
    /// alike. Three phases leave both prices empty, yet all three original texts are kept.
    /// </summary>
    public static TheoryData<long[], string, string, int> Phases => new()
    {
        { new long[] { 990000, 4990000 }, "€4,99", "€0,99", 2 },
        { new long[] { 4990000, 990000 }, "€4,99", "€0,99", 2 },
        { new long[] { 4990000, 4990000 }, "€4,99", "€4,99", 2 },
        { new long[] { 4990000 }, "€4,99", "€4,99", 1 },
        { new long[] { 0, 990000, 4990000 }, "", "", 3 },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Subscription_prices_come_from_the_first_offer_s_phases(long[] micros, string regular, string discount, int texts)
    {
        var phases = micros.Select(m => new PricingPhase(m, m == 990000 ? "€0,99" : m == 0 ? "€0,00" : "€4,99")).ToArray();
        Billing.Client.Catalog.Add(ProductDetails.Subscription("vip", phases));
        var entry = new Dictionary<string, object?> { ["goods_type"] = "subscription" };
        var list = new OrvProductList { SubscriptionProductList = new Dictionary<string, object?> { ["vip"] = entry } };

        var answer = Query(list);

        Assert.Equal((SDKPayV3ErrorCode.IAS_SUCCESS, "Succeed."), (answer.Code, answer.Message));
        var product = Assert.Single(answer.List!);
        // The prices are written into the caller's own dictionary, and that same instance is
        // returned, so other fields such as goods_type stay with it.
        Assert.Same(entry, product);
        Assert.Equal((regular, discount), ((string?)product["formatted_price"], (string?)product["discount_price"]));
        // Holds one JSON text per pricing phase, including for the three-phase row that gets no
        // prices.
        var original = Assert.IsType<List<object?>>(product["original_data"]);
        Assert.Equal(texts, original.Count);
        // Compared with micros[0], so the texts keep the store's order and are not sorted by
        // price: in the second row the first text is the one for 4990000.
        Assert.Equal("{\"priceAmountMicros\":" + micros[0] + ",\"priceCurrencyCode\":\"EUR\",\"formattedPrice\":\"" + phases[0].Formatted + "\",\"billingPeriod\":\"P1M\",\"recurrenceMode\":1,\"billingCycleCount\":0}", original[0]);
    }

    [Fact]
    public void In_app_products_follow_subscriptions_and_a_product_without_offer_has_no_prices()
    {
        Billing.Client.Catalog.Add(ProductDetails.Subscription("vip", new PricingPhase(4990000, "€4,99")));
        Billing.Client.Catalog.Add(ProductDetails.InApp("gem_100", "€0,99"));
        // A null price makes a product without an offer.
        Billing.Client.Catalog.Add(ProductDetails.InApp("gem_free", null));
        // The entries are left empty to show that the fields come from the query. The value for
        // "gem_free" is a plain string, which cannot take fields.
        var list = new OrvProductList
        {
            SubscriptionProductList = new Dictionary<string, object?> { ["vip"] = new Dictionary<string, object?>() },
            InAppProductList = new Dictionary<string, object?> { ["gem_100"] = new Dictionary<string, object?>(), ["gem_free"] = "not an entry" },
        };

        var answer = Query(list);

        Assert.Equal((SDKPayV3ErrorCode.IAS_SUCCESS, "Succeed get Google product list."), (answer.Code, answer.Message));
        // Subscriptions come first whatever the catalog order, and product_id is filled in from
        // the key of each entry.
        Assert.Equal(new[] { "vip", "gem_100", "gem_free" }, answer.List!.Select(p => (string?)p["product_id"]));
        var free = answer.List![2];
        // As its value was no dictionary, this product gets a new one with just five fields; the
        // price is present but null, and the list of original texts is empty, not null.
        Assert.Equal(5, free.Count);
        Assert.Null(free["formatted_price"]);
        Assert.Empty(Assert.IsType<List<object?>>(free["original_data"]));
        Assert.Equal(("€0,99", "EUR"), ((string?)answer.List[1]["formatted_price"], (string?)answer.List[1]["price_country"]));
    }

    [Fact]
    public void A_second_query_within_200_ms_is_refused_at_its_subscription_step()
    {
        Billing.Client.Catalog.Add(ProductDetails.Subscription("vip", new PricingPhase(4990000, "€4,99")));
        var list = new OrvProductList { SubscriptionProductList = new Dictionary<string, object?> { ["vip"] = new Dictionary<string, object?>() } };
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, Query(list).Code);
        var client = new GoogleBillingClient();
        (SDKPayV3ErrorCode, string?)? second = null;
        // No frame runs between the two calls, so the second falls well within 200 ms. Each answer
        // overwrites the variable, and the refusal is read without pumping, so it has to arrive
        // during the call.
        client.QuerySkuDetailsAsync(list, (c, m, d) => second = (c, m), Gplay.GetGooglePay(), new AndroidArrayList());
        client.QuerySkuDetailsAsync(list, (c, m, d) => second = (c, m), Gplay.GetGooglePay(), new AndroidArrayList());
        Assert.Equal((SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, (string?)"Query too quick.subs"), second);
    }

    [Fact]
    public void A_subscription_purchase_is_acknowledged_not_consumed()
    {
        Billing.Client.Catalog.Add(ProductDetails.Subscription("vip", new PricingPhase(4990000, "€4,99")));
        var list = new OrvProductList { SubscriptionProductList = new Dictionary<string, object?> { ["vip"] = new Dictionary<string, object?> { ["goods_type"] = "subscription" } } };
        // The store's details and the goods type "subscription" are fetched by this query, and the
        // purchase below builds on them.
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, Query(list).Code);
        // The pay service has to offer the product as well, under the same id as the store.
        Pay.BuyList.Add(new Dictionary<string, object?> { ["cp_product"] = "vip", ["product_id"] = "vip" });
        // A list, not a single value, so that a second answer would make the count 2 and the wait
        // below would fail.
        var answers = new List<SDKPayV3ErrorCode>();
        SDKPayV3.BuyItem(Purchase("gplay", "vip"), (c, m, d) => { lock (answers) answers.Add(c); }, "", "");
        // Waits for the answer, the credit and the emptied payment record. An unreadable or absent
        // record counts as 1, so it is not mistaken for a finished purchase.
        Assert.True(PumpUntil(() => answers.Count == 1 && Pay.CreditLog.Count == 1 && (SDKPayV3.DeserializeObject(SDKPayGplayProxy.GplayCompletePaymentPath)?.Count ?? 1) == 0));
        Stack.Host.Step(5, 0.1);
        // Distinct lets the same purchase be acknowledged more than once, but not a second one.
        // Consumed has to stay empty, because consuming is for products that can be bought again.
        Assert.Single(Billing.Client.Acknowledged.Distinct());
        Assert.Empty(Billing.Client.Consumed);
    }
}
