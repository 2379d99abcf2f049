/*
 * Checks the payment providers on a desktop, where their Android or store side is absent:
 * initialising or buying must answer with a failure rather than stay silent. SDKPayV3Proxy.P looks
 * a provider up by name, and its callbacks store their arguments in locals that are asserted
 * straight away, without running frames, so each answer has to come within the call. Payloads are
 * Base64 over UTF-8 text, decoded and compared whole, which makes field order and escaping part of
 * the expectation.
 */
using System.Collections.Generic;
using System.Text;
using ORV;
using ORV.Utils;

namespace Pay.Tests;

public sealed class ProviderTests : PayTestBase
{
    public ProviderTests(DevServerFixture fixture) : base(fixture) { }

    private static List<(SDKPayV3ErrorCode Code, string? Message)> InitPaypal(PayConfig? config)
    {
        // Init has no configuration parameter; PayPal reads this static, so it has to be set
        // before the call.
        GlobalUtil.sPayConfig = config;
        var answers = new List<(SDKPayV3ErrorCode, string?)>();
        SDKPayV3Proxy.P("paypal")!.Init((c, m, d) => answers.Add((c, m)), null);
        return answers;
    }

    /// <summary>
    /// The rows follow the order of the checks: client id, then secret, then the Android side. The
    /// last row passes both checks and fails at the Android step; the space at the start of its
    /// message belongs to the text.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Fail init paypal while clientId invalid.")]
    [InlineData("client", null, "Fail init paypal while secret invalid.")]
    [InlineData("client", "secret", " Initial android paypal exception.")]
    public void Paypal_init_on_the_desktop_always_answers_a_failure(string? clientId, string? secret, string messageStart)
    {
        // A null client id gives no PayConfig at all, so the first row covers a missing
        // configuration, not one with a missing id.
        var config = clientId == null ? null : new PayConfig { PaypalClientId = clientId, PaypalSecret = secret };
        var (code, message) = Assert.Single(InitPaypal(config));
        Assert.Equal(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, code);
        Assert.StartsWith(messageStart, message);
    }

    [Fact]
    public void Paypal_payload_joins_the_proof_fields_in_order()
    {
        // Called for its configuration, with the failure answer ignored: the env=sandbox at the
        // end of the payload comes from PayEnvironment, as the proof carries no environment.
        InitPaypal(new PayConfig { PaypalClientId = "c", PaypalSecret = "s", PayEnvironment = "sandbox" });
        string payload = SDKPayV3Proxy.P("paypal")!.CreatePayload(new BuyItemInfo { AccountID = "acc" }, "{\"order_id\":\"o1\",\"transaction_id\":\"t1\",\"product_id\":\"p1\",\"receipt\":\"r1\"}");
        // The proof's order_id goes out as client_order_id, and server_id keeps its place though
        // the item has none.
        Assert.Equal("client_order_id=o1&for_user=acc&server_id=&transaction_id=t1&product_id=p1&receipt=r1&env=sandbox", Encoding.UTF8.GetString(System.Convert.FromBase64String(payload)));
        Assert.Equal("", SDKPayV3Proxy.P("paypal")!.CreatePayload(new BuyItemInfo(), ""));
    }

    [Fact]
    public void Catappult_lists_products_without_prices_and_refuses_a_purchase_without_address()
    {
        var catappult = SDKPayV3Proxy.P("catappult")!;
        object? listed = null;
        catappult.ProductList(new List<string> { "a", "b" }, (c, m, d) => listed = d, null);
        // The list arrives as one JSON string, so this comparison depends on key order too.
        Assert.Equal("[{\"formatted_price\":\"\",\"product_id\":\"a\",\"price_country\":\"\"},{\"formatted_price\":\"\",\"product_id\":\"b\",\"price_country\":\"\"}]", listed);
        (SDKPayV3ErrorCode, string?)? answer = null;
        catappult.Buy(new BuyItemInfo(), "o1", (c, m, d) => answer = (c, m), null);
        Assert.Equal((SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "CatappultPay buy failed,ospUrl is empty."), answer);
    }

