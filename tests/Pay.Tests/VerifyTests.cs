/*
 * A paid purchase is taken from its saved proof to the server's answer, and the tests check the
 * code given to the game, the credits and the record left behind. PaidPurchase prepares the state,
 * Proof turns the saved record into the JSON that is sent, and Verify hands it to
 * HandleVerifyOrder and pumps the stack until the callback has answered. Server answers are queued
 * in Pay.VerifyScript before the verification starts; each request uses up one, and once the queue
 * is empty the server judges the purchase itself.
 */
using System.Collections.Generic;
using System.Linq;
using DevServer.Pay;
using ORV;
using Pay.Tests.Harness;

namespace Pay.Tests;

public sealed class VerifyTests : PayTestBase
{
    public VerifyTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>A paid store purchase whose verification has not run yet: order on the server and in the local list, record saved.</summary>
    private string PaidPurchase(string orderId = "")
    {
        orderId = orderId.Length > 0 ? orderId : Pay.NextOrderId();
        Pay.Orders[orderId] = new PayOrder { OrderId = orderId, Owner = Token, Provider = FakeStorePay.ModeName, CpProduct = "gem_100" };
        var info = Purchase(FakeStorePay.ModeName);
        var entry = new Dictionary<string, object?>();
        foreach (var pair in BuyItemInfo.DictFromBuyItemInfo(info)) entry[pair.Key] = pair.Value;
        // The list is read, extended and saved whole, so a test can prepare several purchases
        // without losing the earlier ones.
        var list = SDKPayV3.GetOrderDict();
        list[orderId] = entry;
        SDKPayV3.SaveOrderDict(list);
        string purchase = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["orderId"] = "GPA.1-" + orderId, ["purchaseToken"] = "tok-" + orderId, ["obfuscatedProfileId"] = orderId });
        var record = new Dictionary<string, string> { ["order_id"] = orderId, ["product_id"] = "gem_100", ["iap_data"] = purchase, ["signature"] = FakeStore.Sign(purchase) };
        SDKPayV3.SaveCompletePayment(FakeStorePay.RecordPath, record);
        return orderId;
    }

    /// <summary>
    /// Single throws when the record is missing or doubled, so the proof must be taken while its
    /// record is still stored, which is before an accepted verification removes it.
    /// </summary>
    private static string Proof(string orderId) =>
        MiniJSON.Serialize(SDKPayV3.DeserializeObject(FakeStorePay.RecordPath)!.Single(r => r["order_id"] == orderId).ToDictionary(p => p.Key, p => (object?)p.Value));

    private (bool Ok, int Code, string? Message, string? Data) Verify(string proof, string provider = FakeStorePay.ModeName, Dictionary<string, object?>? headers = null)
    {
        var outcome = new Outcome();
        SDKPayV3.HandleVerifyOrder(proof, provider, outcome.Callback, headers);
        Assert.True(PumpUntil(() => outcome.Count > 0, 20), "no outcome");
        // The extra steps give a second callback time to arrive; Assert.Single would then fail, so
        // each use of this helper also checks that the game is answered once.
        Stack.Host.Step(5, 0.1);
        return Assert.Single(outcome.All);
    }

    /// <summary>
    /// Reading gives null when there is no file, which counts as 0 records.
    /// </summary>
    private int Records => SDKPayV3.DeserializeObject(FakeStorePay.RecordPath)?.Count ?? 0;

    [Fact]
    public void Accepted_purchase_is_credited_once_finished_at_the_provider_and_its_record_removed()
    {
        string id = PaidPurchase();
        var outcome = Verify(Proof(id));
        Assert.Equal((true, 2000), (outcome.Ok, outcome.Code));
        Assert.Equal(new[] { id }, Pay.CreditLog);
        Assert.Equal(new[] { id }, Store.Verified);
        Assert.Equal(0, Records);
        var form = Pay.VerifyRequests.Single().Form;
        // The keys are compared in sequence, so their order is checked along with their names. The
        // pay token below comes from the local order list, not from the proof.
        Assert.Equal(new[] { "client_id", "provider", "pay_token", "product_id", "quantity", "cp_product", "ext_info", "payload" }, form.Keys);
        Assert.Equal("pt-gem_100", form["pay_token"]);
    }

    [Fact]
    public void A_request_that_always_fails_is_sent_ten_times_then_answered_2008()
    {
        string id = PaidPurchase();
        // Queues 12 failures for a limit of 10, so it is the limit and not an empty queue that
        // ends the chain.
        for (int i = 0; i < 12; i++) Pay.VerifyScript.Enqueue("transport");
        string proof = Proof(id);
        var outcome = Verify(proof);
        Assert.Equal((false, 2008), (outcome.Ok, outcome.Code));
        // The game reads its own proof back as it sent it: masking is for log lines, not for answers.
        Assert.Equal("Retry count maxed. isRetry=True verifyOrderRetryCount=10 data=" + proof, outcome.Message);
        Assert.Equal(10, Pay.VerifyRequests.Count);
        // The record outlives the failed chain, which leaves the proof for a later attempt.
        Assert.Equal(1, Records);
        Assert.True(PumpUntil(() => Pay.StateUploads.Any(u => u.GetValueOrDefault("code") == "HandleVerifyOrderFailed-maxRetryCount")));
    }

    [Fact]
    public void Two_chains_have_their_own_retry_budgets()
    {
        string a = PaidPurchase(), b = PaidPurchase();
        // Two chains of 10 need 20 failures, and 25 are queued so that neither gets a real answer.
        // With one shared budget the total below would be 10.
        for (int i = 0; i < 25; i++) Pay.VerifyScript.Enqueue("transport");
        var outcomes = new Outcome();
        SDKPayV3.HandleVerifyOrder(Proof(a), FakeStorePay.ModeName, outcomes.Callback);
        // Lets the first chain get under way before the second starts, so that the two overlap.
        Stack.Host.Step(2, 0.1);
        SDKPayV3.HandleVerifyOrder(Proof(b), FakeStorePay.ModeName, outcomes.Callback);
        Assert.True(PumpUntil(() => outcomes.Count == 2, 20));
        Assert.All(outcomes.All, o => Assert.Equal(2008, o.Code));
        Assert.Equal(20, Pay.VerifyRequests.Count);
    }

    [Fact]
    public void Retry_answers_are_retried_and_headers_go_with_the_first_request_only()
    {
        string id = PaidPurchase();
        // Three scripted answers call for another try and the fourth request finds the queue
        // empty, so it is accepted: 3 + 1 = 4 requests.
        foreach (var answer in new[] { "5004", "transport", "5004" }) Pay.VerifyScript.Enqueue(answer);
        var outcome = Verify(Proof(id), headers: new Dictionary<string, object?> { ["X-Store-Trace"] = "t1" });
        Assert.Equal((true, 2000), (outcome.Ok, outcome.Code));
        var requests = Pay.VerifyRequests.ToList();
        Assert.Equal(4, requests.Count);
        Assert.Equal("t1", requests[0].Headers["X-Store-Trace"]);
        Assert.All(requests.Skip(1), r => Assert.False(r.Headers.ContainsKey("X-Store-Trace")));
        Assert.Equal(new[] { id }, Pay.CreditLog);
    }

    [Fact]
    public void Answer_5017_uploads_the_exception_and_finishes_without_consuming()
    {
        string id = PaidPurchase();
        Pay.VerifyScript.Enqueue("5017");
        var outcome = Verify(Proof(id));
        // The game sees the same success as for an accepted purchase and the provider is told too,
        // but the record stays at 1 where an accepted purchase leaves 0.
        Assert.Equal((true, 2000), (outcome.Ok, outcome.Code));
        Assert.Equal(new[] { id }, Store.Verified);
        Assert.Equal(1, Records);
        Assert.True(PumpUntil(() => !Pay.ExceptionUploads.IsEmpty));
        Assert.Equal(FakeStorePay.ModeName, Assert.Single(Pay.ExceptionUploads)["provider"]);
    }

    [Fact]
    public void A_refusal_answers_2001_keeps_the_record_and_reports_the_state()
    {
        string id = PaidPurchase();
        Pay.VerifyScript.Enqueue("refuse");
        var outcome = Verify(Proof(id));
        // The flag is true although the purchase was refused; it is false when the retries run out
        // (2008). Only the code tells a refusal from a credit.
        Assert.Equal((true, 2001), (outcome.Ok, outcome.Code));
        Assert.Equal(1, Records);
        Assert.Empty(Pay.CreditLog);
        // The state upload may come after the game has its answer, so it is waited for before it
        // is inspected.
        Assert.True(PumpUntil(() => Pay.StateUploads.Any(u => u.GetValueOrDefault("code") == "HandleVerifyOrderFailed-VerifyOrder")));
        var state = Assert.Single(Pay.StateUploads, u => u.GetValueOrDefault("code") == "HandleVerifyOrderFailed-VerifyOrder");
        Assert.Equal(Proof(id), state["data"]);
    }

    [Fact]
    public void Replayed_or_forged_purchases_are_refused_by_the_pay_service()
    {
        string first = PaidPurchase();
        Assert.Equal(2000, Verify(Proof(first)).Code);
        string second = PaidPurchase();
        var replay = (Dictionary<string, object?>)MiniJSON.Deserialize(Proof(second))!;
        // Names the second order but reuses the purchase token of the first. Its signature is
        // valid at first, so the refusal has to come from the token already used; then the same
        // text is signed with another key and refused as well.
        string stolen = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["orderId"] = "GPA.x", ["purchaseToken"] = "tok-" + first, ["obfuscatedProfileId"] = second });
        replay["iap_data"] = stolen;
        replay["signature"] = FakeStore.Sign(stolen);
        Assert.Equal(2001, Verify(MiniJSON.Serialize(replay)).Code);
        replay["signature"] = FakeStore.Sign(stolen, "wrong-key");
        Assert.Equal(2001, Verify(MiniJSON.Serialize(replay)).Code);
        Assert.Equal(new[] { first }, Pay.CreditLog);
    }

    [Fact]
    public void Two_verifications_of_one_order_share_one_chain()
    {
        string id = PaidPurchase();
        var outcomes = new Outcome();
        SDKPayV3.HandleVerifyOrder(Proof(id), FakeStorePay.ModeName, outcomes.Callback);
        // No step runs between the two calls, so the first verification is still open when the
        // second arrives. Both callbacks get 2000 from a single request.
        SDKPayV3.HandleVerifyOrder(Proof(id), FakeStorePay.ModeName, outcomes.Callback);
        Assert.True(PumpUntil(() => outcomes.Count == 2));
        Assert.All(outcomes.All, o => Assert.Equal(2000, o.Code));
        Assert.Single(Pay.VerifyRequests);
    }

    [Fact]
    public void A_store_purchase_without_pay_token_goes_the_order_id_way()
    {
        string id = Pay.NextOrderId();
        // The order is put on the server only. With no entry in the local list there is no pay
        // token to send, and the "gplay" proof goes to the path for orders without one.
        Pay.Orders[id] = new PayOrder { OrderId = id, Owner = Token, Provider = "gplay", CpProduct = "gem_100" };
        string purchase = "{\"orderId\":\"GPA.9\",\"purchaseToken\":\"tok-9\",\"obfuscatedProfileId\":\"" + id + "\"}";
        string sig = FakeStore.Sign(purchase);
        string proof = MiniJSON.Serialize(new Dictionary<string, object?> { ["order_id"] = id, ["product_id"] = "gem_100", ["iap_data"] = purchase, ["signature"] = sig });
        var outcome = Verify(proof, "gplay");
        Assert.Equal((true, 2000), (outcome.Ok, outcome.Code));
        Assert.StartsWith("Honour ext with order id.errorMsg=", outcome.Message);
        var request = Pay.VerifyRequests.Single();
        Assert.EndsWith("/order/honour/ext/without/paytoken", request.Path);
        // Purchase and signature travel together in one form field, joined like a query string
        // with the purchase text unchanged.
        Assert.Equal("iap_data=" + purchase + "&signature=" + sig, request.Form["iap_info"]);
    }

    [Fact]
    public void A_proof_without_local_order_is_sent_with_empty_token_and_payload()
    {
        // The local list does not know this order, so the form is filled from the proof and
        // defaults: "gem_9" serves as both product fields and the quantity is "1". Unlike the
        // "gplay" case, the missing token is sent as an empty field.
        string proof = MiniJSON.Serialize(new Dictionary<string, object?> { ["order_id"] = "unknown", ["product_id"] = "gem_9" });
        var outcome = Verify(proof, "nowhere");
        Assert.Equal(2001, outcome.Code);
        var form = Pay.VerifyRequests.Single().Form;
        Assert.Equal(("", "", "gem_9", "gem_9", "1", "g1:1.0"), (form["pay_token"], form["payload"], form["cp_product"], form["product_id"], form["quantity"], form["client_id"]));
    }
}
