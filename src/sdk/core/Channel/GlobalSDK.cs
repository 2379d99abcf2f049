/*
 * Connects C# code to the Android channel SDK and routes pay calls to a provider. Calls on the
 * channel object start from GetAndroidChannelObject, which fetches it on first use, caches it and
 * returns null on failure. The pay methods named Global* take a provider name from
 * GetGlobalPayProvider and look it up in SDKPayV3Proxy.Proxies, so a proxy must be registered
 * there first. LaunchBillingFlow, QueryProductDetailsAsync and ConsumePurchaseProduct skip that
 * lookup and call the channel object directly. The UI language is kept in SdkPrefs and mirrored to
 * Java.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Bridge to the global channel SDK ("com.orv.framework.channel.global.GlobalSDK") and router of its pay calls. One
/// bridge per engine run: a new run asks the Java side for its object again.
/// </summary>
public sealed class GlobalSDK
{
    /// <summary>
    /// Key of the stored UI language; with a different key, choices saved earlier would no longer
    /// be found.
    /// </summary>
    public const string LABEL_ANDROID_GLOBAL_LANGUAGE = "OrvAndroidGlobalLanguage";
    public const string TOAST_LOGIN_FAILED = "LoginFailed";

    private static readonly Engine.RunState<GlobalSDK> sRun = new(() => new GlobalSDK());
    /// <summary>
    /// Set by a successful lookup. A failed one leaves it null, so the next call tries again.
    /// </summary>
    private Android.AndroidJavaObject? androidChannelObject;

    public static GlobalSDK Instance => sRun.Current;

    private static Android.AndroidJavaObject? Activity => CommonUtil.GetAndroidCurrentActivity();

    public Android.AndroidJavaObject? GetAndroidChannelObject()
    {
        if (androidChannelObject != null) return androidChannelObject;
        try
        {
            LogUtil.I?.Log("Create android global sdk instance.");
            using var cls = new Android.AndroidJavaClass("com.orv.framework.channel.global.GlobalSDK");
            androidChannelObject = cls.CallStatic<Android.AndroidJavaObject>("getInstance");
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Finish android global sdk instance.{0}", androidChannelObject != null));
            return androidChannelObject;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception create android global sdk instance.e=" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns Java's answer to the init call, while the completion itself comes through callback.
    /// Without the channel object, callback gets false with code 2005 before the method returns
    /// false. An exception from the Java call is not caught here.
    /// </summary>
    public bool Initial(OnOrvSDKFinish<string?>? callback, string? args, bool force)
    {
        var java = GetAndroidChannelObject();
        if (java == null)
        {
            LogUtil.I?.Log("Fail initial global sdk while androidJavaObject null.");
            callback?.Invoke(false, 2005, "AndroidJavaObject null.", null);
            return false;
        }
        return java.Call<bool>("init", Activity, args ?? "", force, new AndroidNativeSDKCallback(callback), new NativeInvoker());
    }

    /// <summary>
    /// Gives null when there is no channel object; a null key is sent as "".
    /// </summary>
    public string? GetCustomParams(string? key) => GetAndroidChannelObject()?.Call<string>("getCustomParams", Activity, key ?? "");

    /// <summary>
    /// The two failures can be told apart: null means there is no channel object, "" that the Java
    /// call threw.
    /// </summary>
    public string? GetXmlConfigString()
    {
        var java = GetAndroidChannelObject();
        if (java == null) return null;
        try { return java.Call<string>("getXmlConfigString", Activity); }
        catch (Exception) { return ""; }
    }

    /// <summary>
    /// The configured "PayProvider" parameter wins; Java's getPayProvider is asked only if that is
    /// null or blank. The result is never null, which matters because Provider uses it as a
    /// dictionary key and a null key would throw.
    /// </summary>
    public string GetGlobalPayProvider()
    {
        string? configProvider = GetCustomParams("PayProvider");
        if (!string.IsNullOrWhiteSpace(configProvider))
        {
            LogUtil.I?.Log("Get global sdk pay provider from config.configProvider=" + configProvider);
            return configProvider;
        }
        var java = GetAndroidChannelObject();
        if (java != null)
        {
            LogUtil.I?.Log("Select global sdk pay provider.configProvider=" + configProvider);
            return java.Call<string>("getPayProvider", Activity) ?? "";
        }
        LogUtil.I?.Log("Fail get global sdk pay provider while androidJavaObject null.configProvider=" + configProvider);
        return "";
    }

    /// <summary>
    /// A blank language removes the stored choice, any other text replaces it. The result is true
    /// even when Java could not be updated, because SyncToNative keeps its errors to itself.
    /// </summary>
    public bool SetUiLanguage(string? language)
    {
        if (string.IsNullOrWhiteSpace(language))
        {
            LogUtil.I?.Log("Clean android global ui language." + language);
            SdkPrefs.DeleteKey(LABEL_ANDROID_GLOBAL_LANGUAGE);
        }
        else
        {
            LogUtil.I?.Log("Set android global ui language." + language);
            SdkPrefs.SetString(LABEL_ANDROID_GLOBAL_LANGUAGE, language);
        }
        // Saved before Java is called, so the stored choice does not depend on how that call ends.
        SdkPrefs.Save();
        // Runs after clearing as well, so that Java also learns the choice was removed; null goes
        // over as "".
        SyncToNative(language);
        return true;
    }

    /// <summary>
    /// The HasKey test lets def come back unchanged, null included, when nothing is stored;
    /// GetString is given "" in place of a null default.
    /// </summary>
    public string? GetLatestUiLanguage(string? def) =>
        SdkPrefs.HasKey(LABEL_ANDROID_GLOBAL_LANGUAGE) ? SdkPrefs.GetString(LABEL_ANDROID_GLOBAL_LANGUAGE, def ?? "") : def;

    /// <summary>
    /// Best effort: an exception, such as from a missing LocaleHelper class, ends as a warning in
    /// the log and does not reach the caller.
    /// </summary>
    public void SyncToNative(string? language)
    {
        try
        {
            using var helper = new Android.AndroidJavaClass("com.orv.sdk.utils.LocaleHelper");
            helper.CallStatic("setCustomLanguage", language ?? "");
        }
        catch (Exception)
        {
            LogUtil.I?.LogWarning("Sync language to Android Native failed.");
        }
    }

    public bool Toast(string? key, string? errorMsg)
    {
        LogUtil.I?.Log("To toast android channel message.key=" + key);
        var java = GetAndroidChannelObject();
        return java != null && java.Call<bool>("toast", Activity, key ?? "", errorMsg ?? "");
    }

    /// <summary>
    /// Without the channel object this only logs, and the native listener gets no result.
    /// </summary>
    public void NotifyGetCodeResult(bool isSuccess, int errorCode, string? message)
    {
        var java = GetAndroidChannelObject();
        if (java == null)
        {
            LogUtil.I?.Log("Fail NotifyGetCodeResult while androidJavaObject null.");
            return;
        }
        LogUtil.I?.Log("To call native callGetCodeListener.");
        java.Call("callGetCodeListener", isSuccess, errorCode, message ?? "");
    }

    /// <summary>
    /// When the channel object is missing, the false return is the only signal and callback is not
    /// invoked, so callers have to check the result.
    /// </summary>
    public bool SelectLoginPlatform(string? selectOptionJson, OnOrvSDKFinish<string?>? callback)
    {
        LogUtil.I?.Log("android channel login select platforms. optionJson=" + selectOptionJson);
        var java = GetAndroidChannelObject();
        return java != null && java.Call<bool>("selectLoginPlatform", Activity, selectOptionJson ?? "", new AndroidNativeSDKCallback(callback));
    }

    public bool DismissSelectLoginPlatforms()
    {
        LogUtil.I?.Log("To dismiss android channel login select platforms.");
        var java = GetAndroidChannelObject();
        return java != null && java.Call<bool>("dismissLoginPlatforms", Activity);
    }

    /// <summary>
    /// Resolves the provider anew on each call, so a changed setting takes effect at once. The name
    /// is handed out even when null is returned, which lets callers log what was looked up. If
    /// "PayProvider" is set to "X", Proxies is searched for "X".
    /// </summary>
    private SDKPayV3Proxy? Provider(out string provider)
    {
        provider = GetGlobalPayProvider();
        return SDKPayV3Proxy.Proxies.TryGetValue(provider, out var p) ? p : null;
    }

    /// <summary>
    /// True means the request was handed to a provider, not that initialisation worked; callBack
    /// tells that. With no provider, callBack gets PAY_CP_CHANNEL_NOT_EXIST and the result is
    /// false.
    /// </summary>
    public bool GlobalPayInit(SDKPayV3Proxy.InitCallBack? callBack, string? extension)
    {
        var p = Provider(out string provider);
        if (p == null)
        {
            LogUtil.I?.Log("Fail init global pay while provider invalid or not exist." + provider);
            callBack?.Invoke(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, "Global provider empty or not exist.", "");
            return false;
        }
        LogUtil.I?.Log("To init global pay provider." + provider);
        p.Init(callBack, extension);
        return true;
    }

    public bool GetGlobalProductList(List<string>? products, SDKPayV3Proxy.GetProductListCallBack? callBack, string? extension)
    {
        var p = Provider(out string provider);
        if (p == null)
        {
            LogUtil.I?.Log("Fail get global pay product list while provider invalid or not exist." + provider);
            callBack?.Invoke(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, "Global provider invalid or not exist.", "");
            return false;
        }
        // A null list is logged as -1, which sets it apart from an empty one logged as 0; the
        // provider gets the list as it came.
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "To get global pay product list.{0} {1} callBack={2}", provider, products?.Count ?? -1, callBack != null));
        p.ProductList(products, callBack, extension);
        return true;
    }

    public bool GlobalBuy(BuyItemInfo info, string? orderID, SDKPayV3Proxy.BuyItemCallBack? callBack, string? extension)
    {
        var p = Provider(out string provider);
        if (p == null)
        {
            LogUtil.I?.Log("Fail buy global pay while provider invalid or not exist." + provider);
            callBack?.Invoke(SDKPayV3ErrorCode.PAY_CP_CHANNEL_NOT_EXIST, "Global provider invalid or not exist.", "");
            return false;
        }
        LogUtil.I?.Log("To buy global pay product." + provider + " " + orderID + " " + info?.ProductID);
        // The ! only quiets the null check at compile time; a null info gets past the log line
        // above and reaches the provider as null.
        p.Buy(info!, orderID, callBack, extension);
        return true;
    }

    /// <summary>
    /// There is no callback here: false means no provider was found, and true says nothing about
    /// whether the product was consumed.
    /// </summary>
    public bool GlobalConsumeProduct(string? productID, string? orvOrderID, string? extensions)
    {
        var p = Provider(out string provider);
        if (p == null)
        {
            LogUtil.I?.Log("Fail consume global pay while provider invalid or not exist." + provider);
            return false;
        }
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "To consume global pay product.{0} {1} {2}", provider, orvOrderID, extensions ?? ""));
        p.ConsumeProduct(productID, orvOrderID, extensions);
        return true;
    }

    /// <summary>
    /// Passes the order to the provider's VerifySuccess. As with GlobalConsumeProduct, the result
    /// only tells whether a provider was found.
    /// </summary>
    public bool GlobalVerifySuccess(string? productID, string? orvOrderID, string? extensions)
    {
        var p = Provider(out string provider);
        if (p == null)
        {
            LogUtil.I?.Log("Fail verify success global pay while provider invalid or not exist." + provider);
            return false;
        }
        LogUtil.I?.Log("To verify success global pay product." + provider + " productID=" + productID + " orvOrderID=" + orvOrderID);
        p.VerifySuccess(productID, orvOrderID, extensions);
        return true;
    }

    /// <summary>
    /// The provider builds the payload. An empty result can mean that no provider was found, so
    /// check for it before using the text.
    /// </summary>
    public string GlobalCreatePayload(BuyItemInfo info, string? jsonParam)
    {
        var p = Provider(out string provider);
        if (p == null)
        {
            LogUtil.I?.Log("Fail create playload global pay while provider invalid or not exist." + provider);
            return "";
        }
        LogUtil.I?.Log("To create payload global pay product." + provider + " info=" + info?.ProductID + " jsonParam=" + jsonParam);
        return p.CreatePayload(info!, jsonParam);
    }

    /// <summary>
    /// Starts a purchase on the channel object without choosing a pay provider. The bool is Java's
    /// answer to the launch; the purchase response goes to callback through the listener created
    /// here.
    /// </summary>
    public bool LaunchBillingFlow(string? productId, string? obfuscatedAccountId, string? obfuscatedProfileId, OnOrvSDKFinish<ProductDetail?>? callback, Android.AndroidJavaObject? androidActivity)
    {
        var java = GetAndroidChannelObject();
        if (java == null)
        {
            LogUtil.I?.Log("Fail launch billing flow while android javaObject NULL.");
            callback?.Invoke(false, 2005, "Error invalid.", null);
            return false;
        }
        try
        {
            // An activity given by the caller is preferred, and the current one is used when it is
            // null. Null ids are sent as "".
            return java.Call<bool>("orvLaunchBillingFlow", productId ?? "", obfuscatedAccountId ?? "", obfuscatedProfileId ?? "",
                new OnNativeProductPurchaseResponseListener(callback), androidActivity ?? Activity);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("ORV<=GPay Exception LaunchBillingFlow ex:" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Null arrays are sent as empty ones, so a caller can ask for one kind alone: inAppProducts
    /// ["a"] with subsProducts null sends one in-app id and no subscription ids. Without the
    /// channel object, callBack gets IAS_ERROR_JSON_ERROR and the result is false.
    /// </summary>
    public bool QueryProductDetailsAsync(string[]? inAppProducts, string[]? subsProducts, SDKPayV3.GetProductListCallBack? callBack)
    {
        var java = GetAndroidChannelObject();
        if (java == null)
        {
            LogUtil.I?.Log("Fail query product details async while android javaObject NULL.");
            callBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_JSON_ERROR, "Android javaObject NULL.", null);
            return false;
        }
        return java.Call<bool>("orvQueryProductDetailsAsync", inAppProducts ?? Array.Empty<string>(), subsProducts ?? Array.Empty<string>(),
            new OnNativeProductDetailsResponseListener(callBack));
    }

    /// <summary>
    /// Java's completion reaches callback through OnAndroidNativeSDKFinish, with true as first
    /// argument. A first argument of false, with code 2005, means the channel object was missing
    /// and Java was not asked.
    /// </summary>
    public bool ConsumePurchaseProduct(string? consumingProductJson, OnOrvFinish<string?>? callback)
    {
        var java = GetAndroidChannelObject();
        if (java == null)
        {
            LogUtil.I?.Log("Fail consume purchase product while android javaObject NULL.");
            callback?.Invoke(false, 2005, "Android javaObject NULL.", null);
            return false;
        }
        try { return java.Call<bool>("consumePurchaseProduct", consumingProductJson ?? "", new OnAndroidNativeSDKFinish(callback)); }
        catch (Exception e)
        {
            LogUtil.I?.Log("ORV<=GPay Exception ConsumePurchaseProduct google pay ex:" + e.Message);
            return false;
        }
    }
}
