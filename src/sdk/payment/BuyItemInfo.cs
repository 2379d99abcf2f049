/*
 * Carries one purchase through the pay layer and converts it to and from a flat dictionary of
 * texts. Both directions walk the same key table, with Get and Set mapping each key to its
 * property, so the three places have to stay in step. The conversion is not exact: a null property
 * is written as "" and comes back as "".
 */
using System.Collections.Generic;

namespace ORV;

/// <summary>The purchase request the game hands to the pay facade; stored in the local order list in its entry form.</summary>
public class BuyItemInfo
{
    public string? ClientID { get; set; }
    public string? AccountID { get; set; }
    public string? ServerID { get; set; }
    public string? Provider { get; set; }
    /// <summary>
    /// Part of the entry form, but left out of ToString.
    /// </summary>
    public string? PayToken { get; set; }
    public string ProductID { get; set; } = "";
    public string? Quantity { get; set; }
    public string? CPProduct { get; set; }
    public string? CharacterID { get; set; }
    public string? ExtensionInfo { get; set; }
    public string? ShopProductKey { get; set; }
    /// <summary>
    /// Filled by SDKPayV3.HandleBuyItem from the create-order reply, as PaymentURL is; the entry
    /// form carries neither.
    /// </summary>
    public string? PrepayInfo { get; set; }
    public string? ProductName { get; set; }
    public string? Currency { get; set; }
    public string? Price { get; set; }
    public string? UrlScheme { get; set; }
    public string? CountryCode { get; set; }
    public string? PaymentURL { get; set; }

    /// <summary>
    /// Decides what the entry form keeps: UrlScheme, CountryCode, PaymentURL and PrepayInfo are not
    /// listed, so they are lost on a round trip. A key added here needs an arm in both Get and Set.
    /// </summary>
    private static readonly string[] sEntryKeys =
    {
        "ClientID", "AccountID", "ServerID", "Provider", "PayToken", "ProductID", "Quantity", "CPProduct",
        "CharacterID", "ExtensionInfo", "ShopProductKey", "Price", "Currency", "ProductName",
    };

    /// <summary>The entry form: the fourteen stored fields in their fixed order, absent ones as "".</summary>
    public static Dictionary<string, string> DictFromBuyItemInfo(BuyItemInfo info)
    {
        var dict = new Dictionary<string, string>();
        foreach (var key in sEntryKeys) dict[key] = Get(info, key) ?? "";
        return dict;
    }

    /// <summary>The strict reading: every key must be present.</summary>
    public static BuyItemInfo DictToBuyItemInfo(Dictionary<string, string> dict)
    {
        var info = new BuyItemInfo();
        // The indexer throws KeyNotFoundException on the first missing key, so the caller gets no
        // half-filled record.
        foreach (var key in sEntryKeys) Set(info, key, dict[key]);
        return info;
    }

    /// <summary>The lenient reading of the JSON reader's form: a missing key or dictionary gives empty texts.</summary>
    public static BuyItemInfo DictToBuyItemInfo(Dictionary<string, object?>? dict)
    {
        var info = new BuyItemInfo();
        // Every listed property is assigned, so properties that are null on a new object end up as
        // "" when their key is missing.
        foreach (var key in sEntryKeys) Set(info, key, MiniJSON.SafeGetString(dict, key));
        return info;
    }

    /// <summary>The text form for log lines and messages; the pay token is never part of it.</summary>
    public override string ToString() =>
        "ClientID: " + ClientID + ", AccountID: " + AccountID + ", ServerID: " + ServerID + ", Provider: " + Provider +
        ", ProductID: " + ProductID + ", Quantity: " + Quantity + ", CPProduct: " + CPProduct + ", CharacterID: " + CharacterID +
        ", ExtensionInfo: " + ExtensionInfo + ", ShopProductKey: " + ShopProductKey + ", PrepayInfo: " + PrepayInfo +
        ", ProductName: " + ProductName + ", Currency: " + Currency + ", Price: " + Price;

    /// <summary>
    /// The last arm answers for "ProductName" and for any key without an arm of its own, so a
    /// forgotten arm would return the product name instead of failing.
    /// </summary>
    private static string? Get(BuyItemInfo i, string key) => key switch
    {
        "ClientID" => i.ClientID,
        "AccountID" => i.AccountID,
        "ServerID" => i.ServerID,
        "Provider" => i.Provider,
        "PayToken" => i.PayToken,
        "ProductID" => i.ProductID,
        "Quantity" => i.Quantity,
        "CPProduct" => i.CPProduct,
        "CharacterID" => i.CharacterID,
        "ExtensionInfo" => i.ExtensionInfo,
        "ShopProductKey" => i.ShopProductKey,
        "Price" => i.Price,
        "Currency" => i.Currency,
        _ => i.ProductName,
    };

    /// <summary>
    /// Mirrors Get: the default case takes "ProductName" and any unlisted key, so a key added to
    /// the table without a case would overwrite the product name.
    /// </summary>
    private static void Set(BuyItemInfo i, string key, string value)
    {
        switch (key)
        {
            case "ClientID": i.ClientID = value; break;
            case "AccountID": i.AccountID = value; break;
            case "ServerID": i.ServerID = value; break;
            case "Provider": i.Provider = value; break;
            case "PayToken": i.PayToken = value; break;
            case "ProductID": i.ProductID = value; break;
            case "Quantity": i.Quantity = value; break;
            case "CPProduct": i.CPProduct = value; break;
            case "CharacterID": i.CharacterID = value; break;
            case "ExtensionInfo": i.ExtensionInfo = value; break;
            case "ShopProductKey": i.ShopProductKey = value; break;
            case "Price": i.Price = value; break;
            case "Currency": i.Currency = value; break;
            default: i.ProductName = value; break;
        }
    }
}
