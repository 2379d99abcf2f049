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
}
