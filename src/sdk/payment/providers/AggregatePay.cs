using System;
using System.Collections.Generic;
using System.Linq;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The provider "aggregate": sells through the pay service's web payment page. The order is created like any
/// other (with the payment methods to offer), then the page opens in the system browser; nothing comes back to
/// the device to verify or consume.
/// </summary>
public class AggregatePay : SDKPayV3Proxy, IBeforeCreateOrder
{
    // The provider object stays for the process: the load-time initialisers make it once and register it; its run state is in PayRunState.
    public static AggregatePay? _inst;

    /// <summary>The last "aggregate" buy list the facade fetched.</summary>
    public static List<object?> productList { get => PayRunState.Current.AggregateProductList; set => PayRunState.Current.AggregateProductList = value; }

    public AggregatePay(string mode) : base(mode) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        if (_inst == null && P(Provider.AGGREGATE) is AggregatePay existing) _inst = existing;
        _inst ??= new AggregatePay(Provider.AGGREGATE);
    }

    public override void Init(InitCallBack? callBack, object? extension)
    {
        LogUtil.I?.Log("Aggregate pay init succeed.");
        callBack?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "Succeed", "");
    }

    public void BeforeCreateOrder(Dictionary<string, object?> paramsDict)
    {
        if (paramsDict == null || GlobalUtil.sPayConfig is not PayConfig { AggregatePaymentFilter: { } filter }) return;
        string text = string.Join(",", filter.Select(f => f.ToString())).ToLowerInvariant();
        if (text.Length > 0) paramsDict["payment_filter"] = text;
    }

    /// <summary>The fee: the "currency_item" price of the last buy-list entry of the product, else the purchase's own price.</summary>
    public static string? GetTransformPrice(BuyItemInfo info)
    {
        string? price = info.Price;
        foreach (var element in productList)
        {
            if (element is not Dictionary<string, object?> product || !product.TryGetValue("cp_product", out var id))
                throw new FormatException("buy list element without \"cp_product\"");
            if (id is not string text || text != info.CPProduct) continue;
            if (!product.TryGetValue("currency_item", out var item)) throw new FormatException("matching element without \"currency_item\"");
            if (item is Dictionary<string, object?> currency)
            {
                if (!currency.TryGetValue("price", out var p)) throw new FormatException("\"currency_item\" without \"price\"");
                if (p is string s && !string.IsNullOrWhiteSpace(s)) price = s;
            }
        }
        return price;
    }

    public static string GetCurrentLanguage() => Engine.Application.SystemLanguage switch
    {
        "ChineseTraditional" => "zhHant",
        "ChineseSimplified" or "Chinese" => "zhHans",
        _ => Foundation.LocaleLanguageCode(),
    };

    /// <summary>
    /// The payment page address. Every value is URL-encoded so that no value can add or change a parameter of the
    /// page; the character token is the last but one value, which lets log lines leave it out.
    /// </summary>
    public static string PageAddress(BuyItemInfo info, string? orderId, bool withToken)
    {
        string country = string.IsNullOrWhiteSpace(info.CountryCode) ? GlobalUtil.ExtraCountryCode : info.CountryCode;
        string nameAddress = V3SDKManager.Instance.appInfo?.NameAddress ?? "";
        return PayConfig.PayH5ReturnUrl
            + "/?type=aggregate"
            + "&lang=" + CommonUtil.UrlEncode(GetCurrentLanguage())
            + "&country_code=" + CommonUtil.UrlEncode(country)
            + "&pay_token=" + CommonUtil.UrlEncode(info.PayToken)
            + "&order_id=" + CommonUtil.UrlEncode(orderId)
            + "&fee=" + CommonUtil.UrlEncode(CommonUtil.ParsePriceNumber(GetTransformPrice(info)))
            + "&client_id=" + CommonUtil.UrlEncode(info.ClientID)
            + "&name_addr=" + CommonUtil.UrlEncode(nameAddress)
            + "&jwt=" + (withToken ? CommonUtil.UrlEncode(GlobalUtil.sCharacterJwtToken) : "")
            + "&url_scheme=" + CommonUtil.UrlEncode(info.UrlScheme);
    }

    /// <summary>Opens the payment page of a created order, on the main thread; a failure is only logged.</summary>
    public static void GotoBrowser(BuyItemInfo info, string? orderId) => OrvThreadMgr.RunInMainThread(() =>
    {
        try
        {
            LogUtil.I?.Log("Aggregate pay go to browser." + (GlobalUtil.sPayConfig as PayConfig)?.PayEnvironment);
            string address = PageAddress(info, orderId, withToken: true);
            LogUtil.I?.Log("Aggregate pay launch browser." + PayText.Redact(PageAddress(info, orderId, withToken: false)));
            Engine.Application.OpenUrl(address);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception aggregate pay go to browser." + e.Message);
        }
    });
}
