/*
 * Runs the SDK's "gplay" provider against a scripted billing client and the shared development
 * server, and checks what a purchase leaves behind: the caller's answers, the stored
 * completed-payment records, the client's launch and consume logs, and the server's orders, verify
 * requests and credits. A test normally calls Connect first, since asking for the product list
 * opens the store connection, then starts a purchase with Buy or pushes one in through
 * Client.Update. Scripted answers and codes have to be queued before the call that uses them.
 * Results arrive over later frames, so tests pump until a condition holds, then run extra frames
 * in which a duplicate would show.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using DevServer.Pay;
using ORV;
using ORV.Utils;
using Pay.Tests.Harness;

namespace Pay.Tests;

/// <summary>The "gplay" provider against the scripted billing library: connection, purchases, stored records, consumption.</summary>
public sealed class GplayTests : PayTestBase
{
    /// <summary>
    /// Dispose in the base class clears the Java registry, so the fake has to be registered again
    /// for each test. The catalogue holds only gem_100; any other product id, such as "missing",
    /// has no product details.
    /// </summary>
    public GplayTests(DevServerFixture fixture) : base(fixture)
    {
        Billing.Register();
        Billing.Client.Catalog.Add(ProductDetails.InApp("gem_100"));
    }

    /// <summary>
    /// Created once per test instance, so the counts, queues and owned purchases set on the client
    /// last for the whole test and do not leak into the next one.
    /// </summary>
    private FakeBilling Billing { get; } = new();
    private FakeBillingClient Client => Billing.Client;
    private static SDKPayGplayProxy Gplay => Assert.IsType<SDKPayGplayProxy>(SDKPayV3Proxy.P("gplay"));
    /// <summary>
    /// Reads the file again on every access, so a pump condition sees the current records. A null
    /// result counts as no records.
    /// </summary>
    private static List<Dictionary<string, string>> Stored => SDKPayV3.DeserializeObject(SDKPayGplayProxy.GplayCompletePaymentPath) ?? new();

    /// <summary>The store's products are fetched so that a purchase finds its product details.</summary>
    private void Connect()
    {
        SDKPayV3.Init("g1:1.0", "gplay", "1001", null, null);
        // Init alone opens no connection; this request does. Run also fails if the callback
        // answers a second time within the next three frames.
        var answer = Run<object?>(done => Gplay.ProductList(new List<string> { "gem_100" }, (c, m, d) => done(c, m, d), null));
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, answer.Code);
        Stack.Host.Step(3, 0.1);
    }

    /// <summary>
    /// Returns the list before the purchase has finished; the callback fills it later, so callers
    /// pump before reading it. The lock covers an answer that arrives on another thread.
    /// </summary>
    private List<(SDKPayV3ErrorCode Code, string? Message)> Buy(string product = "gem_100")
    {
        var answers = new List<(SDKPayV3ErrorCode, string?)>();
        SDKPayV3.BuyItem(Purchase("gplay", product), (c, m, d) => { lock (answers) answers.Add((c, m)); }, "", "");
        return answers;
    }

    [Fact]
    public void Without_the_billing_library_init_answers_a_failure()
    {
        Android.JavaRegistry.Unregister(FakeBilling.BillingClassName);
        SDKPayV3ErrorCode? code = null;
        string? message = null;
        // No frame is run between this call and the asserts, so the failure has to be answered
        // before Init returns.
        Gplay.Init((c, m, d) => { code = c; message = m; }, null);
        Assert.Equal(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, code);
        Assert.Equal("Gplay pay init invoked", message);
    }

    [Fact]
    public void A_second_init_does_not_initialise_the_java_side_again()
    {
        var codes = new List<SDKPayV3ErrorCode>();
        Gplay.Init((c, m, d) => codes.Add(c), null);
        Gplay.Init((c, m, d) => codes.Add(c), null);
        Assert.Equal(new[] { SDKPayV3ErrorCode.IAS_SUCCESS, SDKPayV3ErrorCode.IAS_SUCCESS }, codes);
        // Both callers are told success, but the Java side is initialised once. Connections stays
        // at zero because connecting is left to the first product list or purchase.
        Assert.Equal(1, Client.InitialCalls);
        Assert.Equal(0, Client.Connections);
    }

    [Fact]
    public void A_purchase_is_stored_consumed_verified_credited_once_and_its_record_removed()
    {
        Connect();
        var answers = Buy();
        // Crediting happens on the server while consuming and removing the record happen on the
        // client, so they need not land in the same frame and are awaited together. Two consume
        // calls are expected for the one purchase, which must still be credited only once.
        Assert.True(PumpUntil(() => Pay.CreditLog.Count == 1 && Client.Consumed.Count == 2 && Stored.Count == 0));
        Stack.Host.Step(5, 0.1);
        var (product, account, profile) = Assert.Single(Client.Launches);
        // The account string joins the account, character and server ids of the purchase with
        // bars. The profile carries the server's order id, which is why it can be compared with
        // the credit log below.
        Assert.Equal(("gem_100", "a1|1001|s1"), (product, account));
        Assert.Equal(new[] { profile }, Pay.CreditLog);
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, Assert.Single(answers).Code);
        // A successful purchase ends with "result=False", while the refused ones in the next test
        // end with "result=True"; the flag in this text does not mean success.
        Assert.Equal("Google purchase, Google responseCode:0, debugMessage: result=False", answers[0].Message);
        Assert.Single(Pay.VerifyRequests);
    }

    /// <summary>
    /// Store code 1 is reported to the caller as a cancelled payment and code 6 as a Google SDK
    /// error, yet both have to cancel the order on the server and leave neither a credit nor a
    /// record.
    /// </summary>
    [Theory]
    [InlineData(1, "User canceled", SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL)]
    [InlineData(6, "Error", SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR)]
    public void A_refused_purchase_cancels_the_server_order(int storeCode, string message, SDKPayV3ErrorCode expected)
    {
        Connect();
        Client.PurchaseAnswers.Enqueue((storeCode, message));
        var answers = Buy();
        // The launch count is tested before First() is reached, so the condition does not throw
        // while nothing has been launched. The launch's profile is the key of the server order.
        Assert.True(PumpUntil(() => answers.Count == 1 && Client.Launches.Count == 1 && Pay.Orders[Client.Launches.First().Profile].State == PayOrderState.Cancelled));
        Assert.Equal(expected, answers[0].Code);
        Assert.Equal(PayText.F("Google purchase, Google responseCode:{0}, debugMessage:{1} result=True", storeCode, message), answers[0].Message);
        Assert.Empty(Pay.CreditLog);
        Assert.Empty(Stored);
    }

    [Fact]
    public void A_disconnected_purchase_is_retried_once_and_a_disconnected_retry_fails()
    {
        Connect();
        // One answer is for the first attempt and one for its retry, so the retry is disconnected
        // too.
        Client.PurchaseAnswers.Enqueue((-1, "Service connection is disconnected"));
        Client.PurchaseAnswers.Enqueue((-1, "Service connection is disconnected"));
        // Set after Connect, whose own set-up has to be answered; from here a reconnection stays
        // open until AnswerSetup is called.
        Client.HoldConnectionAnswers = true;
        var answers = Buy();
        // The reconnection takes its time: the set-up answers a while after the first attempt's disconnected update.
        Assert.True(PumpUntil(() => GlobalUtil.sIsBuyItemDisconnectRetry));
        Stack.Host.Step(5, 0.1);
        // While the retry waits for the connection the caller must hear nothing, otherwise it
        // would get one answer for the first attempt and another for the retry.
        Assert.Empty(answers);
        Client.AnswerSetup(0);
        Assert.True(PumpUntil(() => answers.Count == 1));
        Stack.Host.Step(5, 0.1);
        // The original launch plus one retry; a third would mean that the disconnected retry had
        // been retried as well.
        Assert.Equal(2, Client.Launches.Count);
        Assert.Equal(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, Assert.Single(answers).Code);
        Assert.StartsWith("Retry Google purchase still failed, Google responseCode:-1,", answers[0].Message);
        // The cancellation is a request to the server and may finish after the caller was
        // answered, so it is awaited separately.
        Assert.True(PumpUntil(() => Pay.Orders[Client.Launches.First().Profile].State == PayOrderState.Cancelled));
    }

    [Theory]
    [InlineData(true, "Get Google product list has setup error, Google responseCode:3, debugMessage:setup refused")]
    [InlineData(false, "Do Google purchase has setup error, Google responseCode:3, debugMessage:setup refused")]
    public void A_set_up_failure_answers_the_waiting_caller(bool productList, string expected)
    {
        SDKPayV3.Init("g1:1.0", "gplay", "1001", null, null);
        // Queued before the first product list or purchase, because that call opens the connection
        // and takes this code as its set-up answer.
        Client.SetupCodes.Enqueue(3);
        var answers = new List<(SDKPayV3ErrorCode, string?)>();
        // Both branches call the provider directly, so the purchase uses the made-up order id
        // "ord-x" and the message shows which waiting caller was answered.
        if (productList) Gplay.ProductList(new List<string> { "gem_100" }, (c, m, d) => answers.Add((c, m)), null);
        else Gplay.Buy(Purchase("gplay"), "ord-x", (c, m, d) => answers.Add((c, m)), null);
        Assert.True(PumpUntil(() => answers.Count == 1));
        Stack.Host.Step(3, 0.1);
        Assert.Equal((SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, (string?)expected), Assert.Single(answers));
        // Both waiting flags have to be down once the failure is delivered, and a connection that
        // was never set up must not leave a heartbeat behind.
        Assert.False(SDKPayGplayProxy.isGetProductListSetup || SDKPayGplayProxy.isBuyItemSetup);
        Assert.False(Gplay.HasHeartBeat);
    }

    [Fact]
    public void A_device_without_product_details_answers_38_and_starts_no_heartbeat()
    {
        SDKPayV3.Init("g1:1.0", "gplay", "1001", null, null);
        // Has to be switched off before the product list is requested, since that request is what
        // meets the missing feature.
        Client.FeatureSupported = false;
        var answer = Run<object?>(done => Gplay.ProductList(new List<string> { "gem_100" }, (c, m, d) => done(c, m, d), null));
        Assert.Equal(SDKPayV3ErrorCode.GPLAY_STORE_NOT_SUPPORT, answer.Code);
        Assert.False(Gplay.HasHeartBeat);
    }

    /// <summary>
    /// Seven disconnections 0.4 seconds apart give six reconnections, so the seventh runs into the
    /// limit. Two disconnections 0.1 seconds apart give one, because the second comes too soon
    /// after the first.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 6)]
    [InlineData(2, 1, 1)]
    public void Reconnections_are_bounded_and_spaced(int disconnections, int framesBetween, int expected)
    {
        Connect();
        // Connect has already opened a connection, so only the difference from this count belongs
        // to the disconnections.
        int before = Client.Connections;
        for (int i = 0; i < disconnections; i++)
        {
            Client.Disconnect();
            Stack.Host.Step(framesBetween, 0.1);
        }
        Assert.Equal(expected, Client.Connections - before);
        Assert.Equal(expected, GlobalUtil.sInitGoogleServiceConnectRetryCount);
    }

    [Fact]
    public void The_heartbeat_runs_in_foreground_pauses_in_background_and_ends_at_quit()
    {
        Connect();
        Assert.True(Gplay.HeartBeatRunning);
        Client.PurchaseState = 1;
        // A record left from an interrupted verification is verified by the next tick.
        var purchase = FakeBillingClient.NewPurchase("gem_100", "inapp", "a1|1001|s1", "ord-left", "GPA.1111-0001", 1);
        SDKPayV3.SaveCompletePayment(SDKPayGplayProxy.GplayCompletePaymentPath, new Dictionary<string, string>
        {
            ["product_id"] = "gem_100", ["order_id"] = "ord-left", ["reason"] = "", ["purchase_token"] = purchase.Token, ["purchase_state"] = "1",
            ["signature"] = Uri.EscapeDataString(purchase.Signature), ["iap_data"] = purchase.Json, ["character_id"] = "1001", ["account_id"] = "a1",
            ["server_id"] = "s1", ["goods_type"] = "", ["isAcknowledged"] = "False",
        });
        int requests = Pay.VerifyRequests.Count;
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, null);
        Assert.False(Gplay.HeartBeatRunning);
        // Twenty seconds pass, longer than a heartbeat interval, so a timer still running in the
        // background would have verified the stored record.
        Stack.Host.Step(200, 0.1);
        Assert.Equal(requests, Pay.VerifyRequests.Count);

        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, null);
        Assert.True(Gplay.HeartBeatRunning);
        // The record is still stored, so a new verify request shows that the resumed heartbeat
        // really ticks and is not merely flagged as running.
        Assert.True(PumpUntil(() => Pay.VerifyRequests.Count > requests));

        V3SDKManager.Instance.FireEvent("OnApplicationQuit", null);
        Assert.False(Gplay.HasHeartBeat);
    }

    [Fact]
    public void A_record_without_a_local_pay_token_is_verified_by_its_order_id_credited_once_and_removed()
    {
        // After a reinstall the local order list is gone: the record, its signature escaped as the provider
        // stores it, can only be verified by its order id.
        string orderId = Pay.NextOrderId();
        // The order is placed straight on the server and BuyItem is never called, so the client
        // has no local entry that could supply a pay token.
        Pay.Orders[orderId] = new PayOrder { OrderId = orderId, Owner = Token, Provider = "gplay", CpProduct = "gem_100" };
        var purchase = FakeBillingClient.NewPurchase("gem_100", "inapp", "a1|1001|s1", orderId, "GPA.4444-0001", 1);
        // Guards the test data: if escaping left the signature unchanged, the test would pass even
        // when the provider sent the escaped form wrongly.
        Assert.NotEqual(purchase.Signature, Uri.EscapeDataString(purchase.Signature));
        SDKPayV3.SaveCompletePayment(SDKPayGplayProxy.GplayCompletePaymentPath, new Dictionary<string, string>
        {
            ["product_id"] = "gem_100", ["order_id"] = orderId, ["reason"] = "", ["purchase_token"] = purchase.Token, ["purchase_state"] = "1",
            ["signature"] = Uri.EscapeDataString(purchase.Signature), ["iap_data"] = purchase.Json, ["character_id"] = "1001", ["account_id"] = "a1",
            ["server_id"] = "s1", ["goods_type"] = "", ["isAcknowledged"] = "False",
        });
        // Connecting comes after the record is saved, so the record is already there when the
        // provider starts looking for unfinished purchases.
        Connect();
        Assert.True(PumpUntil(() => Pay.CreditLog.Count == 1 && Stored.Count == 0 && Client.Consumed.Contains(purchase.Token)), "the record was not credited and removed");
        Assert.Equal(new[] { orderId }, Pay.CreditLog);
        Assert.All(Pay.VerifyRequests, r => Assert.EndsWith("/order/honour/ext/without/paytoken", r.Path));

        // Later heartbeats find nothing left to verify.
        int requests = Pay.VerifyRequests.Count;
        // Sixteen seconds, enough for another heartbeat to come due.
        Stack.Host.Step(160, 0.1);
        Stack.Host.Step(5, 0.1);
        Assert.Equal(requests, Pay.VerifyRequests.Count);
        Assert.Equal(1, Pay.Orders[orderId].Credits);
    }

    /// <summary>
    /// A completed-payment file that cannot be read back as records is reported with one "GooglePayDeserializeObjectError"
    /// upload and moved aside with its bytes, whichever of the provider's readers finds it; that reader goes on as with
    /// no records, never failing on the main thread: a purchase update starts a new list and is credited once, and the
    /// next reads find nothing to report.
    /// </summary>
    [Theory]
    [InlineData("a purchase update", "not a pay file")]
    [InlineData("the heartbeat", "cut short")]
    [InlineData("a consumption", "sealed, not a list")]
    [InlineData("the heartbeat", "sealed, a record that is not an object")]
    public void A_damaged_completed_payment_file_is_reported_once_moved_aside_and_read_as_having_no_records(string reader, string damage)
    {
        Connect();
        Gplay.ResetHeartBeat(); // the test ticks the heartbeat itself
        string path = SDKPayGplayProxy.GplayCompletePaymentPath;
        // The first two cases write raw text, so the file itself cannot be opened as a pay file.
        // The last two go through PayFileStore, so reading gets as far as the JSON and fails on
        // its shape: an object instead of a list, or a list holding a string.
        switch (damage)
        {
            case "not a pay file": File.WriteAllText(path, "[{\"order_id\":\"o-1\"}]"); break;
            case "cut short": File.WriteAllText(path, "ORVPAY1:AAAA"); break;
            case "sealed, not a list": PayFileStore.Write(path, "{\"order_id\":\"o-1\"}"); break;
            case "sealed, a record that is not an object": PayFileStore.Write(path, "[\"o-1\"]"); break;
        }
        // Taken before any reader runs, because the first one to find the damage moves the file
        // away.
        byte[] damaged = File.ReadAllBytes(path);
        int Reports() => Pay.StateUploads.Count(u => u.GetValueOrDefault("code") == "GooglePayDeserializeObjectError");
        void Heartbeat()
        {
            Stack.Host.Step(12, 0.1); // past the guards against ticks in quick succession
            Gplay.HeartBeatCallback(null, null);
            Stack.Host.Step(3, 0.1);
        }

        // The order is created for every case, but only the purchase update delivers its purchase,
        // so the other readers must end with an empty credit log.
        string orderId = Pay.NextOrderId();
        Pay.Orders[orderId] = new PayOrder { OrderId = orderId, Owner = Token, Provider = "gplay", CpProduct = "gem_100" };
        var purchase = FakeBillingClient.NewPurchase("gem_100", "inapp", "a1|1001|s1", orderId, "GPA.5555-0001", 1);
        switch (reader)
        {
            case "a purchase update":
                Client.Update(0, "", new JavaList(purchase));
                Assert.True(PumpUntil(() => Reports() == 1 && Pay.CreditLog.Count == 1 && Stored.Count == 0 && Client.Consumed.Contains(purchase.Token)), "the purchase was not credited");
                break;
            case "the heartbeat":
                Heartbeat();
                break;
            case "a consumption":
                Gplay.ConsumeProduct("gem_100", "o-1", null);
                break;
        }
        Assert.True(PumpUntil(() => Reports() == 1), "no upload for the damaged file");
        // A further read after the report; a second upload or a second file set aside would make
        // the Single asserts below fail.
        Heartbeat();
        Stack.Host.Step(5, 0.1);
        var upload = Assert.Single(Pay.StateUploads, u => u.GetValueOrDefault("code") == "GooglePayDeserializeObjectError");
        Assert.Equal("gplay", upload.GetValueOrDefault("provider"));
        Assert.StartsWith("IOException DeserializeObject error:", upload.GetValueOrDefault("errMsg"));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "ORV_GPLAY_PATH.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(reader == "a purchase update" ? new[] { orderId } : Array.Empty<string>(), Pay.CreditLog);
        Assert.Empty(Stored);
    }

    [Fact]
    public void Going_to_foreground_queries_owned_purchases_unless_an_update_came_meanwhile()
    {
        Connect();
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, null);
        var owned = FakeBillingClient.NewPurchase("gem_100", "inapp", "a1|1001|s1", "ord-owned", "GPA.2222-0001", 1);
        lock (Client.Owned) Client.Owned.Add(owned);
        // The update carries an error and no purchases, yet it still counts as an update and
        // suppresses the query on the next return to foreground.
        Client.Update(6, "Error", null);
        Stack.Host.Step(5, 0.1);
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, null);
        Stack.Host.Step(5, 0.1);
        // An owned purchase that the query finds is consumed, so an empty list here shows that no
        // query was made.
        Assert.Empty(Client.Consumed);

        // This time no update arrives between the two events, so the query runs and finds the
        // owned purchase.
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, null);
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, null);
        Assert.True(PumpUntil(() => Client.Consumed.Contains(owned.Token)));
    }

    [Fact]
    public void Records_the_verification_cannot_accept_are_kept_and_never_consumed()
    {
        Connect();
        // Two different reasons for refusal: the first has a store order id that does not begin
        // with "GPA.", the second carries neither account nor profile, so no server order can be
        // named.
        var foreign = FakeBillingClient.NewPurchase("gem_100", "inapp", "a1|1001|s1", "ord-foreign", "NOTGPA.1", 1);
        var anonymous = FakeBillingClient.NewPurchase("gem_100", "inapp", null, null, "GPA.3333-0001", 1);
        Client.Update(0, "", new JavaList(foreign, anonymous));
        Assert.True(PumpUntil(() => Stored.Count == 2));
        Stack.Host.Step(20, 0.1);
        Assert.Empty(Client.Consumed);
        Assert.Empty(Client.Acknowledged);
        Assert.Empty(Pay.VerifyRequests);
        var record = Stored.Single(r => r["order_id"] == "");
        // Missing account data is stored as blank fields rather than left out, so code that reads
        // a record can rely on the keys being there.
        Assert.Equal(("", "", ""), (record["account_id"], record["character_id"], record["server_id"]));
    }

    [Fact]
    public void A_pending_purchase_waits_and_is_verified_once_the_store_reports_it_purchased()
    {
        Connect();
        // With state 2 the purchase arrives as pending: the caller is answered and the record
        // stored, but consuming and verifying have to wait.
        Client.PurchaseState = 2;
        var answers = Buy();
        Assert.True(PumpUntil(() => answers.Count == 1 && Stored.Count == 1));
        Stack.Host.Step(10, 0.1);
        Assert.Equal("2", Stored[0]["purchase_state"]);
        Assert.Empty(Client.Consumed);
        Assert.Empty(Pay.VerifyRequests);

        var pending = JsonOf(Stored[0]["iap_data"]);
        // Reuses the profile, store order id and token of the stored record with state 1, so the
        // update is the same purchase now paid and not a second one.
        var paid = FakeBillingClient.NewPurchase("gem_100", "inapp", "a1|1001|s1", (string)pending["obfuscatedProfileId"]!, (string)pending["orderId"]!, 1, (string)pending["purchaseToken"]!);
        Client.Update(0, "", new JavaList(paid));
        Assert.True(PumpUntil(() => Pay.CreditLog.Count == 1 && Stored.Count == 0));
        Assert.Contains(paid.Token, Client.Consumed);
    }

    [Fact]
    public void A_final_refusal_5017_removes_the_record()
    {
        Connect();
        // The refusal is final: the record goes without a credit, and the single verify request
        // asserted below shows that nothing is tried again.
        Pay.VerifyScript.Enqueue("5017");
        var answers = Buy();
        Assert.True(PumpUntil(() => answers.Count == 1 && Pay.VerifyRequests.Count == 1 && Stored.Count == 0));
        Stack.Host.Step(5, 0.1);
        Assert.Empty(Pay.CreditLog);
        Assert.Single(Pay.VerifyRequests);
    }

    [Fact]
    public void An_owned_purchase_answer_with_two_purchases_is_handled_as_one_update()
    {
        Connect();
        var answers = new List<SDKPayV3ErrorCode>();
        // The product is not in the catalogue, so nothing can be bought, but the provider keeps
        // this callback for later updates. Whatever it answers here is cleared, leaving only the
        // answer to the owned purchases.
        Gplay.Buy(Purchase("gplay", "missing"), "ord-none", (c, m, d) => answers.Add(c), null);
        Stack.Host.Step(5, 0.1);
        answers.Clear();
        var one = FakeBillingClient.NewPurchase("gem_100", "inapp", "a1|1001|s1", "ord-o1", "GPA.4444-0001", 1);
        var two = FakeBillingClient.NewPurchase("gem_100", "inapp", "a1|1001|s1", "ord-o2", "GPA.4444-0002", 1);
        lock (Client.Owned) Client.Owned.AddRange(new[] { one, two });
        Stack.Host.Step(3, 0.1);
        Gplay.QueryPurchaseAsync();
        Assert.True(PumpUntil(() => answers.Count == 1 && Stored.Count == 2));
        Stack.Host.Step(5, 0.1);
        // Two purchases in one store answer give the caller one success, not one for each.
        Assert.Equal(new[] { SDKPayV3ErrorCode.IAS_SUCCESS }, answers);
        // Only the first two consume calls are compared, which fixes the order of the purchases
        // and leaves room for later repeats.
        Assert.Equal(new[] { one.Token, two.Token }, Client.Consumed.Take(2));
    }

    /// <summary>
    /// Nothing happens unless the state is "1". A subscription is never consumed, only acknowledged
    /// if it was not yet; "Subscription " shows that case and outer spaces are ignored. Other goods
    /// are always consumed, and acknowledged as well only when the goods type is blank and no
    /// acknowledgement was made.
    /// </summary>
    [Theory]
    [InlineData("", "1", "False", true, true)]
    [InlineData("", "1", "True", true, false)]
    [InlineData("gem", "1", "False", true, false)]
    [InlineData("Subscription ", "1", "False", false, true)]
    [InlineData("subscription", "1", "True", false, false)]
    [InlineData("subscription", "2", "False", false, false)]
    [InlineData("", "2", "False", false, false)]
    [InlineData("", "0", "False", false, false)]
    public void Consume_and_acknowledge_follow_the_goods_type_and_state(string goodsType, string state, string acknowledged, bool consumed, bool acknowledges)
    {
        Gplay.Init(null, null);
        Gplay.NativeConsumePurchase(goodsType, acknowledged, state, "tok-1");
        Assert.Equal(consumed, Client.Consumed.Contains("tok-1"));
        Assert.Equal(acknowledges, Client.Acknowledged.Contains("tok-1"));
    }

    [Fact]
    public void The_payload_is_the_exact_base64_of_the_record_fields()
    {
        // The signature is stored already escaped and must appear in the payload unchanged, not
        // escaped twice. The purchase data goes in raw, even with an ampersand inside, and the
        // character id is left out.
        string record = MiniJSON.Serialize(new Dictionary<string, object?>
        {
            ["product_id"] = "gem_100", ["order_id"] = "ord1", ["signature"] = "ab%2Bc%3D", ["iap_data"] = "{\"orderId\":\"GPA.1\",\"a\":\"x&y\"}",
            ["account_id"] = "a1", ["server_id"] = "s1", ["character_id"] = "1001",
        });
        string payload = Gplay.CreatePayload(Purchase("gplay"), record);
        Assert.Equal("client_order_id=ord1&for_user=a1&server_id=s1&product_id=gem_100&env=&iap_data={\"orderId\":\"GPA.1\",\"a\":\"x&y\"}&signature=ab%2Bc%3D",
            Encoding.UTF8.GetString(Convert.FromBase64String(payload)));
        // A blank record gives an empty payload instead of an exception.
        Assert.Equal("", Gplay.CreatePayload(Purchase("gplay"), " "));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Each_heartbeat_verifies_every_stored_record_once(int stored)
    {
        Connect();
        // The test ticks the heartbeat itself: a tick of the connection's timer could otherwise verify a record after
        // the pay service starts accepting, next to the tick under test.
        Gplay.ResetHeartBeat();
        // While the pay service cannot check the store's signature every verification is refused and the records stay.
        // A purchase verifies its own record, and the store query it starts with verifies the records already stored
        // (the purchases lie more than the query's one-second guard apart). Each refusal ends in a state upload: once all
        // of them arrived no verification is still on its way when the service starts accepting.
        Pay.StoreKey = "another-key";
        int verifications = 0;
        for (int i = 0; i < stored; i++)
        {
            var answers = Buy();
            int records = i + 1;
            // The i-th purchase causes a verification for itself and for each record already
            // stored, so four purchases add up to 1 + 2 + 3 + 4 = 10.
            verifications += records;
            Assert.True(PumpUntil(() => answers.Count == 1 && Stored.Count == records && Pay.VerifyRequests.Count == verifications
                && Pay.StateUploads.Count(u => u.GetValueOrDefault("code") == "HandleVerifyOrderFailed-VerifyOrder") == verifications));
            Stack.Host.Step(12, 0.1);
        }
        Stack.Host.Step(5, 0.1);
        Assert.Empty(Pay.CreditLog);
        Pay.StoreKey = FakeStore.DefaultKey;
        Pay.VerifyRequests.Clear();

        // One frame past the interval ticks the timer once; the next tick is an interval later. Once the tick's first
        // request arrived every record's verification has started, and the timer goes before it could tick again.
        Gplay.InitHeartBeat();
        Stack.Host.Step(1, 16);
        WithTheClockHeld("the tick's first verification", () => !Pay.VerifyRequests.IsEmpty);
        Gplay.ResetHeartBeat();
        Assert.True(PumpUntil(() => Pay.CreditLog.Count == stored && Stored.Count == 0));
        // The log was cleared before the tick, so this counts the tick alone: one request per
        // record, with none verified twice or skipped.
        Assert.Equal(stored, Pay.VerifyRequests.Count);

        // A tick with nothing stored verifies nothing.
        Gplay.InitHeartBeat();
        Stack.Host.Step(1, 16);
        Stack.Host.Step(5, 0.1);
        Assert.Equal(stored, Pay.VerifyRequests.Count);
        Assert.All(Pay.Orders.Values, o => Assert.Equal(1, o.Credits));
    }

    private static Dictionary<string, object?> JsonOf(string text) => Assert.IsType<Dictionary<string, object?>>(MiniJSON.Deserialize(text));
}
