using System;
using System.Collections.Generic;

namespace ORV;

/// <summary>
/// What the pay layer holds for one engine run, behind the static facades of <see cref="SDKPayV3"/> and the store
/// providers; a restarted engine starts with a fresh one. The provider registry and the provider objects stay for
/// the process (they are made once by the load-time initialisers and never unregistered).
/// </summary>
internal sealed class PayRunState
{
    private static readonly Engine.RunState<PayRunState> sRun = new(() => new PayRunState());

    internal static PayRunState Current => sRun.Current;

    // The facade.
    public readonly Dictionary<string, VerifyChain> RunningChains = new(StringComparer.Ordinal);
    public bool CheckLock;
    public double RetryDelayMin = 0.1;
    public double RetryDelayMax = 0.3;
    public SDKPayV3.RespondsToLog? LogDelegate;
    public string? ClientID;
    public string? CharacterID;
    public Action<string, string>? DurabilityPoint;
    public bool FilesKeptSaid;
    public string? RunOnlyOrderList;

    // The providers.
    public List<object?> AggregateProductList = new();
    public volatile bool GplayBillingClientReady;
    public volatile bool GplayProductListSetup;
    public volatile bool GplayBuyItemSetup;
    public volatile bool GplayBuyItemRetry;
    public volatile bool GplayPurchaseSinceForeground;
    public volatile bool AndroidPurchaseSinceForeground;
    public volatile bool HmsPurchaseSinceForeground;
    public SDKPayV3Proxy.InitCallBack? FlexionInit;
    public SDKPayV3Proxy.GetProductListCallBack? FlexionProductList;
    public SDKPayV3Proxy.BuyItemCallBack? FlexionBuyItem;
}
