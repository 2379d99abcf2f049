using ORV;
using ORV.Utils;

namespace Sdk.Tests;

[CollectionDefinition("sdk")]
public sealed class SdkCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, against the shared DevServer.</summary>
[Collection("sdk")]
public abstract class SdkTestBase : SdkTestCore
{
    protected SdkTestBase(DevServerFixture fixture, Engine.EngineOptions? options = null) : base(fixture.Server, options) { }

    protected static SDKAppInfo AppInfo(string nameAddress) => new()
    {
        GameId = "g1",
        GameVersion = "1.0",
        Env = Names.Env.dev,
        NameAddress = nameAddress,
    };

    /// <summary>Resolves the service addresses from the DevServer.</summary>
    protected void ResolveNames()
    {
        bool? ok = null;
        Names.SharedInstance.Init("g1", "1.0", Names.Env.dev, (s, _) => ok = s, NameAddress);
        Assert.True(PumpUntil(() => ok != null));
        Assert.True(ok);
    }
}
