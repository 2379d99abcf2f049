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
        Console.WriteLine("QUARANTINED " + Directory.GetFiles(Path.GetDirectoryName(FakeStorePay.RecordPath)!, "ORV_TESTSTORE_PATH.corrupt-*").Length.ToString(CultureInfo.InvariantCulture));
        return empty ? 0 : 1;
    }

    /// <summary>Ends the process at once, as a crash or a kill would: no finally blocks, no flushing.</summary>
    private static void Stop()
    {
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }
}
