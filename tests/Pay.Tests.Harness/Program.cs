using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using ORV;

namespace Pay.Tests.Harness;

/// <summary>
/// Usage: Pay.Tests.Harness &lt;folder&gt; buy|recover [stop-point]. The DevServer address and the character token come
/// from PAY_HARNESS_SERVER and PAY_HARNESS_TOKEN. "buy" purchases "gem_100" through the fake store and, when a stop
/// point is given ("store-success", "saved", "consumed", "temp-written"), ends the process abruptly there. "recover"
/// runs the start-of-run recovery and prints "REMAINING n" and "RECOVERED_MS n".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: Pay.Tests.Harness <folder> buy|recover [stop-point]"); return 2; }
        string server = Environment.GetEnvironmentVariable("PAY_HARNESS_SERVER") ?? "";
        string token = Environment.GetEnvironmentVariable("PAY_HARNESS_TOKEN") ?? "";
        string stopAt = args.Length > 2 ? args[2] : "";
        using var stack = PayStack.Start(server, token, args[0]);
        if (args[1] == "gbuy" || args[1] == "grecover") return RunGplay(stack, args[0], args[1] == "gbuy", stopAt);
        var store = FakeStorePay.Instance;
        store.Point = point => { if (point == stopAt) Stop(); };
        if (stopAt == "temp-written")
            PayFileStore.DurabilityPoint = (point, path) => { if (point == stopAt && path == FakeStorePay.RecordPath) Stop(); };
        if (args[1] == "buy")
        {
            SDKPayV3ErrorCode? answer = null;
            SDKPayV3.BuyItem(new BuyItemInfo { ClientID = "g1:1.0", Provider = FakeStorePay.ModeName, ProductID = "gem_100", CPProduct = "gem_100", PayToken = "pt-1", Quantity = "1", CharacterID = "1001" },
                (code, message, data) => answer = code, "", "");
            bool done = stack.Pump(() => answer != null && store.Verified.Count > 0);
            Console.WriteLine("BUY " + answer + " VERIFIED " + store.Verified.Count);
            return done ? 0 : 1;
        }
        var watch = Stopwatch.StartNew();
        store.Recover();
        bool empty = stack.Pump(() => (SDKPayV3.DeserializeObject(FakeStorePay.RecordPath)?.Count ?? 0) == 0);
        Console.WriteLine("RECOVERED_MS " + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("REMAINING " + (SDKPayV3.DeserializeObject(FakeStorePay.RecordPath)?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("QUARANTINED " + Directory.GetFiles(Path.GetDirectoryName(FakeStorePay.RecordPath)!, "ORV_TESTSTORE_PATH.damaged-*").Length.ToString(CultureInfo.InvariantCulture));
        return empty ? 0 : 1;
    }

    /// <summary>
    /// The same run with the "gplay" provider over the scripted billing library, whose owned purchases are kept in the
    /// folder as the store keeps them. "grecover" connects (which queries owned purchases and verifies stored records).
    /// </summary>
    private static int RunGplay(PayStack stack, string folder, bool buy, string stopAt)
    {
        var billing = new FakeBilling();
        billing.Register();
        billing.Client.Catalog.Add(ProductDetails.InApp("gem_100"));
        billing.Client.KeepOwnedIn(Path.Combine(folder, "store-owned.json"));
        billing.Client.Point = point => { if (point == stopAt) Stop(); };
        string path = SDKPayGplayProxy.GplayCompletePaymentPath;
        if (stopAt == "temp-written")
            PayFileStore.DurabilityPoint = (point, file) => { if (point == stopAt && file == path) Stop(); };
        int Remaining() => SDKPayV3.DeserializeObject(path)?.Count ?? 0;
        var watch = Stopwatch.StartNew();
        SDKPayV3.Init("g1:1.0", SDKPayV3Proxy.Provider.GOOGLE_PAY, "1001", null, null);
        SDKPayV3ErrorCode? listed = null;
        SDKPayV3Proxy.P(SDKPayV3Proxy.Provider.GOOGLE_PAY)!.ProductList(new System.Collections.Generic.List<string> { "gem_100" }, (code, message, data) => listed = code, null);
        if (!stack.Pump(() => listed != null)) return 1;
        if (buy)
        {
            stack.Host.Step(3, 0.1);
            SDKPayV3ErrorCode? answer = null;
            SDKPayV3.BuyItem(new BuyItemInfo { ClientID = "g1:1.0", AccountID = "a1", ServerID = "s1", Provider = SDKPayV3Proxy.Provider.GOOGLE_PAY, ProductID = "gem_100", CPProduct = "gem_100", PayToken = "pt-1", Quantity = "1", CharacterID = "1001" },
                (code, message, data) => answer = code, "", "");
            bool done = stack.Pump(() => answer != null && billing.Client.Consumed.Count >= 2 && Remaining() == 0);
            Console.WriteLine("BUY " + answer);
            return done ? 0 : 1;
        }
        bool empty = stack.Pump(() => Remaining() == 0 && billing.Client.Owned.Count == 0);
        Console.WriteLine("RECOVERED_MS " + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("REMAINING " + Remaining().ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("OWNED " + billing.Client.Owned.Count.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("QUARANTINED " + Directory.GetFiles(Path.GetDirectoryName(path)!, "ORV_GPLAY_PATH.damaged-*").Length.ToString(CultureInfo.InvariantCulture));
        return empty ? 0 : 1;
    }

    /// <summary>Ends the process at once, as a crash or a kill would: no finally blocks, no flushing.</summary>
    private static void Stop()
    {
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }
}
