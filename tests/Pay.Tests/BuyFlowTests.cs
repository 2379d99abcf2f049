/*
 * Drives purchases through SDKPayV3 against the fixture's DevServer, with the fake store or the
 * "aggregate" provider, and checks the result from three sides. These are the answer given to the
 * callback, the order list and payment records kept on disk, and what the server logged in
 * OrderRequests, Orders and CreditLog. The answer can come before the work that follows it, so
 * tests pump frames until the later effect shows and only then assert. Server state, local orders,
 * the URL opener and the price list have to be set before the call that reads them.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net.Http;
using System.Text.RegularExpressions;
using DevServer.Pay;
using ORV;
using ORV.Utils;
using Pay.Tests.Harness;

namespace Pay.Tests;

public sealed class BuyFlowTests : PayTestBase
{
    public BuyFlowTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Run hands over a callback and returns what it was given as a tuple, so a test reads like a
    /// plain call. It covers the answer only: verification, cancelling or opening a page needs a
    /// further pump. A null info is passed on as it is, which the missing-parameter test relies on.
    /// </summary>
    private (SDKPayV3ErrorCode Code, string? Message, object? Data) Buy(BuyItemInfo? info) =>
        Run<object>(done => SDKPayV3.BuyItem(info, (c, m, d) => done(c, m, d), "", ""));

    [Fact]
    public void A_store_purchase_is_ordered_recorded_paid_verified_and_credited_once()
    {
        // On success the data of the answer is the order id as a string, and this id ties together
        // the store, the server and the local list below.
        var (code, _, data) = Buy(Purchase(FakeStorePay.ModeName));
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, code);
        string orderId = Assert.IsType<string>(data);
        Assert.True(PumpUntil(() => Store.Verified.Contains(orderId)));
        // Five more frames leave room for a second verification to reach the server. Without them,
        // the single CreditLog entry would not show that a repeat stays away.
        Stack.Host.Step(5, 0.1);
        Assert.Equal(new[] { orderId }, Pay.CreditLog);
        // The payment record has to be gone once the order is verified, or the next recovery would
        // find it again. A null result counts as empty here.
        Assert.Empty(SDKPayV3.DeserializeObject(FakeStorePay.RecordPath) ?? new());
        // Unlike the payment record, the order entry stays in the list after success, still with
        // cancel mark "0"; a cancelled order carries "1".
        var entry = SDKPayV3.GetOrderInfoFromList(orderId)!;
        Assert.Equal("0", entry[SDKPayV3.ORDER_CANCEL]);
        Assert.Equal("pt-gem_100", entry["PayToken"]);
        // Single fails if the order was created twice, and the comparison below fixes the field
        // names together with their order.
        var form = Pay.OrderRequests.Single(r => r.Path.EndsWith("/clientorder/create", System.StringComparison.Ordinal)).Form;
        Assert.Equal(new[] { "client_id", "account_id", "server_id", "provider", "pay_token", "product_id", "quantity", "shop_product_key", "cp_product", "character_id", "ext_info", "env", "channel_ext_info", "user_ip", "goods_group_name" },
            form.Select(p => p.Key));
    }

    [Fact]
    public void Order_files_are_protected_at_rest()
    {
        var (_, _, data) = Buy(Purchase(FakeStorePay.ModeName));
        Assert.True(PumpUntil(() => Store.Verified.Count == 1));
        // Reads the file directly, past the SDK's own reader, so that the pay token and the order
        // id are searched for in the bytes as they lie on disk.
        string raw = System.IO.File.ReadAllText(GlobalUtil.sPayOrderListPath);
        Assert.DoesNotContain("pt-gem_100", raw);
        Assert.DoesNotContain((string)data!, raw);
    }

    [Fact]
    public void Missing_info_answers_3_and_records_no_guard_time()
    {
        var (code, message, _) = Buy(null);
        Assert.Equal((SDKPayV3ErrorCode.IAS_ERROR_MISSING_PARAMETER, "Buy item info is null."), (code, message));
        // The null check has to come before BuyItem notes its call time; otherwise a call refused
        // for missing info would leave a key with this prefix behind.
        Assert.DoesNotContain(GlobalUtil.sApiInvokedTimeCache.Keys, k => k.StartsWith("PAY_V3_BuyItem_", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_provider_that_does_not_exist_answers_11_after_the_order()
    {
        var (code, message, _) = Buy(Purchase("weixin"));
        Assert.Equal(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, code);
        // The message is the requested provider name plus fixed text, and the trailing space is
        // part of the comparison.
        Assert.Equal("weixin channel not exist! ", message);
    }

    [Fact]
    public void Unpaid_orders_answer_13001_and_are_cancelled_afterwards()
    {
        // Nothing pays this order, so it is still open when the second purchase is tried.
        var first = Buy(Purchase("aggregate"));
        string unpaid = (string)first.Data!;
        Pay.RefuseWithUnpaidOrders = true;
        // Moves the engine clock 0.3 s between the two BuyItem calls, because BuyItem remembers
        // the time of a call.
        Stack.Host.Step(3, 0.1);
        var (code, message, _) = Buy(Purchase("aggregate"));
        Assert.Equal(SDKPayV3ErrorCode.IAS_ERROR_HAS_UNPAID_ORDER, code);
        Assert.Equal("Create order failed, try again later, message: account already has unpaid orders", message);
        // The refusal is answered first and the cancel follows in later frames, so the server's
        // state is polled, not read at once.
        Assert.True(PumpUntil(() => Pay.Orders[unpaid].State == PayOrderState.Cancelled));
    }

    [Fact]
    public void Only_the_last_pending_order_is_cancelled_before_a_new_one_is_created()
    {
        // Order times are Unix seconds in text form, taken from the engine clock. Using the
        // present time keeps the three-day clean-up from removing these entries.
        long now = (long)(Engine.Time.UtcNow - System.DateTime.UnixEpoch).TotalSeconds;
        var list = new Dictionary<string, object?>();
        foreach (var id in new[] { "A", "B", "C" })
        {
            // The server has to know the same ids under the same owner, so that a cancel request
            // for one of them refers to a real order.
            Pay.Orders[id] = new PayOrder { OrderId = id, Owner = Token, Provider = FakeStorePay.ModeName, CpProduct = "gem_100" };
            list[id] = new Dictionary<string, object?> { ["Provider"] = FakeStorePay.ModeName, [SDKPayV3.ORDER_CANCEL] = "0", [SDKPayV3.ORDER_TIME] = now.ToString(CultureInfo.InvariantCulture) };
        }
        SDKPayV3.SaveOrderDict(list);
        var (code, _, data) = Buy(Purchase(FakeStorePay.ModeName));
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, code);
        var requests = Pay.OrderRequests.ToList();
        // Positions matter: the cancel of C is request 0 and the create is request 1. A cancel for
        // A or B sent earlier would push the create further back and fail here.
        Assert.EndsWith("/cancel/clientorder", requests[0].Path);
        Assert.Equal("C", requests[0].Form.Single(p => p.Key == "order_id").Value);
        Assert.EndsWith("/clientorder/create", requests[1].Path);
        // Cancelling keeps C in the list and only turns its mark to "1"; the new order id is added
        // at the end.
        Assert.Equal(new[] { "A", "B", "C", (string)data! }, SDKPayV3.GetOrderDict().Keys);
        Assert.Equal("1", ((Dictionary<string, object?>)SDKPayV3.GetOrderDict()["C"]!)[SDKPayV3.ORDER_CANCEL]);
    }

    /// <summary>
    /// Three days are 3 × 86400 = 259200 seconds. An order of exactly that age is kept, and one
    /// second more removes it.
    /// </summary>
    [Theory]
    [InlineData(259200L, true)]
    [InlineData(259201L, false)]
    public void Orders_older_than_three_days_are_removed_at_the_check(long age, bool kept)
    {
        // Earlier frames leave the clock at some tenth of a second; on a whole second the boundary age is exact.
        long now = (long)System.Math.Ceiling((Engine.Time.UtcNow - System.DateTime.UnixEpoch).TotalSeconds);
        // No frame runs between this and the check, so the age stays exact. Rounding up means the
        // clock is only moved forward, for example from 100.3 to 101.
        Stack.Host.Clock.SetUtc(System.DateTime.UnixEpoch.AddSeconds(now));
        SDKPayV3.SaveOrderDict(new Dictionary<string, object?>
        {
            ["old"] = new Dictionary<string, object?> { [SDKPayV3.ORDER_CANCEL] = "1", [SDKPayV3.ORDER_TIME] = (now - age).ToString(CultureInfo.InvariantCulture) },
            ["untimed"] = new Dictionary<string, object?> { [SDKPayV3.ORDER_CANCEL] = "1" },
        });
        SDKPayV3ErrorCode? code = null;
        // The answer is asserted without pumping, so the check has to call back before it returns.
        // Both entries are already marked cancelled.
        SDKPayV3.CheckLocalOrderList((c, m, d) => code = c);
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, code);
        Assert.Equal(kept, SDKPayV3.GetOrderDict().ContainsKey("old"));
        Assert.True(SDKPayV3.GetOrderDict().ContainsKey("untimed"), "an entry without a readable time never fails the check");
    }

    [Fact]
    public async System.Threading.Tasks.Task Aggregate_purchase_opens_the_page_and_only_its_Pay_credits_the_order()
    {
        string? opened = null;
        // Catches the address in place of opening a browser.
        Engine.Application.UrlOpener = url => opened = url;
        // The fee in the address comes from this price text: "US$1.49" loses its currency part and
        // becomes 1.49.
        AggregatePay.productList = new List<object?> { new Dictionary<string, object?> { ["cp_product"] = "gem_100", ["currency_item"] = new Dictionary<string, object?> { ["price"] = "US$1.49" } } };
        var info = Purchase("aggregate");
        // A space and an ampersand would split or spoil the query if the token were not encoded.
        info.PayToken = "p t&x";
        info.CountryCode = "DE";
        var (code, message, data) = Buy(info);
        Assert.Equal((SDKPayV3ErrorCode.IAS_SUCCESS, "create order success"), (code, message));
        string orderId = (string)data!;
        Assert.True(PumpUntil(() => opened != null));
        // An aggregate order is not entered in the local order list, unlike a fake store order.
        Assert.Null(SDKPayV3.GetOrderInfoFromList(orderId));
        string lang = AggregatePay.GetCurrentLanguage();
        // The country code and fee are spelled out as the hex code of each character: "DE" gives
        // %44%45, and "1.49" gives %31%2e%34%39. Parameter order is part of the expected text.
        string expected = PayConfig.PayH5ReturnUrl + "/?type=aggregate&lang=" + CommonUtil.UrlEncode(lang) + "&country_code=%44%45&pay_token=" + CommonUtil.UrlEncode("p t&x")
            + "&order_id=" + CommonUtil.UrlEncode(orderId) + "&fee=%31%2e%34%39&client_id=" + CommonUtil.UrlEncode("g1:1.0") + "&name_addr=" + CommonUtil.UrlEncode(Server.BaseUrl + "/name")
            + "&jwt=" + CommonUtil.UrlEncode(Token) + "&url_scheme=" + CommonUtil.UrlEncode("game://back");
        Assert.Equal(expected, opened);
        // Neither creating the order nor opening its page may credit anything; that takes the post
        // to the page's pay action.
        Assert.Empty(Pay.CreditLog);

        using var http = new HttpClient();
        string page = await Done(http.GetStringAsync(opened));
        // The pay path is taken from the page's own form, so the test posts where the page would.
        // It is relative to the server, hence the BaseUrl put before it below.
        var action = Regex.Match(page, "action=\"([^\"]*/pay)\"").Groups[1].Value;
        var fields = new FormUrlEncodedContent(new Dictionary<string, string> { ["order_id"] = orderId, ["jwt"] = Token });
        (await Done(http.PostAsync(Server.BaseUrl + action, fields))).EnsureSuccessStatusCode();
        // Pays the same order again. The status is not looked at; what counts is that CreditLog
        // still holds one entry at the end.
        await Done(http.PostAsync(Server.BaseUrl + action, new FormUrlEncodedContent(new Dictionary<string, string> { ["order_id"] = orderId, ["jwt"] = Token })));
        // A token other than the owner's gets 404, as if the order did not exist, and adds no
        // credit.
        var forged = await Done(http.PostAsync(Server.BaseUrl + action, new FormUrlEncodedContent(new Dictionary<string, string> { ["order_id"] = orderId, ["jwt"] = "someone-else" })));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, forged.StatusCode);
        Assert.Equal(new[] { orderId }, Pay.CreditLog);
    }

    /// <summary>The engine's context owns this thread: frames run while the request is under way, and the await then continues at once.</summary>
    private System.Threading.Tasks.Task<T> Done<T>(System.Threading.Tasks.Task<T> task)
    {
        // IsCompleted is also true for a failed task; its exception then comes out at the caller's
        // await.
        Assert.True(PumpUntil(() => task.IsCompleted));
        return task;
    }

    [Fact]
    public void Payment_filter_goes_with_the_aggregate_order()
    {
        // The filter and the environment are given once at Init, and the order created later picks
        // them up.
        SDKPayV3.Init("g1:1.0", "aggregate", "1001", null, new PayConfig { PayEnvironment = "TEST", AggregatePaymentFilter = new[] { AggregatePayment.Xsolla, AggregatePayment.Airwallex } }, null);
        Engine.Application.UrlOpener = _ => { };
        Buy(Purchase("aggregate"));
        var form = Pay.OrderRequests.Single(r => r.Path.EndsWith("/clientorder/create", System.StringComparison.Ordinal)).Form;
        // The filter values are joined with commas in the order of the array, in lower case.
        Assert.Equal("xsolla,airwallex", form.Single(p => p.Key == "payment_filter").Value);
        Assert.Equal("TEST", form.Single(p => p.Key == "env").Value);
        var ext = (Dictionary<string, object?>)MiniJSON.Deserialize(form.Single(p => p.Key == "channel_ext_info").Value)!;
        Assert.Equal(new[] { "return_url", "country_code", "account_email", "acc_create_at", "account_phone" }, ext.Keys);
        // Skips the base address and the one character after it. The rest must hold no "=", so a
        // plain name=value query would fail here.
        Assert.DoesNotContain("=", ((string)ext["return_url"]!)[(PayConfig.PayH5ReturnUrl.Length + 1)..]);
    }
}
