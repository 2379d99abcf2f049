/*
 * Checks what SDKPayV3 answers when a game asks for its product list or initialises a mode, with
 * the pay service and the store played by test doubles. Most tests go through List, which starts
 * one request and hands back its callback's arguments as a tuple. Tests about threads, repeated
 * calls or immediate refusals call SDKPayV3 themselves, and run frames with PumpUntil only where
 * an answer may come later. The buy list parser and the price merge are also called directly, on
 * literal JSON and dictionaries.
 */
using System.Collections.Generic;
using System.Linq;
using ORV;
using Pay.Tests.Harness;

namespace Pay.Tests;

public sealed class ProductListTests : PayTestBase
{
    public ProductListTests(DevServerFixture fixture) : base(fixture) { }

    private (SDKPayV3ErrorCode Code, string? Message, List<object?>? Data) List(string provider, string group = "") =>
        Run<List<object?>>(done => SDKPayV3.GetProductList(provider, (c, m, l) => done(c, m, l), group, null, ""));

    /// <summary>
    /// The pay service's list and the store's answer are merged here: the order and prices come
    /// from the store, while keys only the server knows stay on the product.
    /// </summary>
    [Fact]
    public void Store_prices_are_merged_in_the_store_order_and_unknown_products_are_dropped()
    {
        var (code, message, data) = List(FakeStorePay.ModeName);
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, code);
        Assert.Equal("store ok", message);
        var products = data!.Cast<Dictionary<string, object?>>().ToList();
        // Comparing the whole sequence checks order and count together, so an unknown product that
        // slipped through would make it longer and fail here.
        Assert.Equal(new[] { "gem_500", "gem_100" }, products.Select(p => p["cp_product"]));
        Assert.Equal("€2,00", products[0]["formatted_price"]);
        Assert.Equal("EUR", products[0]["price_country"]);
        Assert.True(products[0].ContainsKey("currency_item"), "server keys pass to the game");
        // Single throws unless exactly one recorded request ends in /buylist, so fetching the list
        // twice would fail here as well.
        var query = Server.Requests.Snapshot().Single(r => r.Path.EndsWith("/buylist", System.StringComparison.Ordinal));
        Assert.Contains("provider=teststore", query.Query, System.StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SDKPayV3ErrorCode.IAS_SUCCESS)]
    [InlineData(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR)]
    public void A_store_answering_from_its_own_thread_reaches_the_game_on_the_main_thread(SDKPayV3ErrorCode storeAnswer)
    {
        Store.ProductListFromWorker = true;
        Store.ProductListAnswer = storeAnswer;
        // The callback adds to this list from whichever thread it runs on, so each access that can
        // overlap with it takes the lock.
        var answers = new List<(SDKPayV3ErrorCode Code, bool OnMain)>();
        // The thread is noted inside the callback, since it can't be told afterwards which thread
        // delivered the answer.
        SDKPayV3.GetProductList(FakeStorePay.ModeName, (c, m, l) => { lock (answers) answers.Add((c, Engine.PlayerLoop.IsMainThread)); }, "", null, "");
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }), "no answer");
        // The extra frames give a second, unwanted callback time to arrive before Assert.Single
        // counts the answers.
        Stack.Host.Step(3, 0.1);
        var answer = Assert.Single(answers);
        Assert.Equal(storeAnswer, answer.Code);
        Assert.True(answer.OnMain, "the game's callback ran on the store's thread");
    }

    [Fact]
    public void A_product_group_asks_the_pay_service_without_a_provider()
    {
        List(FakeStorePay.ModeName, "summer");
        var query = Server.Requests.Snapshot().Single(r => r.Path.EndsWith("/buylist", System.StringComparison.Ordinal));
        // The ampersand right after the equals sign proves the value is empty; looking for
        // "provider=" alone would also match "provider=teststore".
        Assert.Contains("provider=&", query.Query, System.StringComparison.Ordinal);
        Assert.Contains("goods_group_name=summer", query.Query, System.StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a buy list, the expected code and a piece of the message. A list without
    /// products and a product lacking cp_product both give the JSON error, with different texts;
    /// products whose cp_product can't be used give the unknown error. The colon after characterId
    /// is the full-width character, so retyping it as an ordinary colon breaks the match.
    /// </summary>
    public static TheoryData<string, SDKPayV3ErrorCode, string> BadBuyLists => new()
    {
        { "[]", SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, "Get ORV product list is empty! msg:" },
        { "[{\"cp_product\":\"\"},{\"cp_product\":5}]", SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "characterId：" },
        { "[{\"product_id\":\"x\"}]", SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, "Exception get ORV product list is json error! e:" },
    };

    [Theory]
    [MemberData(nameof(BadBuyLists))]
    public void Unusable_buy_lists_fail_with_their_codes_and_texts(string buyList, SDKPayV3ErrorCode expected, string messageStart)
    {
        Pay.BuyList = System.Text.Json.JsonSerializer.Deserialize<List<Dictionary<string, object?>>>(buyList)!;
        var (code, message, data) = List(FakeStorePay.ModeName);
        Assert.Equal(expected, code);
        Assert.Contains(messageStart, message);
        Assert.Null(data);
    }

    [Fact]
    public void Unknown_modes_and_quick_repeats_are_refused_at_once()
    {
        // Null stands for "not called yet". No frame runs before the asserts, so the refusal has
        // to arrive inside the GetProductList call.
        SDKPayV3ErrorCode? first = null;
        string? text = null;
        SDKPayV3.GetProductList("nope", (c, m, l) => { first = c; text = m; }, "", null, "");
        Assert.Equal(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, first);
        Assert.Equal("Provider :nope not support!", text);

        var answers = new List<SDKPayV3ErrorCode>();
        SDKPayV3.GetProductList(FakeStorePay.ModeName, (c, m, l) => answers.Add(c), "", null, "");
        // This second call must follow with no frame in between, while the first is still pending.
        // It is refused on the spot, so IAS_IN_PROGRESS lands at index 0 and the first call's
        // success only at index 1, after pumping.
        SDKPayV3.GetProductList(FakeStorePay.ModeName, (c, m, l) => answers.Add(c), "", null, "");
        Assert.Equal(SDKPayV3ErrorCode.IAS_IN_PROGRESS, Assert.Single(answers));
        Assert.True(PumpUntil(() => answers.Count == 2));
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, answers[1]);
    }

    [Fact]
    public void Aggregate_gets_the_buy_list_unchanged_and_remembers_it_for_the_page()
    {
        var (code, _, data) = List("aggregate");
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, code);
        Assert.Equal(2, data!.Count);
        // Same compares references: the game and the aggregate page hold one list object, so a
        // change made through either is seen by both.
        Assert.Same(data, AggregatePay.productList);
        Assert.Equal("US$0.99", ((Dictionary<string, object?>)data[0]!)["formatted_price"]);
    }

    [Fact]
    public void Init_answers_unknown_modes_with_11_and_repeats_with_12_and_keeps_the_ids()
    {
        var answers = new List<(SDKPayV3ErrorCode, string?)>();
        SDKPayV3.Init("g1:1.0", "weixin", "c9", (c, m, d) => answers.Add((c, m)), new PayConfig { PayEnvironment = "TEST" }, null);
        Assert.Equal((SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, "Provider :weixin not support!"), answers[0]);
        // The character id is stored even though the mode was refused just before.
        Assert.Equal("c9", SDKPayV3.SharedManager.CharacterID);
        SDKPayV3.Init("g1:1.0", "aggregate", "c9", (c, m, d) => answers.Add((c, m)), null);
        // The repeat is refused although the first call's success is already in the list. No
        // frames run, so all the answers come from inside the Init calls.
        SDKPayV3.Init("g1:1.0", "aggregate", "c9", (c, m, d) => answers.Add((c, m)), null);
        Assert.Equal((SDKPayV3ErrorCode.IAS_SUCCESS, "Succeed"), answers[1]);
        Assert.Equal((SDKPayV3ErrorCode.IAS_IN_PROGRESS, "current api request is in progress"), answers[2]);
    }

    /// <summary>
    /// TryInflateProductPrice finds the pay service's entry whose cp_product equals the store
    /// product's product_id, "a" here. If the store gave no price it fills the dictionary in place
    /// and returns that same object; if a price is there it returns null and changes nothing.
    /// </summary>
    [Fact]
    public void A_store_product_without_prices_takes_the_pay_service_texts_but_a_store_price_is_kept()
    {
        var list = OrvProductList.Parse("{\"buy_list\":[{\"cp_product\":\"a\",\"formatted_price\":\"$1\",\"price\":\"1\",\"currency\":\"USD\"}]}", null, null).GetData()!;
        var bare = new Dictionary<string, object?> { ["product_id"] = "a", ["formatted_price"] = "" };
        Assert.Same(bare, SDKPayV3.TryInflateProductPrice(bare, list));
        // Only formatted_price existed before the call; price and currency are added by it.
        Assert.Equal(("$1", "1", "USD"), (bare["formatted_price"], bare["price"], bare["currency"]));
        var priced = new Dictionary<string, object?> { ["product_id"] = "a", ["formatted_price"] = "€1" };
        Assert.Null(SDKPayV3.TryInflateProductPrice(priced, list));
        Assert.Equal("€1", priced["formatted_price"]);
    }

    /// <summary>
    /// An empty buy_list by itself still parses as a success. The "is empty" error appears when
    /// subscription_buy_list is there too and is also empty, and a reply with neither list is a
    /// JSON error.
    /// </summary>
    [Theory]
    [InlineData("{\"buy_list\":[]}", SDKPayV3ErrorCode.IAS_SUCCESS, "success")]
    [InlineData("{\"buy_list\":[],\"subscription_buy_list\":[]}", SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, "Get ORV product list is empty!")]
    [InlineData("{\"other\":1}", SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, "Get ORV product list is json error!")]
    [InlineData("", SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Parse ORV product list failed! Orv product list is null.")]
    public void Buy_list_parse_results(string reply, SDKPayV3ErrorCode code, string message)
    {
        var result = OrvProductList.Parse(reply, null, null);
        Assert.Equal(code, result.Code);
        Assert.Equal(message, result.Message);
    }
}
