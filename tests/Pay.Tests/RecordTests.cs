/*
 * Checks the pay data that needs neither server nor store: the dictionary and text forms of a
 * purchase, the text of the pay configuration, the store's sub-code, the provider registry and the
 * masking of tokens. Purchases start from Full, go to entry form with DictFromBuyItemInfo and come
 * back through one of two DictToBuyItemInfo overloads, one strict and one lenient. The registry is
 * static and outlives a test, so the test that uses it first makes sure the aggregate provider is
 * registered.
 */
using System.Collections.Generic;
using ORV;

namespace Pay.Tests;

public sealed class RecordTests
{
    /// <summary>
    /// Every value differs, so two swapped fields would show up in the comparisons below.
    /// </summary>
    private static BuyItemInfo Full() => new()
    {
        ClientID = "g1:1.0", AccountID = "a", ServerID = "s", Provider = "gplay", PayToken = "secret-pay-token", ProductID = "p", Quantity = "2",
        CPProduct = "cp", CharacterID = "c", ExtensionInfo = "e", ShopProductKey = "k", PrepayInfo = "pre", ProductName = "n", Currency = "USD",
        Price = "1.99", UrlScheme = "game://", CountryCode = "DE", PaymentURL = "https://x",
    };

    [Fact]
    public void Entry_form_reads_back_with_both_readings_and_drops_the_order_answer_fields()
    {
        var entry = BuyItemInfo.DictFromBuyItemInfo(Full());
        // Four fields of Full are left out of the entry: PrepayInfo, UrlScheme, CountryCode and
        // PaymentURL. PayToken is kept here, unlike in the text form.
        Assert.Equal(new[] { "ClientID", "AccountID", "ServerID", "Provider", "PayToken", "ProductID", "Quantity", "CPProduct", "CharacterID", "ExtensionInfo", "ShopProductKey", "Price", "Currency", "ProductName" }, entry.Keys);
        // The copy holds the same pairs; its static type is what selects the lenient overload.
        var lenientSource = new Dictionary<string, object?>();
        foreach (var pair in entry) lenientSource[pair.Key] = pair.Value;
        foreach (var back in new[] { BuyItemInfo.DictToBuyItemInfo(entry), BuyItemInfo.DictToBuyItemInfo(lenientSource) })
        {
            Assert.Equal(BuyItemInfo.DictFromBuyItemInfo(Full()), BuyItemInfo.DictFromBuyItemInfo(back));
            Assert.True(string.IsNullOrEmpty(back.PrepayInfo) && string.IsNullOrEmpty(back.UrlScheme) && string.IsNullOrEmpty(back.CountryCode) && string.IsNullOrEmpty(back.PaymentURL));
        }
    }

    [Fact]
    public void Missing_price_is_empty_when_lenient_and_an_error_when_strict()
    {
        var entry = BuyItemInfo.DictFromBuyItemInfo(Full());
        entry.Remove("Price");
        // The strict overload indexes the keys it expects, so a missing one surfaces as
        // KeyNotFoundException.
        Assert.Throws<KeyNotFoundException>(() => BuyItemInfo.DictToBuyItemInfo(entry));
        var lenient = new Dictionary<string, object?>();
        foreach (var pair in entry) lenient[pair.Key] = pair.Value;
        Assert.Equal("", BuyItemInfo.DictToBuyItemInfo(lenient).Price);
        // The cast selects the lenient overload, which turns a null dictionary into an item with
        // empty fields.
        Assert.Equal("", BuyItemInfo.DictToBuyItemInfo((Dictionary<string, object?>?)null).ProductID);
    }

    [Fact]
    public void Text_form_has_every_label_and_no_pay_token()
    {
        Assert.Equal("ClientID: g1:1.0, AccountID: a, ServerID: s, Provider: gplay, ProductID: p, Quantity: 2, CPProduct: cp, CharacterID: c, ExtensionInfo: e, ShopProductKey: k, PrepayInfo: pre, ProductName: n, Currency: USD, Price: 1.99", Full().ToString());
        Assert.Equal("ClientID: , AccountID: , ServerID: , Provider: , ProductID: , Quantity: , CPProduct: , CharacterID: , ExtensionInfo: , ShopProductKey: , PrepayInfo: , ProductName: , Currency: , Price: ", new BuyItemInfo().ToString());
    }

