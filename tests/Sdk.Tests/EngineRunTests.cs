using System.Collections.Generic;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

/// <summary>The SDK behaves the same in each of several engine runs in one process (the app's restart).</summary>
public sealed class EngineRunTests : SdkTestBase
{
    public EngineRunTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Each_engine_run_starts_the_sdk_afresh_and_masks_only_its_own_credentials()
    {
        var seen = new List<(bool MasksOwn, bool MasksPrevious)>();
        string? previous = null;
        for (int run = 0; run < 3; run++)
        {
            if (run > 0) RestartEngine();
            InitSdk(); // asserts the start succeeded against the name service
            string secret = "run-credential-" + run + "-7f3a9c";
            TokenMask.Register(secret);
            seen.Add((TokenMask.Scrub(secret) == TokenMask.Mask,
                previous != null && TokenMask.Scrub(previous) == TokenMask.Mask));
            previous = secret;
        }
        Assert.Equal(new[] { (true, false), (true, false), (true, false) }, seen);
    }

    [Fact]
    public void Values_one_run_leaves_in_the_shared_statics_are_gone_in_the_next()
    {
        var seen = new List<(string Country, bool PlayServices, bool PayConfig, int ConnectRetries, bool ListRetry, bool BuyRetry, bool ApiGuards, bool OldFormStarted, string Jwt)>();
        for (int run = 0; run < 3; run++)
        {
            if (run > 0) RestartEngine();
            seen.Add((GlobalUtil.ExtraCountryCode, GlobalUtil.sGooglePlayServiceCheck, GlobalUtil.sPayConfig != null, GlobalUtil.sInitGoogleServiceConnectRetryCount,
                GlobalUtil.sIsGetProductListDisconnectRetry, GlobalUtil.sIsBuyItemDisconnectRetry, !GlobalUtil.sApiInvokedTimeCache.IsEmpty, V3SDKManager.IsInit,
                GlobalUtil.sCharacterJwtToken));
            // A country found by the pay layer, a store check, retry counters, a guarded call and the older start form.
            GlobalUtil.ExtraCountryCode = "DE";
            GlobalUtil.sGooglePlayServiceCheck = true;
            GlobalUtil.sPayConfig = new PayConfig();
            GlobalUtil.sInitGoogleServiceConnectRetryCount = 4;
            GlobalUtil.sIsGetProductListDisconnectRetry = GlobalUtil.sIsBuyItemDisconnectRetry = true;
            CommonUtil.Instance.IsApiInvokedTooQuick("engine-run-" + run, 1000);
            GlobalUtil.sCharacterJwtToken = "character-token-of-run-" + run;
            // The older form starts a name lookup; its answer lands in this run, not in a later test.
            bool? named = null;
            V3SDKManager.Instance.Init("g1:1.0", "dev-client-key", "1.0", (ok, _) => named = ok, Names.Env.dev);
            Assert.True(PumpUntil(() => named != null));
        }
        var fresh = ("", false, false, 0, false, false, false, false, "");
        Assert.Equal(new[] { fresh, fresh, fresh }, seen);
    }
}
