/*
 * Defines the contract of a store provider and keeps the shared table that finds one by its mode
 * text. Constructing a subclass is what registers it; callers then take it from Proxies and use
 * the abstract operations, whose results come back through the three delegates.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;

namespace ORV;

/// <summary>The base of every store provider and its registry by mode text; a provider registers itself when constructed.</summary>
public abstract partial class SDKPayV3Proxy
{
    public delegate void InitCallBack(SDKPayV3ErrorCode code, string? message, object? data);
    public delegate void GetProductListCallBack(SDKPayV3ErrorCode code, string? message, object? data);
    public delegate void BuyItemCallBack(SDKPayV3ErrorCode code, string? message, object? data);

    public static ConcurrentDictionary<string, SDKPayV3Proxy> Proxies { get; } = new();

    protected SDKPayV3Proxy(string mode)
    {
        Mode = mode;
        // A second provider with the same mode replaces the first. The entry is visible before the
        // subclass's constructor body has run.
        Proxies[mode] = this;
    }

    public string Mode { get; }

    public abstract void Init(InitCallBack? callBack, string? extension);
    public abstract void ProductList(List<string>? products, GetProductListCallBack? callBack, string? extension);
    public abstract void Buy(BuyItemInfo info, string? orderId, BuyItemCallBack? callBack, string? extension);
    public abstract void ConsumeProduct(string? productId, string? orderId, string? extensions);
    public abstract void VerifySuccess(string? productId, string? orderId, string? extensions);
    public abstract string CreatePayload(BuyItemInfo info, string? jsonParam);
}