    [Fact]
    public void Flexion_without_its_bridge_answers_a_failure_instead_of_never()
    {
        var flexion = SDKPayV3Proxy.P("flexion")!;
        (SDKPayV3ErrorCode, string?)? init = null, buy = null;
        // A callback that never ran would leave init or buy null, and reading Value below would
        // then throw, which fails the test.
        flexion.Init((c, m, d) => init = (c, m), null);
        flexion.Buy(new BuyItemInfo { ProductID = "p" }, "o1", (c, m, d) => buy = (c, m), null);
        Assert.Equal(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, init!.Value.Item1);
        Assert.StartsWith("Flexion bridge not available", init.Value.Item2);
        Assert.Equal(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, buy!.Value.Item1);
        Assert.Equal("", flexion.CreatePayload(new BuyItemInfo(), ""));
    }

    [Fact]
    public void Huawei_payload_encodes_only_the_signature_and_keeps_an_empty_server_id()
    {
        // iap_data is JSON text inside the JSON proof, so it reaches the provider as a string and
        // must come out unchanged.
        string proof = MiniJSON.Serialize(new Dictionary<string, object?> { ["iap_data"] = "{\"a\":\"x+/=\"}", ["signature"] = "s+/= t", ["order_id"] = "o1", ["product_id"] = "p1" });
        string payload = SDKPayV3Proxy.P("huaweihms")!.CreatePayload(new BuyItemInfo { AccountID = "acc" }, proof);
        // In the signature "s+/= t" the plus becomes %2b, the slash %2f, the equals sign %3d and
        // the space a plus, with lower-case hex. The same characters in iap_data stay raw.
        Assert.Equal("client_order_id=o1&for_user=acc&server_id=&product_id=p1&iap_data={\"a\":\"x+/=\"}&signature=s%2b%2f%3d+t", Encoding.UTF8.GetString(System.Convert.FromBase64String(payload)));
        (SDKPayV3ErrorCode, string?)? init = null;
        SDKPayV3Proxy.P("huaweihms")!.Init((c, m, d) => init = (c, m), null);
        Assert.Equal(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, init!.Value.Item1);
    }

    [Fact]
    public void Google_channel_pay_speaks_as_gplay_to_the_pay_service()
    {
        var provider = SDKPayV3Proxy.P("googleChannelPay")!;
        var hooks = (IBeforeGetBuyList)provider;
        // A goods_group_name of only spaces counts as no group, so this request's provider becomes
        // gplay; the one with group "g" keeps googleChannelPay. The hook edits the dictionary it
        // is given.
        var blank = new Dictionary<string, object?> { ["provider"] = "googleChannelPay", ["goods_group_name"] = " " };
        var grouped = new Dictionary<string, object?> { ["provider"] = "googleChannelPay", ["goods_group_name"] = "g" };
        hooks.BeforeGetBuyList(blank);
        hooks.BeforeGetBuyList(grouped);
        Assert.Equal(("gplay", "googleChannelPay"), (blank["provider"], grouped["provider"]));
        // The hook for unverified orders leaves a request alone when it names another provider.
        var other = new Dictionary<string, object?> { ["provider"] = "huaweihms" };
        ((IBeforeQueryNotVerifyOrder)provider).BeforeQueryNotVerifyOrder(other);
        Assert.Equal("huaweihms", other["provider"]);
        string payload = provider.CreatePayload(new BuyItemInfo(), "{\"order_id\":\"o1\",\"product_id\":\"p1\"}");
        // Fields missing from the proof still appear with nothing after the equals sign, so the
        // layout stays the same.
        Assert.Equal("client_order_id=o1&for_user=&server_id=&product_id=p1&env=&iap_data=&signature=", Encoding.UTF8.GetString(System.Convert.FromBase64String(payload)));
        (SDKPayV3ErrorCode, string?)? init = null;
        provider.Init((c, m, d) => init = (c, m), null);
        Assert.Equal((SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "GoogleChannel pay init invoked.errorCode=2005 error=AndroidJavaObject null."), init);
    }

