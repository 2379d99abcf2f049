/*
 * Forwards billing calls to one Java object and returns the bool that Java gives, while purchase
 * and product data arrive through the listeners passed in. Most of the calls turn an exception
 * into a log line and false, but QueryProductDetailsAsync, QueryPurchasesAsync and StartConnection
 * let it through, so their callers must catch it. Apart from the Java object, the only state is
 * the flag that keeps Initial from running twice.
 */
using System;
using Android;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The SDK's Java billing class. Every answer of the store comes back through the listener proxies, on the billing
/// library's own thread.
/// </summary>
public class GooglePay
{
    public const string JavaClassName = "com.orv.sdk.pay.google.GooglePay";
    public const string ProductTypeInApp = "inapp";
    public const string ProductTypeInSubs = "subs";

    private readonly AndroidJavaObject mJava;
    /// <summary>
    /// Set by Initial and not reset by EndConnection. It is volatile so that a value written on one
    /// thread is seen on others.
    /// </summary>
    private volatile bool mInitialized;

    /// <summary>Creates the Java object; fails as a missing Java class does where the billing library is absent.</summary>
    public GooglePay() => mJava = new AndroidJavaObject(JavaClassName);

    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    public bool Initial(AndroidJavaProxy updatedListener, AndroidJavaObject? androidActivity)
    {
        // After one success, later calls return at once and their listener is not passed to Java,
        // so the first one stays in use. A refusal or an exception leaves the flag false, and the
        // call can be repeated.
        if (mInitialized) return true;
        try
        {
            mInitialized = mJava.Call<bool>("initial", androidActivity ?? CommonUtil.GetAndroidCurrentActivity(), updatedListener);
            return mInitialized;
        }
        catch (Exception e)
        {
            L("ORV=>GPay Exception initial google play.e=" + e.Message);
            return false;
        }
    }

    public bool LaunchBillingFlow(AndroidJavaObject productDetails, string? obfuscatedAccountId, string? obfuscatedProfileId, AndroidJavaObject? androidActivity)
    {
        try
        {
            // Null account and profile ids reach Java as empty strings, and a null activity is
            // replaced by the current one.
            return mJava.Call<bool>("launchBillingFlow", productDetails, obfuscatedAccountId ?? "", obfuscatedProfileId ?? "", androidActivity ?? CommonUtil.GetAndroidCurrentActivity());
        }
        catch (Exception e)
        {
            L("ORV<=GPay Exception LaunchBillingFlow ex:" + e.Message);
            return false;
        }
    }

    public bool QueryProductDetailsAsync(string[]? productIds, string productType, AndroidJavaProxy listener)
    {
        // This path returns false without calling the listener, so a caller waiting for an answer
        // must check the ids or the result itself.
        if (productIds == null || productIds.Length == 0)
        {
            L("Fail query google pay product details async while productIdsJavaObject invalid.");
            return false;
        }
        return mJava.Call<bool>("queryProductDetailsAsync", productIds, productType, listener);
    }

    public bool QueryPurchasesAsync(string? skuType, AndroidJavaProxy listener) => mJava.Call<bool>("queryPurchasesAsync", skuType ?? "", listener);

    /// <summary>
    /// False stands both for a refusal by Java and for an exception; only the log tells them apart.
    /// </summary>
    public bool ConsumeAsync(string? purchaseToken, AndroidJavaProxy listener)
    {
        try
        {
            return mJava.Call<bool>("consumeAsync", purchaseToken ?? "", listener);
        }
        catch (Exception e)
        {
            L("ORV<=GPay Exception Consume google pay purchase ex:" + e.Message);
            return false;
        }
    }

    public bool AcknowledgePurchase(string? purchaseToken, AndroidJavaProxy listener)
    {
        try
        {
            return mJava.Call<bool>("acknowledgePurchase", purchaseToken ?? "", listener);
        }
        catch (Exception e)
        {
            L("ORV<=GPay Exception AcknowledgePurchase google pay purchase ex:" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// False can also mean that the question failed with an exception, not just that the feature is
    /// missing.
    /// </summary>
    public bool IsProductListFeatureSupported()
    {
        try
        {
            return mJava.Call<bool>("isProductListFeatureSupported");
        }
        catch (Exception e)
        {
            L("ORV=>GPay Exception check google pay isProductListFeatureSupported.e=" + e.Message);
            return false;
        }
    }

    public bool StartConnection(AndroidJavaProxy listener) => mJava.Call<bool>("startConnection", listener);

    public bool EndConnection()
    {
        try
        {
            return mJava.Call<bool>("endConnection");
        }
        catch (Exception e)
        {
            L("ORV=>GPay Exception EndConnection.e=" + e.Message);
            return false;
        }
    }
}
