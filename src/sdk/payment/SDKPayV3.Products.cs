/*
 * Starts a payment provider and builds the product lists the game shows, by merging the pay
 * service's buy list with the price texts of the provider's store. There are two list paths, and
 * both begin with GetBuyList. GetProductList then hands the product ids to
 * Handle3rdGetProductList, while GetProductsList parses the reply into an OrvProductList and hands
 * it to Get3RdProductList. GetAllProductList picks between the two by provider, and the V2 methods
 * only add a sub code to the answer. Products the store leaves without prices are filled from the
 * service's entry last, by TryInflateProductPrice. Init also stores the pay config, client id and
 * character id in shared static state.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

public partial class SDKPayV3
{
    /// <summary>
    /// The interval handed to IsApiInvokedTooQuick. Init, GetProductList and GetProductsList each
    /// build their own key from a prefix and the provider, so a call to one of them does not count
    /// against another, nor one provider against another.
    /// </summary>
    private const long GuardMilliseconds = 200;

    private static string NotSupported(string? provider) => "Provider :" + provider + " not support!";

    /// <summary>
    /// Stores the config before delegating, because the other overload reads GlobalUtil.sPayConfig
    /// for its description. A null config clears the stored one, whereas calling the shorter
    /// overload directly leaves an earlier config in place.
    /// </summary>
    public static void Init(string? clientID, string? provider, string? characterID, GeneralCallback? callback, PayConfig? payConfig, object? extension)
    {
        GlobalUtil.sPayConfig = payConfig;
        Init(clientID, provider, characterID, callback, extension);
    }

    /// <summary>
    /// Refuses an unknown provider first and a too quick repeat second. Both refusals invoke the
    /// callback directly, before Init returns; the provider's own answer arrives later through
    /// OnMain.
    /// </summary>
    public static void Init(string? clientID, string? provider, string? characterID, GeneralCallback? callback, object? extension)
    {
        string description = "clientID: " + clientID + ", provider: " + provider + ", characterID: " + characterID + ", iosProvider:"
            + (provider == SDKPayV3Proxy.Provider.IOS ? GetIosProviderConfig(provider) : "");
        if (GlobalUtil.sPayConfig is PayConfig config) description += ", " + config;
        L("Prepare init orv pay v3.provider=" + provider + " " + characterID + " " + description);
        // Reported ahead of the checks, so refused attempts are recorded too, each followed by a
        // "cp_pay_init_callback" entry with the reason.
        Batch("cp_pay_init", description, provider);
        // Both ids are stored before the provider is looked up, so they are already in place when
        // proxy.Init runs, and a refused call replaces them as well.
        SharedManager.ClientID = clientID;
        SharedManager.CharacterID = characterID;
        var proxy = SDKPayV3Proxy.P(provider);
        if (proxy == null)
        {
            L("Fail init orv pay v3 while provider not support.provider=" + provider);
            callback?.Invoke(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, NotSupported(provider), "");
            Batch("cp_pay_init_callback", NotSupported(provider), provider);
            return;
        }
        if (CommonUtil.Instance.IsApiInvokedTooQuick("PAY_V3_Init_" + provider, GuardMilliseconds))
        {
            L("Fail init orv pay v3 while api invoked too quick.provider=" + provider);
            callback?.Invoke(SDKPayV3ErrorCode.IAS_IN_PROGRESS, GlobalUtil.sApiRequestInProgress, "");
            Batch("cp_pay_init_callback", GlobalUtil.sApiRequestInProgress, provider);
            return;
        }
        L("Init orv pay v3.provider=" + provider);
        proxy.Init((code, message, data) =>
        {
            L("Finish init orv pay v3.success=" + PayText.Code(code) + " message=" + message + " provider=" + provider + " data=" + data);
            // Only the game's callback goes through OnMain; the log and the reports around it run
            // on whichever thread the provider answers on.
            OnMain(() => callback?.Invoke(code, message, data));
            Batch("cp_pay_init_callback", PayText.F("success: {0}, message: {1}, data: {2}", PayText.Code(code), message, data), provider);
            // The channel event is for failures only; a successful start leaves just the batch
            // entry above.
            if (code != SDKPayV3ErrorCode.IAS_SUCCESS)
                Event(Upload.CN_CHANNEL_PAY_INIT, PayText.Code(code), PayText.F("message:{0}, data:{1}", message, data), provider);
        }, extension);
    }

    /// <summary>The configured replacement of the "ios" provider; no replacement exists on this platform.</summary>
    public static string? GetIosProviderConfig(string? def) => def;

    /// <summary>
    /// Extracts the store's own response code from the text of a Google SDK error. The number must
    /// stand between the marker and the next comma: "Google responseCode:7, busy" gives 7. Another
    /// error code, a null message or a missing marker gives UNKNOWN.
    /// </summary>
    public static int ParseSubCode(SDKPayV3ErrorCode code, string? message)
    {
        if (code != SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR || message == null) return PaySubCode.UNKNOWN;
        const string marker = "Google responseCode:";
        int at = message.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return PaySubCode.UNKNOWN;
        try
        {
            int start = at + marker.Length;
            int end = message.IndexOf(',', start);
            // Without a comma the end of the number is not known, so this throws into the catch
            // below, which logs it and returns UNKNOWN.
            if (end < 0) throw new FormatException("no ',' after the response code");
            // Text between marker and comma that is not an int, such as "abc" or an overflowing
            // number, gives 0 and not UNKNOWN. Spaces around the number are accepted by
            // NumberStyles.Integer.
            return int.TryParse(message.AsSpan(start, end - start), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
        }
        catch (Exception e)
        {
            L("PayV3 ParseSubCode error: " + e.Message);
            return PaySubCode.UNKNOWN;
        }
    }

    /// <summary>
    /// Wraps the callback so that the sub code is worked out from the final code and message;
    /// everything else is GetProductList unchanged.
    /// </summary>
    public static void GetProductListV2(string? provider, GetProductListCallBackV2? callBack, string? productGroupName, object? extension, string? countryCode) =>
        GetProductList(provider, (code, message, list) => callBack?.Invoke(code, ParseSubCode(code, message), message, list), productGroupName, extension, countryCode);

    /// <summary>
    /// Passes an empty country code, the same value GetBuyList sends when the country code is null.
    /// </summary>
    public static void GetAllProductList(string? provider, GetProductListCallBack? callBack, string? productGroupName, object? extension) =>
        GetAllProductList(provider, callBack, productGroupName, extension, "");

    /// <summary>
    /// Same wrapping as GetProductListV2, but the provider choice of GetAllProductList still
    /// applies, so the answer may come from either list path.
    /// </summary>
    public static void GetAllProductListV2(string? provider, GetProductListCallBackV2? callBack, string? productGroupName, object? extension, string? countryCode) =>
        GetAllProductList(provider, (code, message, list) => callBack?.Invoke(code, ParseSubCode(code, message), message, list), productGroupName, extension, countryCode);

    public static void GetProductsListV2(string? provider, OnSkuDetailsQueryResponseV2? callBack, string? productGroupName, object? extension, string? countryCode) =>
        GetProductsList(provider, (code, message, list) => callBack?.Invoke(code, ParseSubCode(code, message), message, list), productGroupName, extension, countryCode);

    /// <summary>
    /// Chooses the list path after settling the real provider. The order matters: ANDROID outside a
    /// domestic channel is first replaced by the global pay provider, and only then compared with
    /// the Google providers, so an ANDROID call can end in GetProductsList.
    /// </summary>
    public static void GetAllProductList(string? provider, GetProductListCallBack? callBack, string? productGroupName, object? extension, string? countryCode)
    {
        if (provider == SDKPayV3Proxy.Provider.ANDROID && !OrvSdk.IsDomesticChannel())
        {
            provider = GlobalSDK.Instance.GetGlobalPayProvider();
            L("GetAllProductList. android global.provider: " + provider);
        }
        if (provider is SDKPayV3Proxy.Provider.GOOGLE_PAY or SDKPayV3Proxy.Provider.GOOGLE_CHANNEL_PAY)
        {
            L("PayV3 Go to new method get product list for gp provider.provider=" + provider + " productGroupName=" + productGroupName + " countryCode=" + countryCode);
            // The products are copied into a new list because a List of dictionaries cannot be
            // passed as a List of objects. A null list stays null, so the game can still tell a
            // failure from an empty list.
            GetProductsList(provider, (code, message, products) => callBack?.Invoke(code, message, products == null ? null : new List<object?>(products)), productGroupName, extension, countryCode);
            return;
        }
        L("PayV3 Go to old method get product list for not gp provider.provider=" + provider + " productGroupName=" + productGroupName);
        GetProductList(provider, callBack, productGroupName, extension, countryCode);
    }

    /// <summary>
    /// Fetches the buy list, asks the provider's store about its ids, and answers with the buy list
    /// entries carrying the store's price texts. The two refusals below call the callback directly
    /// on the caller's thread; later answers go through Answer.
    /// </summary>
    public static void GetProductList(string? provider, GetProductListCallBack? callBack, string? productGroupName, object? extension, string? countryCode)
    {
        // From here on the provider is never null, which the log texts, the guard key and the
        // local functions below rely on.
        provider ??= "";
        L(PayText.F("PayV3 GetProductList..provider: {0}, groupName:{1}, extension:{2}, countryCode:{3}", provider, productGroupName, extension, countryCode));
        Batch("cp_pay_get_product_list", MiniJSON.ToText(extension) ?? "", provider);
        if (SDKPayV3Proxy.P(provider) == null)
        {
            callBack?.Invoke(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, NotSupported(provider), null);
            Batch("cp_pay_get_product_list_callback", NotSupported(provider), provider);
            return;
        }
        if (CommonUtil.Instance.IsApiInvokedTooQuick("PAY_V3_GetProductList_" + provider, GuardMilliseconds))
        {
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_IN_PROGRESS, GlobalUtil.sApiRequestInProgress, null);
            Batch("cp_pay_get_product_list_callback", GlobalUtil.sApiRequestInProgress, provider);
            return;
        }
        // The provider sent to the pay service can differ from the one whose store is asked.
        // ANDROID is replaced by the channel's provider, and "internal" or a given group name
        // turns it into "". With the group "gems", for example, the service is asked by group
        // alone, while the store query further down still uses the caller's provider.
        string buyListProvider = provider == SDKPayV3Proxy.Provider.ANDROID ? OrvSdk.GetProviderFromCcn() : provider;
        if (buyListProvider == "internal" || !string.IsNullOrWhiteSpace(productGroupName)) buyListProvider = "";
        string characterId = V3SDKManager.Instance.CharacterInfo?.CharacterId ?? "";
        L("PayV3 get product list realProvider: " + buyListProvider + " provider:" + provider + " productGroupName:" + productGroupName + " characterId:" + characterId + " countryCode:" + countryCode);

        // Answers after the buy list come from the request helper or the store's own thread: the game gets them on the main thread.
        void Answer(SDKPayV3ErrorCode code, string? message, List<object?>? list) => OnMain(() => callBack?.Invoke(code, message, list));

        // The failure path for everything after the buy list request: log, answer with a null
        // list, then send the event and the batch entry. Callers must return right after it, or
        // the game would be answered twice.
        void Fail(SDKPayV3ErrorCode code, string message, string eventAction)
        {
            L(message);
            Answer(code, message, null);
            Event(eventAction, PayText.Code(code), message, provider);
            Batch("cp_pay_get_product_list_callback", message, provider);
        }

        GetBuyList(GameClientId, buyListProvider, (success, message, data) =>
        {
            string? body = MiniJSON.ToText(data);
            L(PayText.F("PayV3 Finish get orv product list.success={0} provider={1} message={2} characterId={3} data={4}", PayText.Bool(success), provider, message, characterId, body));
            Batch("sdk_pay_get_buy_list_callback", PayText.F("success: {0}, message: {1}, characterId：{2}，data: {3}", PayText.Bool(success), message, characterId, body), provider);
            if (!success)
            {
                Fail(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, PayText.F("Get ORV product list failed! msg:{0}, data:{1} characterId:{2}", message, body, characterId), Upload.CN_ORV_GET_PRODUCT_LIST);
                return;
            }
            List<string> ids;
            Dictionary<string, object?> idMap;
            try
            {
                // Rejects a reply that is not an object, or whose "buy_list" is present but null
                // or not a list. A reply without the key passes this test; the indexer below then
                // throws, and the catch reports it as a JSON error.
                if (MiniJSON.Deserialize(body) is not Dictionary<string, object?> reply || (reply.TryGetValue("buy_list", out var raw) && raw is not List<object?>))
                {
                    Fail(SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, PayText.F("Get ORV product list is json error! msg:{0}, characterId:{1} data:{2}", message, characterId, body), Upload.CN_ORV_GET_PRODUCT_LIST);
                    return;
                }
                var buyList = (List<object?>)reply["buy_list"]!;
                if (buyList.Count == 0)
                {
                    Fail(SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, PayText.F("Get ORV product list is empty! msg:{0}, characterId:{1} data:{2}", message, characterId, body), Upload.CN_ORV_GET_PRODUCT_LIST);
                    return;
                }
                // ids is what the store is asked for, in buy list order; idMap finds the service's
                // entry again when the store answers. If an id occurs twice, ids holds it twice
                // and idMap keeps the later entry.
                ids = new List<string>();
                idMap = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var element in buyList)
                {
                    // One element without the "cp_product" key fails the whole list through the
                    // catch, while an element whose id is null, empty or not a text is only left
                    // out.
                    if (element is not Dictionary<string, object?> product || !product.TryGetValue("cp_product", out var id))
                        throw new FormatException("buy list element without \"cp_product\"");
                    if (id is string s && s.Length > 0)
                    {
                        ids.Add(s);
                        idMap[s] = product;
                    }
                }
                // AGGREGATE asks no store: the raw buy list is kept in AggregatePay.productList
                // and is itself the answer. This stands before the check for empty ids, so a list
                // whose ids are all blank still succeeds here.
                if (provider == SDKPayV3Proxy.Provider.AGGREGATE)
                {
                    AggregatePay.productList = buyList;
                    Answer(SDKPayV3ErrorCode.IAS_SUCCESS, message, buyList);
                    return;
                }
            }
            catch (Exception e)
            {
                Fail(SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, PayText.F("Exception get ORV product list is json error! e:{0}, characterId:{1} data:{2}", e.Message, characterId, body), Upload.CN_ORV_GET_PRODUCT_LIST);
                return;
            }
            // The buy list had elements but none with a usable id, so there is nothing to ask the
            // store about.
            if (ids.Count == 0)
            {
                Fail(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, PayText.F("Get ORV product list is empty! msg:{0}, characterId：{1}, data:{2}", message, characterId, body), Upload.CN_ORV_GET_PRODUCT_LIST);
                return;
            }
            Handle3rdGetProductList(provider, ids, idMap, (code, msg, list) =>
            {
                // The body is parsed again instead of using idMap, because Handle3rdGetProductList
                // has already written the store's texts into the entries of idMap.
                if (list != null && OrvProductList.Parse(body, provider, extension).GetData() is OrvProductList parsed)
                {
                    // TryInflateProductPrice returns null when it changes nothing, and the element
                    // is then kept as it was, so the count and order of the list stay the same.
                    var inflated = new List<object?>(list.Count);
                    foreach (var element in list)
                        inflated.Add(TryInflateProductPrice(element as Dictionary<string, object?>, parsed) ?? element);
                    list = inflated;
                }
                Answer(code, msg, list);
            }, extension);
        }, characterId, productGroupName, countryCode);
    }

    /// <summary>
    /// Asks the provider's store for the ids and copies its price texts into the matching entries
    /// of cpProductDict. The result follows the store's order and holds only products known to both
    /// sides: ids a, b, c with a store answer of c, a, x give c, a. GetProductList supplies a
    /// callback that moves the answer to the main thread; this method calls it directly.
    /// </summary>
    public static void Handle3rdGetProductList(string? provider, List<string>? paramList, Dictionary<string, object?>? cpProductDict, GetProductListCallBack? callback, object? extension)
    {
        // Reports the channel event for a store failure here, so GetProductList's callback only
        // has to pass the code and message on.
        void Fail(SDKPayV3ErrorCode code, string message)
        {
            L(message);
            callback?.Invoke(code, message, null);
            Event(Upload.CN_CHANNEL_GET_PRODUCT_LIST, PayText.Code(code), message, provider);
            Batch("cp_pay_get_product_list_callback", message, provider);
        }

        try
        {
            L(PayText.F("PayV3 Handle3rdGetProductList..provider: {0} count={1} length={2}", provider, paramList?.Count ?? -1, cpProductDict?.Count ?? -1));
            Batch("sdk_third_product_list", paramList == null ? "" : string.Join(",", paramList), provider);
            SDKPayV3Proxy.P(provider)?.ProductList(paramList, (code, message, data) =>
            {
                string? text = MiniJSON.ToText(data);
                Batch("sdk_third_product_list_callback", PayText.F("code: {0}, message: {1}, data: {2}", PayText.Code(code), message, text), provider);
                L(PayText.F("PayV3 SdkThirdProductListCallback provider:{0} code: {1}, message: {2}, data: {3}", provider, PayText.Code(code), message, text));
                if (code != SDKPayV3ErrorCode.IAS_SUCCESS || string.IsNullOrEmpty(text))
                {
                    Fail(code, PayText.F("PayV3 Fail parse ORV 3rd product list. msg={0} data={1}", message, text));
                    return;
                }
                var result = new List<object?>();
                try
                {
                    if (MiniJSON.Deserialize(text) is not List<object?> storeProducts) throw new FormatException("store answer is not a JSON array");
                    foreach (var element in storeProducts)
                    {
                        var store = element as Dictionary<string, object?>;
                        string id = MiniJSON.SafeGetString(store, "product_id");
                        // A store product that the buy list does not contain is dropped without an
                        // error.
                        if (cpProductDict == null || !cpProductDict.TryGetValue(id, out var mapped)) continue;
                        if (mapped is not Dictionary<string, object?> product)
                        {
                            L("Fail parse pay product data while productData is null.");
                            continue;
                        }
                        // This writes into the caller's own dictionary, not a copy. The store's
                        // texts replace whatever the buy list entry had under these three keys.
                        product["formatted_price"] = MiniJSON.SafeGetString(store, "formatted_price");
                        product["discount_price"] = MiniJSON.SafeGetString(store, "discount_price");
                        product["price_country"] = MiniJSON.SafeGetString(store, "price_country");
                        result.Add(product);
                    }
                }
                catch (Exception e)
                {
                    Fail(SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, PayText.F("PayV3 Exception parse ORV 3rd product list. e={0} msg={1} data={2}", e.Message, message, text));
                    return;
                }
                // Placed after the inner try, so that an exception thrown by the callback is not
                // reported as a store answer that could not be parsed.
                callback?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, message, result);
                Batch("cp_pay_get_product_list_callback", PayText.F("code: {0}, message: {1}, data: {2}", PayText.Code(SDKPayV3ErrorCode.IAS_SUCCESS), message, text), provider);
            }, extension);
        }
        catch (Exception e)
        {
            Fail(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, PayText.F("PayV3 Exception get ORV 3rd product list. e={0} provider={1}", e.Message, provider));
        }
    }

    /// <summary>Fills a store product that has no price texts of its own from the pay service's entry; null when nothing changes.</summary>
    public static Dictionary<string, object?>? TryInflateProductPrice(Dictionary<string, object?>? providerProduct, OrvProductList? list)
    {
        if (providerProduct == null) return null;
        string id = MiniJSON.SafeGetString(providerProduct, "product_id");
        if (string.IsNullOrWhiteSpace(id)) return null;
        // A single non-blank text among the three is enough to leave the product alone. A store
        // product with only currency "EUR" is not filled, so a price from the pay service is never
        // combined with a currency from the store.
        foreach (var key in new[] { "formatted_price", "price", "currency" })
            if (!string.IsNullOrWhiteSpace(MiniJSON.SafeGetString(providerProduct, key))) return null;
        var server = list?.FindProductDict(id);
        if (server == null) return null;
        string formatted = MiniJSON.SafeGetString(server, "formatted_price"), currency = MiniJSON.SafeGetString(server, "currency"), price = MiniJSON.SafeGetString(server, "price");
        // The product is changed in place and the same object is returned; callers use the null
        // result only to know that nothing changed.
        providerProduct["formatted_price"] = formatted;
        providerProduct["currency"] = currency;
        providerProduct["price"] = price;
        L("Inflate product price with orv product item.providerProductId=" + id + " providerFormattedPrice=" + formatted + " providerPrice=" + price + " providerCurrency=" + currency);
        return providerProduct;
    }

    /// <summary>
    /// Works in the opposite direction to TryInflateProductPrice: the store's texts go into the pay
    /// service's entry, and that entry is returned. Null means the id is not in this map, which
    /// lets Get3RdProductList try the next one.
    /// </summary>
    public static Dictionary<string, object?>? InflateProductInfo(Dictionary<string, object?>? serverProducts, Dictionary<string, object?>? storeProduct)
    {
        if (serverProducts == null || storeProduct == null || !storeProduct.TryGetValue("product_id", out var idValue) || idValue == null) return null;
        string id = MiniJSON.ToText(idValue) ?? "";
        if (!serverProducts.TryGetValue(id, out var entry) || entry is not Dictionary<string, object?> server) return null;
        // A key the store product lacks is set to null in the service's entry. If the store sends
        // only "formatted_price", the entry's earlier "price_country" and "discount_price" are
        // cleared, not kept.
        foreach (var key in new[] { "formatted_price", "price_country", "discount_price" })
            server[key] = storeProduct.TryGetValue(key, out var v) ? MiniJSON.ToText(v) : null;
        return server;
    }

    /// <summary>
    /// The list path used for the Google providers. It differs from GetProductList in that the
    /// reply is parsed into an OrvProductList, refusals also go through OnMain, and the provider is
    /// sent to the service without the ANDROID mapping.
    /// </summary>
    public static void GetProductsList(string? provider, OnSkuDetailsQueryResponse? callBack, string? productGroupName, object? extension, string? countryCode)
    {
        void Answer(SDKPayV3ErrorCode code, string? message, List<Dictionary<string, object?>>? list) => OnMain(() => callBack?.Invoke(code, message, list));

        if (SDKPayV3Proxy.P(provider) == null)
        {
            Answer(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, NotSupported(provider), null);
            return;
        }
        if (CommonUtil.Instance.IsApiInvokedTooQuick("PAY_V3_GetAllProductList_" + provider, GuardMilliseconds))
        {
            Answer(SDKPayV3ErrorCode.IAS_IN_PROGRESS, GlobalUtil.sApiRequestInProgress, null);
            return;
        }
        L(PayText.F("PayV3 GetProductsList..provider: {0}, groupName:{1}, extension:{2}, countryCode:{3}", provider, productGroupName, extension, countryCode));
        // With a group name the service is asked by group and the provider is left empty; the
        // store is still asked through the caller's provider in Get3RdProductList.
        GetBuyList(GameClientId, string.IsNullOrWhiteSpace(productGroupName) ? provider : "", (success, message, data) =>
        {
            string? body = MiniJSON.ToText(data);
            L(PayText.F("PayV3 GetProductsList, after GetBuyList, success:{0},msg:{1},data:{2}", PayText.Bool(success), message, body));
            if (!success)
            {
                string text = PayText.F("PayV3 Get ORV all product list failed! msg:{0}, data:{1}", message, body);
                L(text);
                Answer(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, text, null);
                Event(Upload.CN_ORV_GET_PRODUCT_LIST, PayText.Code(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR), text, provider);
                return;
            }
            var parsed = OrvProductList.Parse(body, provider, extension);
            if (parsed.Code != SDKPayV3ErrorCode.IAS_SUCCESS)
            {
                // The answer joins the parser's message with the service's message and body, but
                // its code is the general unknown error; the parser's own code is not passed on.
                string text = parsed.Message + " message=" + message + " data=" + body;
                L(text);
                Answer(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, text, null);
                Event(Upload.CN_ORV_GET_PRODUCT_LIST, PayText.Code(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR), text, provider);
                return;
            }
            var productList = parsed.GetData();
            L("PayV3 To get provider all product list after ORV list finish.");
            Get3RdProductList(productList, provider, (code, msg, products) =>
            {
                // Entries are replaced by index, so the list Get3RdProductList built is reused. A
                // null result from TryInflateProductPrice means the entry stays.
                if (products != null && productList != null)
                    for (int i = 0; i < products.Count; i++)
                        products[i] = TryInflateProductPrice(products[i], productList) ?? products[i];
                // Called without Answer because Get3RdProductList already delivers its result
                // through OnMain.
                callBack?.Invoke(code, msg, products);
            }, extension);
        }, V3SDKManager.Instance.CharacterInfo?.CharacterId ?? "", productGroupName, countryCode);
    }

    /// <summary>
    /// Asks the provider's store for the products of the parsed list and answers with the service's
    /// entries, updated with the store's price texts. The answer, or an exception raised while
    /// asking, reaches callBack through OnMain.
    /// </summary>
    public static void Get3RdProductList(OrvProductList? list, string? provider, OnSkuDetailsQueryResponse? callBack, object? extension)
    {
        void Answer(SDKPayV3ErrorCode code, string? message, List<Dictionary<string, object?>>? products) => OnMain(() => callBack?.Invoke(code, message, products));

        if (list == null)
        {
            L("Fail get product list from 3rd while orv product list null.provider=" + provider);
            return;
        }
        try
        {
            L("PayV3.Get3RdProductList To get product list from 3rd.provider:" + provider);
            SDKPayV3Proxy.P(provider)?.ProductList(list, (code, message, products) =>
            {
                L(PayText.F("PayV3.Get3RdProductList To get product list from 3rd.provider:{0} code: {1}, message: {2}, data: {3}", provider, PayText.Code(code), message, products == null ? "" : MiniJSON.Serialize(products)));
                if (products == null || code != SDKPayV3ErrorCode.IAS_SUCCESS)
                {
                    string text = PayText.F("Get 3rd product list failed: code={0} message={1}", PayText.Code(code), message);
                    L(text);
                    Answer(code, text, null);
                    Event(Upload.CN_CHANNEL_GET_PRODUCT_LIST, PayText.Code(code), text, provider);
                    return;
                }
                // Created only on the first match, so when no store product is known to the pay
                // service the answer is a null list with the success code, where
                // Handle3rdGetProductList would give an empty one.
                List<Dictionary<string, object?>>? result = null;
                foreach (var product in products)
                {
                    // Subscriptions are searched first, so an id present in both maps updates and
                    // returns the subscription entry only. A product found in neither is dropped.
                    var merged = InflateProductInfo(list.SubscriptionProductList, product) ?? InflateProductInfo(list.InAppProductList, product);
                    if (merged != null) (result ??= new List<Dictionary<string, object?>>()).Add(merged);
                }
                Answer(code, message, result);
            }, null);
        }
        catch (Exception e)
        {
            string text = PayText.F("PayV3.Get3RdProductList Exception get 3rd product list: {0}", e.Message);
            L(text);
            Answer(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, text, null);
            Event(Upload.CN_CHANNEL_GET_PRODUCT_LIST, PayText.Code(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR), text, provider);
        }
    }

    /// <summary>
    /// Sends the "/buylist" request that both list paths start from. Null arguments are sent as
    /// empty texts, so the five keys are present in the dictionary the hook receives.
    /// </summary>
    public static void GetBuyList(string? ClientID, string? Provider, SDKPayV3CallBack? CallBack, string? UserID, string? productGroupName, string? countryCode)
    {
        Batch("sdk_pay_get_buy_list", "ClientID: " + ClientID + ", Provider: " + Provider, Provider);
        var parameters = new Dictionary<string, object?>
        {
            ["client_id"] = ClientID ?? "",
            ["provider"] = Provider ?? "",
            ["user_id"] = UserID ?? "",
            ["country_code"] = countryCode ?? "",
            ["goods_group_name"] = productGroupName ?? "",
        };
        // The hook gets the same dictionary that is sent, so it can add or change parameters, and
        // it must therefore run before Get. It is looked up by the provider passed in here, which
        // is "" when the caller asks by group name.
        if (SDKPayV3Proxy.P(Provider) is IBeforeGetBuyList hook) hook.BeforeGetBuyList(parameters);
        Get("/buylist", parameters, CallBack);
    }
}
