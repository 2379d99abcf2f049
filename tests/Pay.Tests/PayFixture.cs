using System;
using System.Collections.Generic;
using DevServer;
using DevServer.Pay;
using DevServer.Sdk;
using ORV;
using ORV.Utils;
using Pay.Tests.Harness;

using Tests.Shared;

namespace Pay.Tests;

[CollectionDefinition("pay")]
public sealed class PayCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh engine and SDK per test with a signed-in character, against the shared DevServer.</summary>
[Collection("pay")]
public abstract class PayTestBase : IDisposable
{
    protected PayTestBase(DevServerFixture fixture)
    {
        Server = fixture.Server;
        Server.Faults.Clear();
        Server.Requests.Clear();
        Dev = SdkDevState.Of(Server.Context);
        Dev.Reset();
        Pay = PayDevState.Of(Server.Context);
        Pay.Reset();
        Token = "char-" + Guid.NewGuid().ToString("N");
        Dev.CharacterTokens[Token] = true;
        Stack = PayStack.Start(Server.BaseUrl, Token);
        Store = FakeStorePay.Instance;
        Store.Point = null;
        Store.NextAnswer = SDKPayV3ErrorCode.IAS_SUCCESS;
        Store.ProductListFromWorker = false;
        Store.ProductListAnswer = SDKPayV3ErrorCode.IAS_SUCCESS;
        Store.Consumed.Clear();
        Store.Verified.Clear();
    }

    protected DevServerHost Server { get; }
    protected SdkDevState Dev { get; }
    protected PayDevState Pay { get; }
    protected string Token { get; }
    protected PayStack Stack { get; }
    protected FakeStorePay Store { get; }

    protected bool PumpUntil(Func<bool> done, double seconds = 30) => Stack.Pump(done, seconds);

    /// <summary>As <see cref="PumpUntil(Func{bool}, double)"/>, failing with <paramref name="what"/> after <paramref name="seconds"/> of silence.</summary>
    protected void PumpUntil(string what, Func<bool> done, double seconds = Until.Silence) => Until.Done(what, done, seconds, () => Stack.Host.Step(1, 0.1));

    /// <summary>
    /// Runs frames that do not move the clock (with the SDK pump run by hand) until done, for a wait that must end
    /// before a timer comes due again: however long the awaited work takes, no timer of the client comes due meanwhile.
    /// Fails with <paramref name="what"/> after <paramref name="seconds"/> of silence.
    /// </summary>
    protected void WithTheClockHeld(string what, Func<bool> done, double seconds = Until.Silence) =>
        Until.Done(what, done, seconds, () =>
        {
            Stack.Host.Step(1, 0);
            ORV.OrvThreadMgr.FixedUpdate();
        });

    /// <summary>Runs an operation that answers once and returns its answer after a few more frames (a second answer would show).</summary>
    protected (SDKPayV3ErrorCode Code, string? Message, T? Data) Run<T>(Action<Action<SDKPayV3ErrorCode, string?, T?>> operation)
    {
        var answers = new List<(SDKPayV3ErrorCode, string?, T?)>();
        operation((c, m, d) => { lock (answers) answers.Add((c, m, d)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }), "no answer");
        Stack.Host.Step(3, 0.1);
        lock (answers) return Assert.Single(answers);
    }

    protected static BuyItemInfo Purchase(string provider, string cpProduct = "gem_100") => new()
    {
        ClientID = "g1:1.0", AccountID = "a1", ServerID = "s1", Provider = provider, PayToken = "pt-" + cpProduct,
        ProductID = cpProduct, Quantity = "1", CPProduct = cpProduct, CharacterID = "1001", ExtensionInfo = "ext", Price = "0.99",
        Currency = "USD", ProductName = "Gems", UrlScheme = "game://back",
    };

    /// <summary>The verification chain's outcome.</summary>
    protected sealed class Outcome
    {
        public readonly List<(bool Ok, int Code, string? Message, string? Data)> All = new();
        public OnOrvFinish<string?> Callback => (ok, code, message, data) => { lock (All) All.Add((ok, code, message, data)); };
        public int Count { get { lock (All) return All.Count; } }
    }

    public virtual void Dispose()
    {
        Stack.Dispose();
        Android.JavaRegistry.Clear();
    }
}
