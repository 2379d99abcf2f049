/*
 * Fetches product details from Google Play Billing and hands them to the caller on the main
 * thread. A query by ids goes through NativeGetProductList, and its answer comes back by way of
 * ProductDetailsResponseListener to OnProductDetailsResponse; a query by OrvProductList goes
 * through _googleBillingClient instead. Both need a connected client, so when _billingClientReady
 * is false the request is stored and startSetup runs first. A successful query leaves the native
 * product objects in mProductDetailsList, which NativeBuyItem searches, so products have to be
 * queried before anything can be bought.
 */
using System;
using System.Collections.Generic;
using Android;
using ORV.Utils;

namespace ORV;

public partial class SDKPayGplayProxy
{
    /// <summary>
    /// Tells OnProductDetailsResponse what to do when the service is disconnected: false allows one
    /// reconnection, true means the query was already a retry and the caller gets an error, which
    /// keeps a dead connection from being retried endlessly.
    /// </summary>
    private bool isSdkInternalInvokeGetProductList;

    /// <summary>
    /// Queries by product id. The answer goes to the callback held in _getProductListCallback, so a
    /// second call made before the first is answered replaces the first caller's callback.
    /// </summary>
    public override void ProductList(List<string>? products, GetProductListCallBack? callBack, object? extension)
    {
        L("ORV=>GPay ProductList");
        _productListRequest = null;
        _getProductListCallback = callBack;
        // Copied so that changes the caller makes to its own list while setup runs do not alter
        // the waiting query; a null list stays null.
        _productListCache = products == null ? null : new List<string>(products);
        if (_billingClientReady)
        {
            L("ORV=>GPay ProductList...NativeGetProductList");
            isGetProductListSetup = false;
            NativeGetProductList(_productListCache, false);
        }
        else
        {
            L("ORV=>GPay ProductList...startSetup");
            isGetProductListSetup = true;
            startSetup();
        }
        L("ORV<=GPay ProductList");
    }

    /// <summary>
    /// Queries by OrvProductList. The callback travels in the closure or in ProductListRequest, not
    /// in _getProductListCallback, so it does not disturb a caller waiting on the query by ids.
    /// </summary>
    public override void ProductList(OrvProductList? list, SDKPayV3.OnSkuDetailsQueryResponse? callBack, object? extension)
    {
        L("ORV=>GPay get product list start.");
        _productListRequest = null;
        if (_billingClientReady)
        {
            L("ORV=>GPay get product list...NativeGetProductList");
            isGetProductListSetup = false;
            // Receives the native product objects during the query, while the lambda's products
            // argument carries the form the caller sees; LaunchBillingFlow later needs the native
            // object.
            var collector = new AndroidArrayList();
            _googleBillingClient.QuerySkuDetailsAsync(list, (code, message, products) =>
            {
                // State goes to the shared instance when there is one, because the store's
                // listeners work on _inst.
                var self = _inst ?? this;
                // Replaced only on success, so a failed query leaves the products of an earlier
                // one available for purchase.
                if (code == SDKPayV3ErrorCode.IAS_SUCCESS) self.mProductDetailsList = collector.GetNativeAndroidJavaObject();
                // GoodsTypeOf reads goods types from this list when a purchase is recorded, which
                // decides between consuming and acknowledging it.
                self._globalProductList = products;
                callBack?.Invoke(code, message, products);
            }, _googlePay, collector);
        }
        else
        {
            _productListRequest = new ProductListRequest(list, callBack, extension);
            L("ORV=>GPay to start setup  for get productList.");
            isGetProductListSetup = true;
            startSetup();
        }
        L("ORV=>GPay get productList finish.");
    }

