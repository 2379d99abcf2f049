using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using DevServer;
using DevServer.Pay;
using DevServer.Sdk;
using ORV;
using Pay.Tests.Harness;
using PowerCut;

namespace Pay.Tests;

/// <summary>
/// Two purchases from order to verification, the second refused by the pay service for now and verified by the
/// recovery of the next start, with a power cut at every point of the game's file writes. The store and the pay
/// service are other machines: a power cut of the device leaves them as they were at the cut. On every state the
/// game restarts and recovers, and each order the store charged is credited exactly once; none is lost.
/// </summary>
[Collection("pay")]
public sealed class PurchasePowerCutTests : IDisposable
{
    private readonly DevServerHost mServer;
    private readonly PayDevState mPay;
    private readonly string mToken = "char-" + Guid.NewGuid().ToString("N");
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "pay-purchase-powercut-" + Guid.NewGuid().ToString("N"));

    public PurchasePowerCutTests(DevServerFixture fixture)
    {
        mServer = fixture.Server;
        mServer.Faults.Clear();
        SdkDevState.Of(mServer.Context).Reset();
        SdkDevState.Of(mServer.Context).CharacterTokens[mToken] = true;
        mPay = PayDevState.Of(mServer.Context);
        mPay.Reset();
        FakeStorePay.StoreFolder = Path.Combine(mFolder, "store");
        Directory.CreateDirectory(FakeStorePay.StoreFolder);
        var store = FakeStorePay.Instance;
        store.Point = null;
        store.NextAnswer = SDKPayV3ErrorCode.IAS_SUCCESS;
        store.Consumed.Clear();
        store.Verified.Clear();
        SDKPayV3.RetryDelayMin = 0.1;
        SDKPayV3.RetryDelayMax = 0.3;
    }

    /// <summary>What the store and the pay service hold: the store's sales and each order's state and credits.</summary>
    private sealed record Outside(string Store, List<OrderState> Orders, List<string> Credits);

    private sealed record OrderState(string OrderId, string Owner, string Provider, string CpProduct, string PayToken, string AccountId, PayOrderState State, int Credits, string PurchaseToken);

    private string ReadOutside()
    {
        string store = File.Exists(FakeStorePay.StorePath) ? File.ReadAllText(FakeStorePay.StorePath) : "";
        var orders = mPay.Orders.Values.OrderBy(o => o.OrderId, StringComparer.Ordinal).Select(o =>
        {
            lock (o) return new OrderState(o.OrderId, o.Owner, o.Provider, o.CpProduct, o.PayToken, o.AccountId, o.State, o.Credits, o.PurchaseToken);
        }).ToList();
        return JsonSerializer.Serialize(new Outside(store, orders, mPay.CreditLog.ToList()));
    }

    private void RestoreOutside(string text)
    {
        var outside = JsonSerializer.Deserialize<Outside>(text)!;
        if (outside.Store.Length > 0) File.WriteAllText(FakeStorePay.StorePath, outside.Store);
        else File.Delete(FakeStorePay.StorePath);
        mPay.Orders.Clear();
        foreach (var o in outside.Orders)
            mPay.Orders[o.OrderId] = new PayOrder
            {
                OrderId = o.OrderId, Owner = o.Owner, Provider = o.Provider, CpProduct = o.CpProduct, PayToken = o.PayToken, AccountId = o.AccountId,
                State = o.State, Credits = o.Credits, PurchaseToken = o.PurchaseToken,
            };
        mPay.CreditLog.Clear();
        foreach (var id in outside.Credits) mPay.CreditLog.Enqueue(id);
        mPay.VerifyScript.Clear();
    }

    private static List<FakeStorePay.StorePurchase> Sold() =>
        File.Exists(FakeStorePay.StorePath) ? JsonSerializer.Deserialize<List<FakeStorePay.StorePurchase>>(File.ReadAllText(FakeStorePay.StorePath)) ?? new() : new();

    private static int Records() => SDKPayV3.DeserializeObject(FakeStorePay.RecordPath)?.Count ?? 0;

    private static BuyItemInfo Gems(string product) => new()
    {
        ClientID = "g1:1.0", AccountID = "a1", ServerID = "s1", Provider = FakeStorePay.ModeName, ProductID = product, CPProduct = product,
        PayToken = "pt-" + product, Quantity = "1", CharacterID = "1001",
    };

    private static void Buy(PayStack stack, string product, Func<bool> done)
    {
        SDKPayV3ErrorCode? answer = null;
        SDKPayV3.BuyItem(Gems(product), (code, message, data) => answer = code, "", "");
        Assert.True(stack.Pump(() => answer != null && done()), "the purchase of " + product + " did not end");
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, answer);
    }

    [Fact]
    public void Every_charged_order_is_credited_exactly_once_on_every_power_cut_state()
    {
        string run = Path.Combine(mFolder, "run"), restart = Path.Combine(mFolder, "restart");
        var store = FakeStorePay.Instance;
        List<CrashState> states;
        List<string> folders;
        using (var stack = PayStack.Start(mServer.BaseUrl, mToken, run))
        using (var recording = new RecordingFileOperations(Path.Combine(run, "persistent"), ReadOutside))
        {
            Buy(stack, "gem_100", () => store.Verified.Count == 1 && Records() == 0);
            mPay.VerifyScript.Enqueue("refuse");
            Buy(stack, "gem_500", () => mPay.VerifyScript.IsEmpty && store.Consumed.Count == 2);
            Assert.True(stack.Pump(() => mPay.VerifyRequests.Count == 2), "the second purchase was not sent for verification");
            stack.Host.Step(3, 0.1);
            Assert.Equal(1, Records());
            // The next start: what the store sold and the game never saved is saved, then every record verified.
            store.Recover();
            Assert.True(stack.Pump(() => Records() == 0 && store.Verified.Count == 2), "the recovery did not verify the stored purchase");
            recording.ObserveOutside();
            Assert.Equal(2, mPay.CreditLog.Count);
            states = CrashStates.Explore(recording);
            folders = recording.Folders();
        }

        var violations = new List<string>();
        foreach (var state in states)
        {
            RestoreOutside(state.Outside!);
            var charged = Sold().Select(p => p.OrderId).ToHashSet(StringComparer.Ordinal);
            store.Consumed.Clear();
            store.Verified.Clear();
            state.WriteTo(Path.Combine(restart, "persistent"), folders);
            using (var stack = PayStack.Start(mServer.BaseUrl, mToken, restart))
            {
                store.Recover();
                bool settled = stack.Pump(() => Records() == 0 && Sold().All(p => p.Consumed) && charged.All(id => mPay.Orders.TryGetValue(id, out var o) && o.Credits > 0), 5);
                stack.Host.Step(3, 0.1);
                var problems = new List<string>();
                if (!settled) problems.Add("recovery did not settle (" + Records() + " records left)");
                foreach (var order in mPay.Orders.Values)
                {
                    int expected = charged.Contains(order.OrderId) ? 1 : 0;
                    if (order.Credits != expected) problems.Add(order.OrderId + " credited " + order.Credits + " times, charged: " + (expected == 1));
                }
                if (Directory.GetFiles(Path.Combine(restart, "persistent"), "*.corrupt-*").Length > 0) problems.Add("a pay file was moved aside as damaged");
                if (problems.Count > 0) violations.Add(state + ": " + string.Join(", ", problems));
            }
        }
        Assert.True(violations.Count == 0, violations.Count + " of " + states.Count + " states lose or repeat a credit, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("purchase and recovery", states.Count, violations.Count);
    }

    public void Dispose()
    {
        FakeStorePay.StoreFolder = null;
        Android.JavaRegistry.Clear();
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
