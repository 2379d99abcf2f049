/*
 * Turns one store answer into priced product entries and reports them through a callback.
 * onProductDetailsResponse translates the response code, lets Priced convert each Java product,
 * then adds the Java list to the shared collector and answers. Priced writes into the dictionaries
 * given at construction, so the caller's product list changes in place and the reported entries
 * are those same objects.
 */
using System;
using System.Collections.Generic;
using Android;
using ORV.Utils;

namespace ORV;

/// <summary>The store's answer to one product-details step; it writes the store's prices into the pay service's entries.</summary>
public class ProductDetailsResponseListener : AndroidJavaProxy
{
    private readonly string _skuType;
    private readonly Dictionary<string, object?>? _productListDict;
    private readonly SDKPayV3.OnSkuDetailsQueryResponse? _callback;
    private readonly AndroidArrayList? _resultCollector;

    public ProductDetailsResponseListener(string skuType, Dictionary<string, object?>? productListDict, SDKPayV3.OnSkuDetailsQueryResponse? callback, AndroidArrayList? resultCollector)
        : base("com.android.billingclient.api.ProductDetailsResponseListener")
    {
        _skuType = skuType;
        _productListDict = productListDict;
        _callback = callback;
        _resultCollector = resultCollector;
    }

    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    /// <summary>
    /// Java calls this through the proxy, so the name has to stay that of the Java interface's
    /// method, lower-case first letter included.
    /// </summary>
    public void onProductDetailsResponse(AndroidJavaObject? billingResult, AndroidJavaObject? details)
    {
        // A null result counts as ERROR and so ends in the store-error branch below.
        int code = billingResult?.Call<int>("getResponseCode") ?? BillingResponseCode.ERROR;
        string? message = billingResult?.Call<string>("getDebugMessage");
        L(PayText.F("Google play {0} details response. responseCode:{1}, debugMessage:{2}", _skuType, code, message));
        // A cancel gets its own SDK code, so callers can tell it from a store failure.
        if (code == BillingResponseCode.USER_CANCELED)
        {
            string text = PayText.F("Get Google product list cancel.sku={0}, Google responseCode:{1}, debugMessage:{2}", _skuType, code, message);
            L(text);
            _callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL, text, null);
            return;
        }
        if (code != BillingResponseCode.OK)
        {
            _callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, PayText.F("Get Google product list error.sku={0}, Google responseCode:{1}, debugMessage:{2}", _skuType, code, message), null);
            return;
        }
        var step = new List<Dictionary<string, object?>>();
        try
        {
            // A null list gives -1, the loop does not run, and the answer is a success with an
            // empty list.
            int n = details?.Call<int>("size") ?? -1;
            L(PayText.F("Google play  {0} details response succeed. size={1}", _skuType, n));
            for (int i = 0; i < n; i++) step.Add(Priced(details!.Call<AndroidJavaObject>("get", i)));
        }
        catch (Exception e)
        {
            string text = PayText.F("Exception google play sku details response. sku={0}, exception={1}", _skuType, e.Message);
            L(text);
            // The entries converted before the exception are handed over with the error code. If
            // the third of five products throws, step holds two, and the collector has received
            // nothing from this answer.
            _callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, text, step);
            return;
        }
        // The Java objects are added only after every product was converted, and before the
        // callback, so the callback can already find them in the collector.
        if (details != null) _resultCollector?.AddAll(details);
        _callback?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "Succeed get Google product list.", step);
    }

    private Dictionary<string, object?> Priced(AndroidJavaObject product)
    {
        string id = product.Call<string>("getProductId") ?? "";
        string? regular, country, discount;
        var phases = new List<object?>();
        if (product.Call<string>("getProductType") == GooglePay.ProductTypeInSubs)
        {
            // Subscriptions start from empty strings, which remain when there are no phases or
            // more than two; the phases themselves are still kept in original_data.
            regular = country = discount = "";
            var offers = product.Call<AndroidJavaObject>("getSubscriptionOfferDetails");
            L(PayText.F("lengthSubsOfferList size: {0}", offers?.Call<int>("size") ?? -1));
            // Only the first offer is read; further offers of the same subscription do not affect
            // the prices.
            var list = offers?.Call<AndroidJavaObject>("get", 0)?.Call<AndroidJavaObject>("getPricingPhases")?.Call<AndroidJavaObject>("getPricingPhaseList");
            int count = list?.Call<int>("size") ?? 0;
            L(PayText.F("pricingPhasesList size: {0}", count));
            var read = new List<AndroidJavaObject>();
            for (int i = 0; i < count; i++)
            {
                var phase = list!.Call<AndroidJavaObject>("get", i);
                read.Add(phase);
                string text = PhaseText(phase);
                L("pricingPhase: " + text);
                phases.Add(text);
            }
            // A single phase has no reduced price, so both prices are the same text.
            if (read.Count == 1)
            {
                regular = discount = read[0].Call<string>("getFormattedPrice");
                country = read[0].Call<string>("getPriceCurrencyCode");
            }
            else if (read.Count == 2)
            {
                // The amounts are compared as numbers because formatted prices are only display
                // text. The dearer phase becomes the regular price and the cheaper one the
                // discount, whatever their order: 990000 ($0.99) and 4990000 ($4.99) give regular
                // $4.99 and discount $0.99. Equal amounts use the first text for both.
                long first = read[0].Call<long>("getPriceAmountMicros"), second = read[1].Call<long>("getPriceAmountMicros");
                string? a = read[0].Call<string>("getFormattedPrice"), b = read[1].Call<string>("getFormattedPrice");
                (regular, discount) = first < second ? (b, a) : second < first ? (a, b) : (a, a);
                country = read[1].Call<string>("getPriceCurrencyCode");
            }
        }
        else
        {
            // A one-time product has one price, used for both values. Without offer details, price
            // and currency become null here, not empty strings as for subscriptions.
            var offer = product.Call<AndroidJavaObject>("getOneTimePurchaseOfferDetails");
            regular = discount = offer?.Call<string>("getFormattedPrice");
            country = offer?.Call<string>("getPriceCurrencyCode");
        }
        L("Google play response  " + _skuType + " product item. product_id:" + id + ",formatted_price:" + regular + " ,introductoryPrice:" + discount);
        // A known id reuses the pay service's entry and keeps its other keys. An unknown id, or an
        // entry that is not a dictionary, gets a new one that appears only in the reported step
        // and is not added to the product list.
        var entry = _productListDict != null && _productListDict.TryGetValue(id, out var known) && known is Dictionary<string, object?> own ? own : new Dictionary<string, object?>();
        L(PayText.F("Google play response  queryItem.Count = {0}", entry.Count));
        entry["product_id"] = id;
        entry["formatted_price"] = regular;
        // Despite the key's name, this holds the currency code, such as USD.
        entry["price_country"] = country;
        entry["discount_price"] = discount;
        // This is a list of JSON strings, one per pricing phase, and it is empty for in-app
        // products.
        entry["original_data"] = phases;
        return entry;
    }

    /// <summary>
    /// Returns text, not a dictionary, so readers of original_data must parse each element. Amounts
    /// are in micros, where 1000000 is one currency unit.
    /// </summary>
    private static string PhaseText(AndroidJavaObject phase) => MiniJSON.Serialize(new Dictionary<string, object?>
    {
        ["priceAmountMicros"] = phase.Call<long>("getPriceAmountMicros"),
        ["priceCurrencyCode"] = phase.Call<string>("getPriceCurrencyCode"),
        ["formattedPrice"] = phase.Call<string>("getFormattedPrice"),
        ["billingPeriod"] = phase.Call<string>("getBillingPeriod"),
        ["recurrenceMode"] = phase.Call<int>("getRecurrenceMode"),
        ["billingCycleCount"] = phase.Call<int>("getBillingCycleCount"),
    });
}
