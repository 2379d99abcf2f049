/*
 * Turns the pay service's buy-list reply into two lookup tables and answers product queries from
 * them. Parse reads the reply, Map indexes each array by product id, and the Find methods search
 * the tables, treating a null table or null id as not found. Parse reports bad input through the
 * result code instead of throwing.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>The parsed buy list of the pay service: in-app products and subscriptions by store product id.</summary>
public class OrvProductList
{
    public Dictionary<string, object?>? InAppProductList { get; set; }
    public Dictionary<string, object?>? SubscriptionProductList { get; set; }

    /// <summary>
    /// Success needs at least one of the two arrays. A blank reply returns no list, while the other
    /// failures return the list as far as it was filled, so callers must check the code and not the
    /// list.
    /// </summary>
    public static Result<SDKPayV3ErrorCode, OrvProductList?> Parse(object? reply, string? provider, object? extension)
    {
        string? text = MiniJSON.ToText(reply);
        if (string.IsNullOrWhiteSpace(text))
            return new Result<SDKPayV3ErrorCode, OrvProductList?>(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Parse ORV product list failed! Orv product list is null.", null);
        var list = new OrvProductList();
        try
        {
            // A body that is valid JSON but no object leaves both tables null and falls into the
            // first check below.
            if (MiniJSON.Deserialize(text) is Dictionary<string, object?> body)
            {
                // A missing key or a value that is no array leaves the table null, which is kept
                // apart from an empty table.
                if (body.TryGetValue("subscription_buy_list", out var subs) && subs is List<object?> subsArray)
                    list.SubscriptionProductList = Map(subsArray);
                if (body.TryGetValue("buy_list", out var buy) && buy is List<object?> buyArray)
                    list.InAppProductList = Map(buyArray);
            }
            if (list.InAppProductList == null && list.SubscriptionProductList == null)
                return new Result<SDKPayV3ErrorCode, OrvProductList?>(SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, "Get ORV product list is json error!", list);
            // Fires only when both arrays were sent and both hold no usable product.
            if (list.InAppProductList is { Count: 0 } && list.SubscriptionProductList is { Count: 0 })
                return new Result<SDKPayV3ErrorCode, OrvProductList?>(SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, "Get ORV product list is empty!", list);
            return new Result<SDKPayV3ErrorCode, OrvProductList?>(SDKPayV3ErrorCode.IAS_SUCCESS, "success", list);
        }
        catch (Exception e)
        {
            // Subscriptions are mapped first, so when an element of "buy_list" is malformed the
            // returned list may already hold the subscriptions.
            return new Result<SDKPayV3ErrorCode, OrvProductList?>(SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, PayText.F("Exception parse ORV product list is json error! e:{0}, data:{1}", e.Message, text), list);
        }
    }

    /// <summary>Elements keyed by their non-empty "cp_product" text; an element without the key fails the whole list.</summary>
    internal static Dictionary<string, object?> Map(List<object?> array)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var element in array)
        {
            if (element is not Dictionary<string, object?> product || !product.TryGetValue("cp_product", out var id))
                throw new FormatException("buy list element without \"cp_product\"");
            // An id that is empty or not a text is skipped without error. When two elements share
            // an id the later one wins: of two entries "gem1", the second is kept.
            if (id is string s && s.Length > 0) map[s] = product;
        }
        return map;
    }

    public object? FindInAppProduct(string? productId) =>
        productId != null && InAppProductList != null && InAppProductList.TryGetValue(productId, out var p) ? p : null;

    public object? FindSubscriptionProduct(string? productId) =>
        productId != null && SubscriptionProductList != null && SubscriptionProductList.TryGetValue(productId, out var p) ? p : null;

    /// <summary>
    /// The in-app table is asked first, so an id present in both gives the in-app product.
    /// </summary>
    public object? FindProduct(string? productId) => FindInAppProduct(productId) ?? FindSubscriptionProduct(productId);

    public Dictionary<string, object?>? FindProductDict(string? productId)
    {
        try
        {
            // A stored value that is no dictionary gives null, the same answer as an unknown id.
            return FindProduct(productId) as Dictionary<string, object?>;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception find product dict.e=" + e + " productId=" + productId);
            return null;
        }
    }
}