    /// <summary>
    /// One proof goes to each channel, which picks its own fields. Huawei escapes the signature,
    /// where "a+b c*(" becomes "a%2bb+c*(", while flexion sends it raw. Alipay leaves server_id
    /// blank though the item has s1, and oppo yields no payload.
    /// </summary>
    [Theory]
    [InlineData("huaweihms", "client_order_id=o1&for_user=acc&server_id=&product_id=p1&iap_data=d+/&signature=a%2bb+c*(")]
    [InlineData("weixin", "mch_id=m9&order_id=w1")]
    [InlineData("alipayv2", "order_id=o1&for_user=acc&server_id=&transaction_id=t1&product_id=p1&receipt=r1&env=live")]
    [InlineData("flexion", "client_order_id=o1&for_user=acc&server_id=s1&product_id=p1&signature=a+b c*(&receipt=r1&env=live&payment_channel=pc")]
    [InlineData("oppo", "")]
    public void Domestic_channel_payloads_by_pay_type(string channel, string expected)
    {
        // Weixin takes both its fields from the JSON inside iap_data, which is why its order is w1
        // and not the proof's o1.
        string iap = channel == "weixin" ? "{\"mch_id\":\"m9\",\"order_id\":\"w1\"}" : "d+/";
        string proof = MiniJSON.Serialize(new Dictionary<string, object?>
        {
            ["order_id"] = "o1", ["product_id"] = "p1", ["iap_data"] = iap, ["signature"] = "a+b c*(", ["transaction_id"] = "t1", ["receipt"] = "r1", ["pay_env"] = "live", ["paymentChannel"] = "pc",
        });
        string payload = AndroidPay.PayloadFor(channel, new BuyItemInfo { AccountID = "acc", ServerID = "s1" }, proof);
        Assert.Equal(expected, payload.Length == 0 ? "" : Encoding.UTF8.GetString(System.Convert.FromBase64String(payload)));
    }

    /// <summary>
    /// A quantity that isn't a number counts as 1, while a negative one is passed on as it is: "-3"
    /// gives -3.
    /// </summary>
    [Theory]
    [InlineData("6.00", "1", 6.0, 1)]
    [InlineData("", "x", 0.0, 1)]
    [InlineData("1.5", "-3", 1.5, -3)]
    public void Channel_order_amount_and_count(string price, string quantity, double amount, short count) =>
        Assert.Equal((amount, count), (AndroidPay.AmountOf(price), AndroidPay.CountOf(quantity)));

    [Fact]
    public void Android_outside_a_domestic_channel_goes_to_the_global_provider_which_is_missing_here()
    {
        var android = SDKPayV3Proxy.P("android")!;
        (SDKPayV3ErrorCode, string?)? init = null;
        android.Init((c, m, d) => init = (c, m), null);
        Assert.Equal((SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, "Global provider empty or not exist."), init);
        // The provider keeps its own name even after its initialisation failed for want of a
        // global provider.
        Assert.Equal("android", android.GetCurrentProvider());
        // The count is a short, at most 32767, so "40000" throws instead of falling back to 1 as
        // unreadable text does.
        Assert.Throws<System.OverflowException>(() => AndroidPay.CountOf("40000"));
    }

    [Fact]
    public void Modes_without_a_provider_on_the_desktop_are_not_supported()
    {
        foreach (var mode in new[] { "ios" })
        {
            // Declared inside the loop so that each mode starts from null and can't pass on the
            // answer of the one before.
            SDKPayV3ErrorCode? code = null;
            SDKPayV3.Init("g1:1.0", mode, "1", (c, m, d) => code = c, null);
            Assert.Equal(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, code);
        }
    }
}
