using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The base of every store provider, and the process-wide registry of providers by mode name. A provider
/// registers itself when its load-time initialiser creates it; nothing is ever unregistered.
/// </summary>
public class SDKPayV3Proxy
{
    public delegate void InitCallBack(SDKPayV3ErrorCode code, string? message, object? data);
    public delegate void GetProductListCallBack(SDKPayV3ErrorCode code, string? message, object? data);
    public delegate void BuyItemCallBack(SDKPayV3ErrorCode code, string? message, object? data);
    public delegate void CancelOrderCallBack(bool success);

    /// <summary>The package prefix of the Java store bridges.</summary>
    public const string PayPrefixPackageName = "com.orv.sdk.pay.";

    /// <summary>Mode name to provider; exact, case-sensitive keys. Read from any thread.</summary>
    public static ConcurrentDictionary<string, SDKPayV3Proxy> Proxies { get; } = new(StringComparer.Ordinal);

    public SDKPayV3Proxy(string mode) => Mode = mode;

    public string Mode { get; set; }

    /// <summary>Adds <paramref name="p"/> under this object's mode; a mode already present is refused and the first stays.</summary>
    public void Register(SDKPayV3Proxy p)
    {
        if (!Proxies.TryAdd(Mode, p))
            throw new ArgumentException("A provider is already registered under the mode '" + Mode + "'.");
    }

    /// <summary>The provider registered under <paramref name="mode"/>, or null.</summary>
    public static SDKPayV3Proxy? P(string? mode) => mode != null && Proxies.TryGetValue(mode, out var p) ? p : null;

    public virtual void Init(InitCallBack? callBack, object? extension) { }

    public virtual void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension) { }

    /// <summary>The default product query: the in-app ids of the list asked by id, the answer read as a list of objects.</summary>
    public virtual void ProductList(OrvProductList? list, SDKPayV3.OnSkuDetailsQueryResponse? callBack, object? extension)
    {
        var map = list?.InAppProductList;
        List<string>? ids = map == null ? null : new List<string>(map.Keys);
        LogUtil.I?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Default get 3rd product list.count = {0} idCount = ", map == null ? "" : map.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)) + (ids?.Count ?? 0));
        ProductList(ids, (code, message, data) =>
        {
            LogUtil.I?.Log("Finish default get 3rd product list.code=" + PayText.Code(code) + " message=" + message);
            List<Dictionary<string, object?>>? result = null;
            if (data != null && MiniJSON.Deserialize(MiniJSON.ToText(data)) is List<object?> array)
            {
                result = new List<Dictionary<string, object?>>();
                foreach (var element in array)
                    if (element is Dictionary<string, object?> product) result.Add(product);
            }
            callBack?.Invoke(code, message, result);
        }, extension);
    }

    public virtual void Buy(BuyItemInfo info, string? orderID, BuyItemCallBack? callBack, object? extension) { }

    public virtual void ConsumeProduct(string? productID, string? orderID, object? extensions) { }

    public virtual void VerifySuccess(string? productID, string? orderID, object? extensions) { }

    public virtual string CreatePayload(BuyItemInfo info, string? jsonParam) => "";

    public virtual string GetExtraParams() => "";

    public virtual string GetCurrentProvider() => "";

    /// <summary>The provider names the game passes and the pay service receives.</summary>
    public static class Provider
    {
        public const string IOS = "ios";
        public const string GOOGLE_PAY = "gplay";
        public const string PAYPAL = "paypal";
        public const string ALIPAY = "alipayv2";
        public const string FLEXION = "flexion";
        public const string WECHAT = "weixin";
        public const string HMS = "huaweihms";
        public const string WECHAT_H5 = "weixinh5";
        public const string ANDROID = "android";
        public const string XIAO_MI = "xiaomi";
        public const string OPPO = "oppo";
        public const string NINE_GAME = "ninegame";
        public const string AGGREGATE = "aggregate";
        public const string GOOGLE_CHANNEL_PAY = "googleChannelPay";
        public const string CATAPPULT = "catappult";
    }
}
