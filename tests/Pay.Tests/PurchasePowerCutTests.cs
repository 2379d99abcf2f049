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
        lock (store.VerificationsEnded) store.VerificationsEnded.Clear();
        SDKPayV3.RetryDelayMin = 0.1;
        SDKPayV3.RetryDelayMax = 0.3;
    }

    /// <summary>What the store and the pay service hold: the store's file, the orders it charged, each order's state and credits.</summary>
    private sealed record Outside(string Store, List<string> Charged, List<OrderState> Orders, List<string> Credits);

    private sealed record OrderState(string OrderId, string Owner, string Provider, string CpProduct, string PayToken, string AccountId, PayOrderState State, int Credits, string PurchaseToken);

    /// <summary>
    /// One store and its provider: where the store keeps its sales, and the orders it charged by then, given the text
    /// of that file as the same snapshot read it (a second read could see a sale the first did not: the snapshot is
    /// taken on whichever thread writes a file of the game, while the store may be writing its own).
    /// </summary>
    private sealed record StoreSide(string File, Func<string, List<string>> ChargedIn);

    private string ReadOutside(StoreSide side)
    {
        string store = File.Exists(side.File) ? File.ReadAllText(side.File) : "";
        var charged = side.ChargedIn(store);
        var orders = mPay.Orders.Values.OrderBy(o => o.OrderId, StringComparer.Ordinal).Select(o =>
        {
            lock (o) return new OrderState(o.OrderId, o.Owner, o.Provider, o.CpProduct, o.PayToken, o.AccountId, o.State, o.Credits, o.PurchaseToken);
        }).ToList();
        return JsonSerializer.Serialize(new Outside(store, charged, orders, mPay.CreditLog.ToList()));
    }

    /// <summary>Puts the store and the pay service back as they were at the cut; gives the orders charged by then.</summary>
    private HashSet<string> RestoreOutside(StoreSide side, string text)
    {
        var outside = JsonSerializer.Deserialize<Outside>(text)!;
        if (outside.Store.Length > 0) File.WriteAllText(side.File, outside.Store);
        else File.Delete(side.File);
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
        return outside.Charged.ToHashSet(StringComparer.Ordinal);
    }

    private static List<FakeStorePay.StorePurchase> Sold() => SoldIn(File.Exists(FakeStorePay.StorePath) ? File.ReadAllText(FakeStorePay.StorePath) : "");

    private static List<FakeStorePay.StorePurchase> SoldIn(string storeText) =>
        storeText.Length > 0 ? JsonSerializer.Deserialize<List<FakeStorePay.StorePurchase>>(storeText) ?? new() : new();

    private static int Ended(FakeStorePay store)
    {
        lock (store.VerificationsEnded) return store.VerificationsEnded.Count;
    }

    private static int Records() => SDKPayV3.DeserializeObject(FakeStorePay.RecordPath)?.Count ?? 0;

    private static BuyItemInfo Gems(string product, string provider = FakeStorePay.ModeName) => new()
    {
        ClientID = "g1:1.0", AccountID = "a1", ServerID = "s1", Provider = provider, ProductID = product, CPProduct = product,
        PayToken = "pt-" + product, Quantity = "1", CharacterID = "1001",
    };

    private void Buy(PayStack stack, BuyItemInfo item, Func<bool> done)
    {
        SDKPayV3ErrorCode? answer = null;
        SDKPayV3.BuyItem(item, (code, message, data) => answer = code, "", "");
        Assert.True(stack.Pump(() => answer != null && done()), "the purchase of " + item.ProductID + " did not end (answer " + (answer?.ToString() ?? "none")
            + ", verification requests " + mPay.VerifyRequests.Count + ", scripted answers left " + mPay.VerifyScript.Count + ", consumed " + FakeStorePay.Instance.Consumed.Count + ")");
        Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, answer);
    }

    [Fact]
    public void Every_order_charged_by_the_store_is_credited_exactly_once_on_every_power_cut_state()
    {
        var store = FakeStorePay.Instance;
        var side = new StoreSide(FakeStorePay.StorePath, text => SoldIn(text).Select(p => p.OrderId).ToList());
        Explore("purchase and recovery", side,
            stack =>
            {
                Buy(stack, Gems("gem_100"), () => store.Verified.Count == 1 && Records() == 0);
                mPay.VerifyScript.Enqueue("refuse");
                Buy(stack, Gems("gem_500"), () => mPay.VerifyScript.IsEmpty && store.Consumed.Count == 2);
                // The refused verification ends when its answer is in, frames after the pay service saw the request; a
                // recovery started before then joins it and ends refused with it.
                Assert.True(stack.Pump(() => Ended(store) == 2), "the second purchase's verification did not end");
                lock (store.VerificationsEnded) Assert.Equal(new[] { SDKPayV3.VerifiedCode, SDKPayV3.RefusedCode }, store.VerificationsEnded.Select(v => v.Code));
                Assert.Equal(1, Records());
                // The next start: what the store sold and the game never saved is saved, then every record verified.
                store.Recover();
                Assert.True(stack.Pump(() => Records() == 0 && store.Verified.Count == 2), "the recovery did not verify the stored purchase");
            },
            restart =>
            {
                store.Consumed.Clear();
                store.Verified.Clear();
                lock (store.VerificationsEnded) store.VerificationsEnded.Clear();
                using var stack = PayStack.Start(mServer.BaseUrl, mToken, restart);
                store.Recover();
                return Settle(stack, Records, () => Sold().All(p => p.Consumed));
            },
            FakeStorePay.RecordPath);
    }

    [Fact]
    public void Every_google_play_order_charged_is_credited_exactly_once_on_every_power_cut_state()
    {
        string storeFile = Path.Combine(mFolder, "store", "store-owned.json");
        // The store's purchases and the orders it charged come from one read of its file: a snapshot taken between a
        // sale and its note can never show the one without the other.
        var side = new StoreSide(storeFile, text => FakeBillingClient.Read(text).Charged);
        int GplayRecords() => SDKPayV3.DeserializeObject(SDKPayGplayProxy.GplayCompletePaymentPath)?.Count ?? 0;
        Explore("google play purchase and recovery", side,
            stack =>
            {
                var billing = GooglePlayStart.Connect(stack, storeFile);
                var first = Gems("gem_100", SDKPayV3Proxy.Provider.GOOGLE_PAY);
                Buy(stack, first, () => billing.Client.Owned.Count == 0 && GplayRecords() == 0 && mPay.CreditLog.Count == 1);
                mPay.VerifyScript.Enqueue("refuse");
                var second = Gems("gem_500", SDKPayV3Proxy.Provider.GOOGLE_PAY);
                Buy(stack, second, () => mPay.VerifyScript.IsEmpty && billing.Client.Owned.Count == 0);
                stack.Host.Step(5, 0.1);
                Assert.Equal(1, GplayRecords());
            },
            restart =>
            {
                using var stack = PayStack.Start(mServer.BaseUrl, mToken, restart);
                var billing = GooglePlayStart.Connect(stack, storeFile);
                return Settle(stack, GplayRecords, () => billing.Client.Owned.Count == 0);
            },
            SDKPayGplayProxy.GplayCompletePaymentPath,
            recoverInRun: true);
    }

    /// <summary>
    /// Records a run of purchases in a game folder, then restarts the game on every power-cut state of it, with the
    /// store and the pay service put back as they were at the cut, and checks each order's credits.
    /// </summary>
    private void Explore(string scenario, StoreSide side, Action<PayStack> purchases, Func<string, string?> restartAndRecover, string recordPath, bool recoverInRun = false)
    {
        string run = Path.Combine(mFolder, "run"), restart = Path.Combine(mFolder, "restart");
        List<CrashState> states;
        List<string> folders;
        using (var recording = new RecordingFileOperations(Path.Combine(run, "persistent"), () => ReadOutside(side)))
        {
            using (var stack = PayStack.Start(mServer.BaseUrl, mToken, run)) purchases(stack);
            // The next start of the game recovers the record the refused verification left.
            if (recoverInRun) Assert.Null(restartAndRecover(run));
            recording.ObserveOutside();
            Assert.Equal(2, mPay.CreditLog.Count);
            states = CrashStates.Explore(recording);
            folders = recording.Folders();
        }

        var violations = new List<string>();
        foreach (var state in states)
        {
            var charged = RestoreOutside(side, state.Outside!);
            state.WriteTo(Path.Combine(restart, "persistent"), folders);
            var problems = new List<string>();
            if (restartAndRecover(restart) is { } unsettled) problems.Add(unsettled);
            foreach (var order in mPay.Orders.Values)
            {
                int expected = charged.Contains(order.OrderId) ? 1 : 0;
                if (order.Credits != expected) problems.Add(order.OrderId + " credited " + order.Credits + " times, charged: " + (expected == 1));
            }
            if (Directory.GetFiles(Path.GetDirectoryName(Path.Combine(restart, "persistent", Path.GetFileName(recordPath)))!, "*.damaged-*").Length > 0) problems.Add("a pay file was moved aside as damaged");
            if (problems.Count > 0) violations.Add(state + ": " + string.Join(", ", problems));
        }
        Assert.True(violations.Count == 0, violations.Count + " of " + states.Count + " states lose or repeat a credit, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report(scenario, states.Count, violations.Count);
    }

    /// <summary>Runs frames until no record is left, the store holds nothing unconsumed and the credits stop; null when settled.</summary>
    private string? Settle(PayStack stack, Func<int> records, Func<bool> storeDone)
    {
        bool settled = stack.Pump(() => records() == 0 && storeDone());
        stack.Host.Step(3, 0.1);
        return settled ? null : "recovery did not settle (" + records() + " records left)";
    }

    public void Dispose()
    {
        FakeStorePay.StoreFolder = null;
        Android.JavaRegistry.Clear();
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
