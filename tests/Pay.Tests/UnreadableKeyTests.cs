using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using ORV;
using Pay.Tests.Harness;

namespace Pay.Tests;

/// <summary>
/// The pay files are sealed under a key kept in the protected preferences. A run whose preference file or key file is
/// there but cannot be read cannot open that key: the files stay as they are for a run that can read it, and a purchase in
/// such a run is left with the store until the pay service accepts it, so that the store hands it over again to a
/// later run instead of its proof being lost or sealed under a key of that run only.
/// </summary>
public sealed class UnreadableKeyTests : PayTestBase
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "pay-key-" + Guid.NewGuid().ToString("N"));
    private readonly List<PayStack> mRuns = new();
    private string? mUnreadable;
    private byte[]? mBytes;

    public UnreadableKeyTests(DevServerFixture fixture) : base(fixture) { }

    private string Persistent => Path.Combine(mFolder, "persistent");

    /// <summary>Starts a run of the game in the test's folder; the caller ends it, which saves the preferences.</summary>
    private PayStack Run()
    {
        var run = PayStack.Start(Server.BaseUrl, Token, mFolder);
        mRuns.Add(run);
        return run;
    }

    /// <summary>Makes one of the preferences' files ("PlayerPrefs.key" or "PlayerPrefs.json") there but unreadable.</summary>
    private void MakeUnreadable(string file, string how)
    {
        mUnreadable = Path.Combine(Persistent, file);
        mBytes = File.ReadAllBytes(mUnreadable);
        File.Delete(mUnreadable);
        if (how == "a folder in its place") Directory.CreateDirectory(mUnreadable);
        else File.CreateSymbolicLink(mUnreadable, mUnreadable); // an I/O error for every user, root too
    }

    private void MakeReadable()
    {
        if (Directory.Exists(mUnreadable)) Directory.Delete(mUnreadable);
        else File.Delete(mUnreadable!);
        File.WriteAllBytes(mUnreadable!, mBytes!);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(mUnreadable!, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Every pay file of the folder with its bytes (as Base64, to compare).</summary>
    private Dictionary<string, string> PayFiles() => new[] { "ORV_ORDER_LIST", "ORV_GPLAY_PATH", "ORV_HMS_PATH", "ORV_CHANNEL_PATH", "ORV_TESTSTORE_PATH" }
        .Select(name => Path.Combine(Persistent, name)).Where(File.Exists)
        .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    private static Dictionary<string, string> Proof(string orderId) => new() { ["order_id"] = orderId, ["purchase_token"] = "SECRET-" + orderId };

    [Theory]
    [InlineData("PlayerPrefs.key", "a folder in its place")]
    [InlineData("PlayerPrefs.key", "a link to itself")]
    [InlineData("PlayerPrefs.json", "a folder in its place")]
    [InlineData("PlayerPrefs.json", "a link to itself")]
    public void The_order_list_and_the_proofs_stay_as_they_are_for_a_run_that_can_read_the_key(string file, string how)
    {
        using (Run())
        {
            SDKPayV3.AddOrder("o-1", Purchase(FakeStorePay.ModeName));
            Assert.True(SDKPayV3.SaveCompletePayment(FakeStorePay.RecordPath, Proof("o-1")));
        }
        var before = PayFiles();
        Assert.Equal(new[] { "ORV_ORDER_LIST", "ORV_TESTSTORE_PATH" }, before.Keys.Order(StringComparer.Ordinal));
        MakeUnreadable(file, how);

        using (var run = Run())
        {
            using var log = new CapturedLog();
            Assert.Empty(SDKPayV3.GetOrderDict());
            Assert.Null(SDKPayV3.DeserializeObject(FakeStorePay.RecordPath));
            // This run's orders are its own, in memory.
            SDKPayV3.AddOrder("o-2", Purchase(FakeStorePay.ModeName));
            SDKPayV3.DeleteOrder("o-1");
            Assert.Equal(new[] { "o-2" }, SDKPayV3.GetOrderDict().Keys);
            Assert.False(SDKPayV3.SaveCompletePayment(FakeStorePay.RecordPath, Proof("o-2")));
            SDKPayV3.DeleteCompletePayment(FakeStorePay.RecordPath, new Dictionary<string, object?> { ["order_id"] = "o-1" });
            SDKPayV3.QueryCacheCompletePaymentAndVerifyOrder(FakeStorePay.RecordPath, FakeStorePay.ModeName);
            run.Host.Step(3, 0.1);
            Assert.Empty(Pay.VerifyRequests);
            Assert.Single(log.Lines, l => l.Contains("pay files", StringComparison.Ordinal) && l.Contains(mUnreadable!, StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal) || l.Contains("cannot be decrypted", StringComparison.Ordinal));
        }
        Assert.Equal(before, PayFiles());
        Assert.Empty(Directory.GetFiles(Persistent, "*.damaged-*"));
        Assert.Empty(Directory.GetFiles(Persistent, "*.damaged-*"));

        MakeReadable();
        using (Run())
        {
            Assert.Equal(new[] { "o-1" }, SDKPayV3.GetOrderDict().Keys);
            Assert.Equal(new[] { "SECRET-o-1" }, SDKPayV3.DeserializeObject(FakeStorePay.RecordPath)!.Select(r => r["purchase_token"]));
        }
    }

    /// <summary>
    /// A Google Play purchase in a run that cannot read the key: its proof cannot be kept, so it is not consumed at
    /// once; when the pay service accepts it in that run it is consumed then, otherwise the store still owns it and
    /// hands it to the next run, which stores, consumes and verifies it. A proof an earlier run stored waits for
    /// that run too. Every order the store charged is credited exactly once.
    /// </summary>
    [Theory]
    [InlineData(true, "PlayerPrefs.key")]
    [InlineData(false, "PlayerPrefs.key")]
    [InlineData(false, "PlayerPrefs.json")]
    public void A_purchase_in_a_run_that_cannot_read_the_key_is_left_with_the_store_until_the_pay_service_accepts_it(bool acceptedInThatRun, string file)
    {
        string storeFile = Path.Combine(mFolder, "store-owned.json");
        string gplayPath() => SDKPayGplayProxy.GplayCompletePaymentPath;
        int Records() => SDKPayV3.DeserializeObject(gplayPath())?.Count ?? 0;
        void Buy(PayStack run, string product, Func<bool> done)
        {
            SDKPayV3ErrorCode? answer = null;
            SDKPayV3.BuyItem(Purchase(SDKPayV3Proxy.Provider.GOOGLE_PAY, product), (code, message, data) => answer = code, "", "");
            Assert.True(run.Pump(() => answer != null && done()), "the purchase of " + product + " did not end");
            Assert.Equal(SDKPayV3ErrorCode.IAS_SUCCESS, answer);
        }

        // The pay service refuses every verification for the run (the heartbeat may ask again), then is open again.
        void RefuseAll() { for (int i = 0; i < 50; i++) Pay.VerifyScript.Enqueue("refuse"); }

        // A first run: a purchase the pay service refuses for now leaves its stored proof.
        using (var run = Run())
        {
            var billing = GooglePlayStart.Connect(run, storeFile);
            RefuseAll();
            Buy(run, "gem_100", () => !Pay.VerifyRequests.IsEmpty && billing.Client.Owned.Count == 0);
            Assert.Equal(1, Records());
        }
        Pay.VerifyScript.Clear();
        var before = PayFiles();
        MakeUnreadable(file, "a folder in its place");

        using (var run = Run())
        {
            var billing = GooglePlayStart.Connect(run, storeFile);
            int requests = Pay.VerifyRequests.Count;
            if (!acceptedInThatRun) RefuseAll();
            Buy(run, "gem_500", () => Pay.VerifyRequests.Count > requests && (!acceptedInThatRun || (Pay.CreditLog.Count == 1 && billing.Client.Consumed.Count == 1)));
            run.Host.Step(5, 0.1);
            lock (billing.Client.Owned)
                Assert.Equal(acceptedInThatRun ? Array.Empty<string>() : new[] { "gem_500" }, billing.Client.Owned.Select(p => p.Product));
            Assert.Equal(acceptedInThatRun ? 1 : 0, Pay.CreditLog.Count);
        }
        Pay.VerifyScript.Clear();
        Assert.Equal(before, PayFiles());
        Assert.Empty(Directory.GetFiles(Persistent, "*.damaged-*"));

        MakeReadable();
        using (var run = Run())
        {
            var billing = GooglePlayStart.Connect(run, storeFile);
            Assert.True(run.Pump(() => Pay.CreditLog.Count == 2 && Records() == 0 && billing.Client.Owned.Count == 0), "the next run did not credit both purchases");
            run.Host.Step(5, 0.1);
        }
        Assert.Equal(2, Pay.Orders.Count);
        Assert.All(Pay.Orders.Values, o => Assert.Equal(1, o.Credits));
        Assert.Equal(Pay.Orders.Keys.Order(StringComparer.Ordinal), Pay.CreditLog.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A Huawei purchase in a run that cannot read the key is verified with this run's order and consumed only once the
    /// pay service accepts it; a refused one stays with the store, which offers it again to a later run.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_huawei_purchase_in_a_run_that_cannot_read_the_key_is_consumed_only_once_the_pay_service_accepts_it(bool accepted)
    {
        using (Run()) Assert.True(SDKPayV3.SaveCompletePayment(HmsPay.HmsCompletePaymentPath, Proof("o-0")));
        var before = PayFiles();
        MakeUnreadable("PlayerPrefs.key", "a folder in its place");
        using var run = Run();
        var bridge = new HmsBridgeTests.FakeHms();
        Android.JavaRegistry.Register("com.orv.sdk.pay.hms.HmsSDK", bridge);
        SDKPayV3ErrorCode? init = null;
        SDKPayV3.Init("g1:1.0", "huaweihms", "1001", (c, m, d) => init = c, null);
        bridge.Answer("onInitCallBack", 0, "ok");
        Assert.True(run.Pump(() => init != null));

        var answers = new List<SDKPayV3ErrorCode>();
        if (!accepted) Pay.VerifyScript.Enqueue("refuse");
        SDKPayV3.BuyItem(Purchase("huaweihms"), (c, m, d) => answers.Add(c), "", "");
        Assert.True(run.Pump(() => !bridge.Purchases.IsEmpty));
        Assert.True(bridge.Purchases.TryPeek(out var asked));
        string purchase = "{\"orderId\":\"HW.1\",\"purchaseToken\":\"hw-token-1\",\"obfuscatedProfileId\":\"" + asked.Order + "\"}";
        bridge.Answer("onBuyItemCallBack", 0, "paid", MiniJSON.Serialize(new Dictionary<string, object?>
        {
            ["order_id"] = asked.Order, ["product_id"] = asked.Product, ["in_app_purchase_data"] = purchase, ["in_app_signature"] = DevServer.Pay.FakeStore.Sign(purchase),
        }));
        Assert.True(run.Pump(() => answers.Count == 1 && Pay.VerifyRequests.Count == 1 && Pay.VerifyScript.IsEmpty && (!accepted || bridge.Consumed.Count == 1)));
        run.Host.Step(5, 0.1);
        Assert.Equal(accepted ? new[] { asked.Order } : Array.Empty<string>(), Pay.CreditLog);
        Assert.Equal(accepted ? new[] { purchase } : Array.Empty<string>(), bridge.Consumed);
        Assert.Equal(before, PayFiles());
    }

    public override void Dispose()
    {
        foreach (var run in mRuns) run.Dispose();
        base.Dispose();
        try { Directory.Delete(mFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class CapturedLog : Engine.ILogHandler, IDisposable
    {
        private readonly Engine.ILogHandler mPrevious = Engine.Debug.LogHandler;
        private readonly List<string> mLines = new();

        public CapturedLog() => Engine.Debug.LogHandler = this;

        public IReadOnlyList<string> Lines
        {
            get { lock (mLines) return mLines.ToArray(); }
        }

        public void LogFormat(Engine.LogType type, Engine.EngineObject? context, string format, params object?[] args)
        {
            lock (mLines) mLines.Add(args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        }

        public void LogException(Exception exception, Engine.EngineObject? context)
        {
            lock (mLines) mLines.Add(exception.ToString());
        }

        public void Dispose() => Engine.Debug.LogHandler = mPrevious;
    }
}