    [Fact]
    public void Pay_configuration_text_shows_the_labels_but_never_the_secrets()
    {
        var config = new PayConfig { PayEnvironment = "LIVE", AliPayAppId = "ali", AliPayPrivateKey = "PRIVATE", PaypalClientId = "pp", PaypalSecret = "SECRET", WechatAppId = "wx" };
        // The private key and the PayPal secret keep their labels with nothing after them, even
        // when set, so the text can't tell whether they were configured.
        Assert.Equal("PayEnvironment: LIVE, AliPayAppId: ali, AliPayPrivateKey: , PaypalClientId: pp, PaypalSecret: , WechatAppId: wx", config.ToString());
        Assert.Equal("PayEnvironment: , AliPayAppId: , AliPayPrivateKey: , PaypalClientId: , PaypalSecret: , WechatAppId: ", new PayConfig().ToString());
    }

    /// <summary>
    /// The number is read between the marker and the next comma, with spaces allowed around it.
    /// Without a marker or a comma, or with any code but the Google SDK error, the result is -99.
    /// Text there that isn't a number, such as "a7", gives 0 instead.
    /// </summary>
    [Theory]
    [InlineData(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, "Google responseCode:7, debug", 7)]
    [InlineData(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, "x Google responseCode: -1 ,y", -1)]
    [InlineData(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, "Google responseCode:7", -99)]
    [InlineData(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, "Google responseCode:a7,", 0)]
    [InlineData(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, "no marker, here", -99)]
    [InlineData(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, null, -99)]
    [InlineData(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Google responseCode:7,", -99)]
    public void Sub_code_comes_only_from_store_errors(SDKPayV3ErrorCode code, string? message, int expected) =>
        Assert.Equal(expected, SDKPayV3.ParseSubCode(code, message));

    [Fact]
    public void Registry_lookup_is_exact_and_a_second_registration_keeps_the_first()
    {
        AggregatePay.BootstrapInit();
        Assert.Null(SDKPayV3Proxy.P(null));
        Assert.Null(SDKPayV3Proxy.P(""));
        Assert.Null(SDKPayV3Proxy.P("Aggregate"));
        var first = Assert.IsType<AggregatePay>(SDKPayV3Proxy.P("aggregate"));
        // The constructor registers the provider itself, so a taken name throws there, and the
        // asserts after it show that the first instance stays.
        Assert.ThrowsAny<System.ArgumentException>(() => new AggregatePay("aggregate"));
        Assert.Same(first, SDKPayV3Proxy.P("aggregate"));
        // Running the bootstrap again neither throws nor replaces the registered provider.
        AggregatePay.BootstrapInit();
        Assert.Same(first, SDKPayV3Proxy.P("aggregate"));
    }

    /// <summary>
    /// The token stands under three spellings: purchase_token, purchaseToken and pay_token. In the
    /// second row it sits in JSON nested within a string, so the quotes around it are escaped, and
    /// the third row is a query string.
    /// </summary>
    [Theory]
    [InlineData("{\"order_id\":\"o1\",\"purchase_token\":\"SECRET1\"}")]
    [InlineData("{\"order_id\":\"o1\",\"iap_data\":\"{\\\"orderId\\\":\\\"GPA.1\\\",\\\"purchaseToken\\\":\\\"SECRET1\\\"}\"}")]
    [InlineData("provider=gplay&pay_token=SECRET1&x=1")]
    public void Redaction_masks_purchase_and_pay_tokens_wherever_they_stand(string text)
    {
        string redacted = PayText.Redact(text);
        Assert.DoesNotContain("SECRET1", redacted);
        // Masking must leave the order id readable. The query row has no o1, so there the check
        // compares "o1" with itself and passes.
        Assert.Contains("o1", text.Contains("o1", System.StringComparison.Ordinal) ? redacted : "o1");
    }
}
