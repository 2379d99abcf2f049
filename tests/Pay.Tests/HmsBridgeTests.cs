/*
 * Takes a "huaweihms" purchase from Init to the server's credit, with FakeHms registered in place
 * of the Java class. The fake records what the provider asks of it and keeps the listener it is
 * given; the test then plays the store by calling Answer, which invokes that listener from another
 * thread. The outcome reaches the caller only as frames are pumped, and the order id is known only
 * once the provider has asked the bridge to buy.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Android;
using DevServer.Pay;
using ORV;

namespace Pay.Tests;

/// <summary>A Huawei purchase end to end against a stand-in for the Java bridge that answers from its own thread.</summary>
public sealed class HmsBridgeTests : PayTestBase
{
    public HmsBridgeTests(DevServerFixture fixture) : base(fixture) => JavaRegistry.Register("com.orv.sdk.pay.hms.HmsSDK", Bridge);

    private FakeHms Bridge { get; } = new();

    public sealed class FakeHms : JavaClass
    {
        public AndroidJavaProxy? Listener;
        public readonly ConcurrentQueue<(string Product, string Order)> Purchases = new();
        public readonly ConcurrentQueue<string> Consumed = new();

        public void initialize(object? activity, string mode, AndroidJavaProxy listener) => Listener = listener;
        public void buyItem(string productId, string orderId) => Purchases.Enqueue((productId, orderId));
        public void consumePurchase(string data) => Consumed.Enqueue(data);
        public void queryPurchaseData() { }

        /// <summary>
        /// Needs initialize to have run, since that sets Listener. Join returns only when the
        /// listener call has ended, so answers reach the provider in the order the test gives them.
        /// </summary>
        public void Answer(string method, params object?[] args)
        {
            var thread = new Thread(() => Listener!.Invoke(method, args)) { IsBackground = true };
            thread.Start();
            thread.Join();
        }
    }

    [Fact]
    public void A_paid_purchase_is_saved_consumed_verified_credited_and_its_record_removed()
    {
        SDKPayV3ErrorCode? init = null;
        SDKPayV3.Init("g1:1.0", "huaweihms", "1001", (c, m, d) => init = c, null);
        Bridge.Answer("onInitCallBack", 0, "ok");
        Assert.True(PumpUntil(() => init != null));
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, init);

        var answers = new List<SDKPayV3ErrorCode>();
        SDKPayV3.BuyItem(Purchase("huaweihms"), (c, m, d) => answers.Add(c), "", "");
        Assert.True(PumpUntil(() => !Bridge.Purchases.IsEmpty));
        Assert.True(Bridge.Purchases.TryPeek(out var asked));
        // The purchase data names the server order in its profile field. The signature is made
        // over this exact text, so changing the string after signing would break verification.
        string purchase = "{\"orderId\":\"HW.1\",\"purchaseToken\":\"hw-token-1\",\"obfuscatedProfileId\":\"" + asked.Order + "\"}";
        string result = MiniJSON.Serialize(new Dictionary<string, object?>
        {
            ["order_id"] = asked.Order, ["product_id"] = asked.Product, ["in_app_purchase_data"] = purchase, ["in_app_signature"] = FakeStore.Sign(purchase),
        });
        Bridge.Answer("onBuyItemCallBack", 0, "paid", result);
        // The bridge is asked to consume twice, both times with the same purchase data, while the
        // server may credit the order only once.
        Assert.True(PumpUntil(() => answers.Count == 1 && !Pay.CreditLog.IsEmpty && Bridge.Consumed.Count == 2));
        Stack.Host.Step(5, 0.1);
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, Assert.Single(answers));
        Assert.Equal(new[] { asked.Order }, Pay.CreditLog);
        Assert.All(Bridge.Consumed, c => Assert.Equal(purchase, c));
        Assert.Empty(SDKPayV3.DeserializeObject(HmsPay.HmsCompletePaymentPath) ?? new());
    }

    /// <summary>
    /// Store code 2 becomes a cancelled payment and code 7 an unknown error; either way the server
    /// order is cancelled.
    /// </summary>
    [Theory]
    [InlineData(2, SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL)]
    [InlineData(7, SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR)]
    public void A_store_failure_cancels_the_order(int storeCode, SDKPayV3ErrorCode expected)
    {
        SDKPayV3.Init("g1:1.0", "huaweihms", "1001", null, null);
        var answers = new List<SDKPayV3ErrorCode>();
        SDKPayV3.BuyItem(Purchase("huaweihms"), (c, m, d) => answers.Add(c), "", "");
        // The server order has to exist before the store can refuse it, and its id is first
        // visible in the bridge's purchase queue.
        Assert.True(PumpUntil(() => !Bridge.Purchases.IsEmpty));
        Bridge.Purchases.TryPeek(out var asked);
        Bridge.Answer("onBuyItemCallBack", storeCode, "store says no", "{\"order_id\":\"" + asked.Order + "\",\"product_id\":\"gem_100\"}");
        Assert.True(PumpUntil(() => answers.Count == 1 && Pay.Orders[asked.Order].State == PayOrderState.Cancelled));
        Assert.Equal(expected, answers.Single());
        Assert.Empty(Pay.CreditLog);
    }
}