    public void NativeGetProductList(List<string>? productList, bool isSdkInternalInvoke)
    {
        L("ORV=>GPay NativeGetProductList.");
        // A call turned down here sends no query and invokes no callback.
        if (TooQuick("GP_NativeGetProductList", 200)) return;
        (_inst ?? this).isSdkInternalInvokeGetProductList = isSdkInternalInvoke;
        try
        {
            // Asks for in-app products only. The answer does not return here but arrives later at
            // OnProductDetailsResponse.
            _googlePay?.QueryProductDetailsAsync(productList?.ToArray(), GooglePay.ProductTypeInApp, new ProductDetailsResponseListener());
        }
        catch (Exception e)
        {
            L("ORV<=GPay NativeGetProductList ex:" + e.Message);
            // Taken now, so that a ProductList call made before the main thread gets to this
            // action cannot redirect the error to another caller.
            var callBack = _getProductListCallback;
            OrvThreadMgr.RunInMainThread(() => callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Get Google product list error : " + e.Message, ""));
        }
    }

    /// <summary>The store's answer to a list by ids, on the billing thread; answers reach the caller on the main thread.</summary>
    private void OnProductDetailsResponse(AndroidJavaObject? billingResult, AndroidJavaObject? details)
    {
        // Reads the callback field when the action runs, not when it is queued, so the answer
        // reaches whoever called ProductList last.
        void Answer(SDKPayV3ErrorCode code, string message, string data) => OrvThreadMgr.RunInMainThread(() => _getProductListCallback?.Invoke(code, message, data));
        try
        {
            // A missing billing result counts as ERROR, so it can never pass for a successful
            // answer.
            int code = billingResult?.Call<int>("getResponseCode") ?? BillingResponseCode.ERROR;
            string? message = billingResult?.Call<string>("getDebugMessage");
            L(PayText.F("ORV=>GPay onProductDetailsResponse, Google responseCode:{0}, debugMessage:{1}", code, message));
            if (code != BillingResponseCode.OK)
            {
                if (IsServiceDisconnected(code, message))
                {
                    // Makes the next ProductList or Buy go through startSetup instead of using the
                    // lost connection.
                    _billingClientReady = false;
                    if (isSdkInternalInvokeGetProductList)
                    {
                        GlobalUtil.sIsGetProductListDisconnectRetry = false;
                        Answer(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, PayText.F("Retry Google product list still failed, Google responseCode:{0}, debugMessage:{1}", code, message), "");
                    }
                    else
                    {
                        // The caller hears nothing at this point; the reconnection is started and
                        // the error is reported only if the retry fails as well.
                        GlobalUtil.sIsGetProductListDisconnectRetry = true;
                        StartServiceConnection();
                    }
                }
                else if (code == BillingResponseCode.USER_CANCELED)
                {
                    Answer(SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL, PayText.F("Get Google product list cancel, Google responseCode:{0}, debugMessage:{1}", code, message), "");
                }
                else
                {
                    Answer(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, PayText.F("Get Google product list error, Google responseCode:{0}, debugMessage:{1}", code, message), "");
                }
                return;
            }
            // A null list counts as zero products and skips the loop.
            int n = details?.Call<int>("size") ?? 0;
            L("ORV=>GPay onSkuDetailsResponse success size:" + n);
            var result = new List<object?>();
            for (int i = 0; i < n; i++)
            {
                var product = details!.Call<AndroidJavaObject>("get", i);
                string? id = product?.Call<string>("getProductId");
                // Null for a product without a one-time offer; its entry is still added, with null
                // prices.
                var offer = product?.Call<AndroidJavaObject>("getOneTimePurchaseOfferDetails");
                string? price = offer?.Call<string>("getFormattedPrice"), currency = offer?.Call<string>("getPriceCurrencyCode");
                L("ORV=>GPay onProductDetailsResponse success product_id:" + id + ",formatted_price:" + price + " ,introductoryPrice:" + price);
                // price_country holds the currency code and discount_price repeats the formatted
                // price: an offer of "$4.99" in "USD" gives formatted_price "$4.99", price_country
                // "USD" and discount_price "$4.99".
                result.Add(new Dictionary<string, object?> { ["product_id"] = id, ["formatted_price"] = price, ["price_country"] = currency, ["discount_price"] = price });
            }
            string data = MiniJSON.Serialize(result);
            GlobalUtil.sIsGetProductListDisconnectRetry = false;
            // Set before the callback is queued, so a purchase started from inside the callback
            // already finds its product.
            mProductDetailsList = details;
            OrvThreadMgr.RunInMainThread(() =>
            {
                L("ORV=>GPay onProductDetailsResponse success...invoke callback");
                if (string.IsNullOrWhiteSpace(data))
                {
                    _getProductListCallback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, "Get Google product list finish, but product list is empty", data);
                    return;
                }
                // An answer proves the connection works. Set before the callback, so that a Buy
                // made from it launches directly instead of starting setup.
                _billingClientReady = true;
                _getProductListCallback?.Invoke(SDKPayV3ErrorCode.IAS_SUCCESS, "Get Google product list success", data);
            });
        }
        catch (Exception e)
        {
            OrvThreadMgr.RunInMainThread(() =>
            {
                L("ORV=>GPay onProductDetailsResponse ex:" + e.Message);
                _getProductListCallback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "onProductDetailsResponse error : " + e, "");
            });
        }
    }

    /// <summary>
    /// Forwards the store's answer to the shared instance; without one the answer is dropped.
    /// </summary>
    public sealed class ProductDetailsResponseListener : AndroidJavaProxy
    {
        public ProductDetailsResponseListener() : base("com.android.billingclient.api.ProductDetailsResponseListener") { }

        public void onProductDetailsResponse(AndroidJavaObject? billingResult, AndroidJavaObject? details) => _inst?.OnProductDetailsResponse(billingResult, details);
    }
}
