/*
 * Queries store details in two chained steps and merges them into one list for one callback. The
 * overload taking an OrvProductList orders the steps through two local functions; the other
 * overload starts a single step for one product type and gives the store a
 * ProductDetailsResponseListener, which prices the entries and fills the collector. A failed
 * subscription step ends the chain before in-app products are queried. Results come through the
 * callback, while the returned bool tells only about starting.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Prices a pay-service product list with the store's product details: subscriptions first, in-app products second,
/// one answer for both. The store's product-details objects are collected for the purchase flow.
/// </summary>
public class GoogleBillingClient
{
    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    public bool QuerySkuDetailsAsync(OrvProductList? list, SDKPayV3.OnSkuDetailsQueryResponse? callback, GooglePay? billingClient, AndroidArrayList? nativeQueryResult)
    {
        if (list == null)
        {
            L("Fail query google play all sku details async while orv product list null.");
            callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_MISSING_PARAMETER, "Orv product list null.", null);
            return false;
        }
        var subscriptions = list.SubscriptionProductList;
        var inApp = list.InAppProductList;
        var queryResult = new List<Dictionary<string, object?>>();
        L(PayText.F("To query google play subscription sku details async at first.count={0}", subscriptions == null ? "" : subscriptions.Count.ToString(CultureInfo.InvariantCulture)));

        // Runs last and reports the in-app step's code with all that was gathered. If two
        // subscriptions were priced and this step then fails, the caller gets the error code
        // together with those two entries.
        void InApp(SDKPayV3ErrorCode code, string? message, List<Dictionary<string, object?>>? step)
        {
            L(PayText.F("Finish query google play in app sku details async.count={0} code1={1} message={2}", step?.Count ?? -1, PayText.Code(code), message));
            if (step != null) queryResult.AddRange(step);
            callback?.Invoke(code, message, queryResult);
        }

        // Only the subscription step changes this; when that step is skipped, the method returns
        // true.
        bool started = true;
        void Subscriptions(SDKPayV3ErrorCode code, string? message, List<Dictionary<string, object?>>? step)
        {
            if (code != SDKPayV3ErrorCode.IAS_SUCCESS)
            {
                L(PayText.F("Fail query google play subscription sku details async.code={0} message={1}", PayText.Code(code), message));
                callback?.Invoke(code, message, step);
                return;
            }
            if (step != null)
            {
                queryResult.AddRange(step);
                L("Succeed query google play subscription sku details async.count=" + step.Count);
            }
            else
            {
                L("Succeed query google play subscription sku details async.count=-1");
            }
            L(PayText.F("Continue to query google play in app sku details async.count={0}", inApp?.Count ?? 0));
            // An empty in-app list ends the chain here with success. GooglePay refuses an empty id
            // array without calling the listener, so passing it on would leave the caller without
            // an answer.
            if (inApp == null || inApp.Count == 0) callback?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "Succeed.", queryResult);
            else QuerySkuDetailsAsync(inApp, InApp, GooglePay.ProductTypeInApp, billingClient, nativeQueryResult);
        }

        // With no subscriptions, the handler is called directly with a success code and a null
        // step, so the in-app step starts from the same place either way.
        if (subscriptions is { Count: > 0 }) started = QuerySkuDetailsAsync(subscriptions, Subscriptions, GooglePay.ProductTypeInSubs, billingClient, nativeQueryResult);
        else Subscriptions(SDKPayV3ErrorCode.IAS_SUCCESS, "Continue to query inApp product list.", null);
        return started;
    }

    public bool QuerySkuDetailsAsync(Dictionary<string, object?> productListDict, SDKPayV3.OnSkuDetailsQueryResponse? callback, string? skuType, GooglePay? billingClient, AndroidArrayList? resultCollector)
    {
        string type = skuType ?? GooglePay.ProductTypeInApp;
        if (billingClient == null)
        {
            L("Fail query google play sku details async while client null.");
            callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_MISSING_PARAMETER, "Client null.", null);
            return false;
        }
        // The key contains the product type, so an in-app step that follows closely on the
        // subscription step is not counted as a repeat of it.
        if (CommonUtil.Instance.IsApiInvokedTooQuick("GP_QuerySkuDetailsProductList_" + type, 200))
        {
            callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Query too quick." + type, null);
            return false;
        }
        try
        {
            // The dictionary keys are the product ids. The same dictionary goes to the listener,
            // which finds each entry by id and writes the prices into it.
            var ids = new List<string>(productListDict.Keys).ToArray();
            L("Prepare query google play sku details async.skuType=" + type + " length=" + ids.Length);
            billingClient.QueryProductDetailsAsync(ids, type, new ProductDetailsResponseListener(type, productListDict, callback, resultCollector));
            // This means the request was handed over without an exception; the products arrive
            // later through the listener.
            return true;
        }
        catch (Exception e)
        {
            L("Exception query google play sku details async.exception=" + e.Message);
            callback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Exception query google play sku details async.exception=" + e.Message, null);
            return false;
        }
    }
}
