using System.Collections.Generic;
using ORV;
using Pay.Tests.Harness;

namespace Pay.Tests;

/// <summary>A run's start with the Google Play store: the store connects, hands over what it still owns, and the stored records are verified.</summary>
internal static class GooglePlayStart
{
    /// <summary>Registers a store that keeps its owned purchases in <paramref name="storeFile"/> and starts pay on it.</summary>
    public static FakeBilling Connect(PayStack run, string storeFile)
    {
        var billing = new FakeBilling();
        billing.Register();
        billing.Client.Catalog.Add(ProductDetails.InApp("gem_100"));
        billing.Client.Catalog.Add(ProductDetails.InApp("gem_500"));
        billing.Client.KeepOwnedIn(storeFile);
        SDKPayV3.Init("g1:1.0", SDKPayV3Proxy.Provider.GOOGLE_PAY, "1001", null, null);
        SDKPayV3ErrorCode? listed = null;
        SDKPayV3Proxy.P(SDKPayV3Proxy.Provider.GOOGLE_PAY)!.ProductList(new List<string> { "gem_100", "gem_500" }, (code, message, data) => listed = code, null);
        Assert.True(run.Pump(() => listed != null), "the store's product list did not answer");
        run.Host.Step(3, 0.1);
        return billing;
    }
}
