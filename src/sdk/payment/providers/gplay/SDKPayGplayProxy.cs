/*
 * Connects the game to the store's billing service and keeps that connection usable. Init gives
 * the bridge its purchase listener, startSetup opens the connection, and the answer reaches
 * OnBillingSetupFinished on the billing thread, which sets the ready flag and moves the rest to
 * the main thread. Requests that wait for a connection are marked by flags in PayRunState and
 * GlobalUtil, with their arguments in the instance caches; ResumeAfterSetup replays them. A
 * successful setup also starts the heartbeat, which stops in the background and restarts in the
 * foreground. The bridge must exist before StartServiceConnection, which does nothing without it.
 */
using System;
using System.Collections.Generic;
using Android;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The provider "gplay": the store's billing library through the SDK's Java billing class. This file holds the
/// provider's state, its initialisation, the billing connection with its bounded reconnection, and the heartbeat that
/// verifies stored purchases again every 15 seconds while the game is in the foreground.
/// </summary>
public partial class SDKPayGplayProxy : SDKPayV3Proxy
{
    /// <summary>
    /// The five flags below live in PayRunState.Current, not in this object, so ResetState leaves
    /// them alone and they change together when that run state is replaced.
    /// </summary>
    public static bool _billingClientReady { get => PayRunState.Current.GplayBillingClientReady; set => PayRunState.Current.GplayBillingClientReady = value; }
    public static bool isGetProductListSetup { get => PayRunState.Current.GplayProductListSetup; set => PayRunState.Current.GplayProductListSetup = value; }
    public static bool isBuyItemSetup { get => PayRunState.Current.GplayBuyItemSetup; set => PayRunState.Current.GplayBuyItemSetup = value; }
    public static bool _isBuyItemRetry { get => PayRunState.Current.GplayBuyItemRetry; set => PayRunState.Current.GplayBuyItemRetry = value; }
    public static bool _isEnterForegroundOnPurchaseUpdated { get => PayRunState.Current.GplayPurchaseSinceForeground; set => PayRunState.Current.GplayPurchaseSinceForeground = value; }
    // The provider object stays for the process: the load-time initialisers make it once and register it; its run state is in PayRunState.
    public static SDKPayGplayProxy? _inst;

    private GetProductListCallBack? _getProductListCallback;
    /// <summary>
    /// With _productListRequest, _buyItemInfoCache and _orderIdCache this holds the arguments of a
    /// waiting request; the setup and retry flags only say which kind waits.
    /// </summary>
    private List<string>? _productListCache;
    private BuyItemCallBack? _buyItemCallback;
    private BuyItemInfo? _buyItemInfoCache;
    private string? _orderIdCache;
    private bool isSdkInternalInvokeBuyItem;
    private ProductListRequest? _productListRequest;
    private readonly GoogleBillingClient _googleBillingClient;
    private List<Dictionary<string, object?>>? _globalProductList;
    private GooglePay? _googlePay;
    private AndroidJavaObject? mActivity;
    private BillingClientStateListener? _billing_client_state_listener;
    private PurchasesUpdatedListener? _purchases_updated_listener;
    private AndroidJavaObject? mProductDetailsList;
    private ConsumeResponseListener? _consume_response_listener;
    private AcknowledgePurchaseResponseListener? _acknowledgePurchaseResponseListener;
    private OrvTimer? heartBeatTimer;
    /// <summary>
    /// In milliseconds: 15000 is one tick every 15 seconds.
    /// </summary>
    private readonly int heartBeatInterval;
    public readonly string ORV_PAY_ORDER;

    public SDKPayGplayProxy(string mode) : base(mode)
    {
        _googleBillingClient = new GoogleBillingClient();
        heartBeatInterval = 15000;
        ORV_PAY_ORDER = "ORV_PAY_ORDER";
        Register(this);
        ListenToLifecycle();
    }

    /// <summary>A product list by <see cref="OrvProductList"/> that waits for the connection.</summary>
    public sealed record ProductListRequest(OrvProductList? List, SDKPayV3.OnSkuDetailsQueryResponse? CallBack, object? Extension);

    public static string GplayCompletePaymentPath => GlobalUtil.sGplayCompletePaymentPath;

    /// <summary>The running heartbeat timer, if any (read by tests of its life cycle).</summary>
    public bool HeartBeatRunning => heartBeatTimer?.IsRunning ?? false;
    /// <summary>
    /// Stays true while the timer is merely stopped in the background, when HeartBeatRunning is
    /// already false.
    /// </summary>
    public bool HasHeartBeat => heartBeatTimer != null;

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    public static void BootstrapInit()
    {
        // An object already registered for this provider is adopted first, so running the
        // initialiser again does not register a second one.
        if (_inst == null && P(Provider.GOOGLE_PAY) is SDKPayGplayProxy existing) _inst = existing;
        _inst ??= new SDKPayGplayProxy(Provider.GOOGLE_PAY);
    }

    /// <summary>With the engine's reset the provider stays registered but its object starts again as in a new process.</summary>
    internal static void ResetState()
    {
        if (_inst is not { } p) return;
        // Stopped before the reference goes, since afterwards nothing here could reach the timer
        // to stop it.
        p.heartBeatTimer?.Stop();
        p.heartBeatTimer = null;
        // Dropping the bridge makes the next GetGooglePay call construct a new one; the listener
        // objects are kept and used again.
        p._googlePay = null;
        p.mActivity = null;
        p.mProductDetailsList = null;
        p._globalProductList = null;
        p._productListCache = null;
        p._productListRequest = null;
        p._getProductListCallback = null;
        p._buyItemCallback = null;
        p._buyItemInfoCache = null;
        p._orderIdCache = null;
        p.isSdkInternalInvokeBuyItem = p.isSdkInternalInvokeGetProductList = false;
        p.mPendingOrderFallback = "";
    }

    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    /// <summary>
    /// The limit is kept per key, so the callers below do not hold each other back.
    /// </summary>
    private static bool TooQuick(string key, long milliseconds) => CommonUtil.Instance.IsApiInvokedTooQuick(key, milliseconds);

    // The SDK's event table is cleared with the SDK; registering again replaces the earlier registration.
    private void ListenToLifecycle()
    {
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, OnBackgroundChanged, this);
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, OnForegroundChanged, this);
    }

    /// <summary>The bridge, made on first use; null where the billing library is absent (the desktop).</summary>
    public GooglePay? GetGooglePay()
    {
        // Only a bridge that was made is remembered. After an exception the field stays null and
        // the next call tries again.
        if (_googlePay != null) return _googlePay;
        try
        {
            _googlePay = new GooglePay();
        }
        catch (Exception e)
        {
            L("ORV=>GPay billing bridge not available: " + e.Message);
        }
        return _googlePay;
    }

    /// <summary>
    /// Cached once found; while the lookup gives null it is repeated at each call.
    /// </summary>
    private AndroidJavaObject? EngineActivity() => mActivity ??= CommonUtil.GetAndroidCurrentActivity();

    public override string GetCurrentProvider() => "";

    public override void Init(InitCallBack? callBack, object? extension)
    {
        L("ORV=>GPay init start.");
        ListenToLifecycle();
        var bridge = GetGooglePay();
        _purchases_updated_listener ??= new PurchasesUpdatedListener();
        // Without a bridge the result is false and the callback gets IAS_ERROR_UNKNOWN_ERROR. The
        // message is the same in both cases, so callers must look at the code. No connection is
        // opened here; that is left to startSetup.
        bool ok = bridge != null && bridge.Initial(_purchases_updated_listener, EngineActivity());
        callBack?.Invoke(ok ? SDKPayV3ErrorCode.IAS_SUCCESS : SDKPayV3ErrorCode.IAS_ERROR_UNKNOWN_ERROR, "Gplay pay init invoked", "");
        L("ORV<=GPay init finish.");
    }

    public void startSetup()
    {
        L("ORV=>GPay startSetup");
        try
        {
            if (GetGooglePay() == null)
            {
                LogUtil.I?.LogError("startSetup error! mBillingClient = null");
                return;
            }
            // Both retry flags are cleared before connecting, so the answer to this fresh setup
            // does not replay a retry left from an earlier disconnection.
            GlobalUtil.sIsGetProductListDisconnectRetry = false;
            GlobalUtil.sIsBuyItemDisconnectRetry = false;
            _inst?.StartServiceConnection();
            L("ORV<=GPay startSetup");
        }
        catch (Exception e)
        {
            L("ORV<=GPay startSetup ex:" + e.Message);
        }
    }

    public void StartServiceConnection()
    {
        L("ORV=>GPay StartServiceConnection");
        // One listener serves the first connection and the reconnections, so their answers arrive
        // by the same path.
        _billing_client_state_listener ??= new BillingClientStateListener();
        // Uses the field and not GetGooglePay, so a missing bridge is not created here and the
        // call is silently skipped.
        _googlePay?.StartConnection(_billing_client_state_listener);
    }

    public void EndConnection()
    {
        try
        {
            // Does nothing until a setup has succeeded; a connection still being set up is not
            // ended.
            if (!_billingClientReady) return;
            _googlePay?.EndConnection();
            _billingClientReady = false;
        }
        catch (Exception e)
        {
            L("ORV<=GPay EndConnection e:" + e.Message);
        }
    }

    /// <summary>
    /// The code decides first; otherwise the message is searched for the configured text, ignoring
    /// case and outer spaces. A null or blank message counts as not disconnected.
    /// </summary>
    public static bool IsServiceDisconnected(int code, string? message)
    {
        if (code == BillingResponseCode.SERVICE_DISCONNECTED) return true;
        string text = (message ?? "").ToLowerInvariant().Trim();
        return text.Length > 0 && text.Contains(GlobalUtil.sGoogleServiceDisconnected.ToLowerInvariant().Trim(), StringComparison.Ordinal);
    }

    public bool IsProductListFeatureSupported() => _googlePay?.IsProductListFeatureSupported() ?? false;

    private static string SetupMessage(string head, int code, string? message) => PayText.F(head + " has setup error, Google responseCode:{0}, debugMessage:{1}", code, message);

    /// <summary>The set-up answer, on the billing thread: flags here, answers and resumption on the main thread.</summary>
    private void OnBillingSetupFinished(int code, string? message)
    {
        L(PayText.F("ORV=>GPay onBillingSetupFinished, Google responseCode:{0}, debugMessage:{1}", code, message));
        if (code == BillingResponseCode.OK)
        {
            // Set at once on this thread, so other code can see the connection as ready before the
            // posted resumption has run.
            _billingClientReady = true;
            OrvThreadMgr.RunInMainThread(() => _inst?.ResumeAfterSetup());
            return;
        }
        string? text = null;
        bool productList = false;
        // One failure answers one waiting request, in the order: first product list, first
        // purchase, repeated product list, repeated purchase. Only the chosen flag is cleared.
        // With isGetProductListSetup and isBuyItemSetup both set, the product list is answered and
        // isBuyItemSetup stays set.
        if (isGetProductListSetup) { isGetProductListSetup = false; productList = true; text = SetupMessage("Get Google product list", code, message); }
        else if (isBuyItemSetup) { isBuyItemSetup = false; text = SetupMessage("Do Google purchase", code, message); }
        else if (GlobalUtil.sIsGetProductListDisconnectRetry) { GlobalUtil.sIsGetProductListDisconnectRetry = false; productList = true; text = SetupMessage("Retry Google product list", code, message); }
        else if (GlobalUtil.sIsBuyItemDisconnectRetry) { GlobalUtil.sIsBuyItemDisconnectRetry = false; text = SetupMessage("Retry Google purchase", code, message); }
        // No request was waiting, so there is no callback to answer; the failure is reported to
        // the upload log instead, limited by a 200 ms window.
        if (text == null)
        {
            if (!TooQuick("GP_onBillingSetupFinished_Failed", 200))
                UploadLogUtil.Instance.UploadCallback("channel_pay_init", "IAS_ERROR_GOOGLE_SDK_ERROR",
                    PayText.F("onBillingSetupFinished failed, Google responseCode:{0}, debugMessage:{1}", code, message), Provider.GOOGLE_PAY);
            return;
        }
        OrvThreadMgr.RunInMainThread(() =>
        {
            if (productList)
            {
                // A product list can have been asked for in two ways, by callback or by a stored
                // request, so whichever is present is told.
                _getProductListCallback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, text, "");
                _productListRequest?.CallBack?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, text, null);
            }
            else
            {
                _buyItemCallback?.Invoke(SDKPayV3ErrorCode.IAS_ERROR_GOOGLE_SDK_ERROR, text, "");
            }
        });
    }

    private void ResumeAfterSetup()
    {
        L("ORV=>GPay onBillingSetupFinished success");
        // Without product details support everything below is skipped: no purchase query, no
        // heartbeat, and no waiting request is replayed.
        if (!IsProductListFeatureSupported())
        {
            const string notSupported = "product details are not supported by Play Store on the current device";
            L(notSupported);
            _getProductListCallback?.Invoke(SDKPayV3ErrorCode.GPLAY_STORE_NOT_SUPPORT, notSupported, null);
            return;
        }
        // Both run after each supported setup, reconnections included, before any waiting request;
        // InitHeartBeat returns at once if a timer exists.
        QueryPurchaseAsync();
        InitHeartBeat();
        // The branches from here on return after their work, so one setup resumes one kind of
        // request. First requests go before retries, and product lists before purchases.
        if (isGetProductListSetup)
        {
            isGetProductListSetup = false;
            if (_productListCache != null)
            {
                L("To query gp play product list after isGetProductListSetup.");
                NativeGetProductList(_productListCache, false);
            }
            if (_productListRequest is { } request)
            {
                // Emptied before the call, so that a request stored in this field during
                // ProductList is not wiped afterwards.
                _productListRequest = null;
                ProductList(request.List, request.CallBack, request.Extension);
            }
            return;
        }
        if (isBuyItemSetup)
        {
            // Cleared even if the item or the order id is missing, in which case no purchase
            // starts. The last argument is false for a first attempt and true in the retry branch
            // below.
            isBuyItemSetup = false;
            if (_buyItemInfoCache != null && !string.IsNullOrWhiteSpace(_orderIdCache)) NativeBuyItem(_buyItemInfoCache, _orderIdCache, false);
            return;
        }
        // Unlike the first-request branches, the cache is part of the condition: without a cached
        // list the retry flag stays set and the purchase retry is considered next.
        if (GlobalUtil.sIsGetProductListDisconnectRetry && _productListCache != null)
        {
            GlobalUtil.sIsGetProductListDisconnectRetry = false;
            L("To query gp play product list after isGetProductListDisconnectRetry.");
            NativeGetProductList(_productListCache, true);
            return;
        }
        if (GlobalUtil.sIsBuyItemDisconnectRetry && _buyItemInfoCache != null && !string.IsNullOrWhiteSpace(_orderIdCache))
        {
            GlobalUtil.sIsBuyItemDisconnectRetry = false;
            NativeBuyItem(_buyItemInfoCache, _orderIdCache, true);
        }
    }

    /// <summary>A lost connection, on the billing thread: at most six reconnections per process, none within 300 ms of the last.</summary>
    private void OnBillingServiceDisconnected()
    {
        L("ORV=>GPay BillingServiceDisconnected");
        // The cap is tested before the time window, and the counter grows only after both pass, so
        // a disconnection dropped as too quick does not use up an attempt.
        if (GlobalUtil.sInitGoogleServiceConnectRetryCount >= 2 * GlobalUtil.GOOGLE_SERVICE_CONNECT_RETRY_MAX) return;
        if (TooQuick("GP_onBillingServiceDisconnected", 300)) return;
        // Clears the ready flag first, so nothing treats the lost connection as usable while the
        // new one is being set up; the outcome comes back through OnBillingSetupFinished.
        EndConnection();
        GlobalUtil.sInitGoogleServiceConnectRetryCount++;
        StartServiceConnection();
    }

    public void InitHeartBeat()
    {
        // Even a stopped timer blocks a second one. ResetHeartBeat empties the field, after which
        // a new timer can be made.
        if (heartBeatTimer != null) return;
        try
        {
            V3SDKManager.Instance.RegisterEvent("OnApplicationQuit", OnDestroy, this);
            L("Init google pay heart beat.");
            var timer = new OrvTimer(heartBeatInterval, true, _ => HeartBeatCallback(null, null));
            heartBeatTimer = timer;
            timer.Start();
        }
        catch (Exception e)
        {
            L("Exception init google pay heart beat.e=" + e.Message);
        }
    }

    /// <summary>A tick, on the timer's thread (or from the owned-purchase query): the verify step goes to the main thread.</summary>
    public void HeartBeatCallback(object? sender, object? args)
    {
        try
        {
            // The first of two limits. This one thins out calls on the calling thread, the 1000 ms
            // one in VerifyStoredPurchases thins out the work on the main thread. A call 500 ms
            // after the last passes here and is dropped there; the regular 15-second ticks pass
            // both.
            if (TooQuick("GP_HeartBeatCallback", 200))
            {
                L("Heartbeat to verify order to quick.");
                return;
            }
            OrvThreadMgr.RunInMainThread(VerifyStoredPurchases);
        }
        catch (Exception e)
        {
            L("ORV<=GPay HeartBeatCallback ex:" + e.Message);
        }
    }

    private void VerifyStoredPurchases()
    {
        if (TooQuick("GP_HeartBeatCallbackRunInMainThread", 1000))
        {
            L("Heartbeat to verify order in main thread to quick.");
            return;
        }
        var list = DeserializeObject();
        // The logged number is the count of stored purchases, or -1 when DeserializeObject gave no
        // list; verification starts only from one purchase upwards.
        L("Heartbeat to verify order." + (list?.Count ?? -1));
        if (list is { Count: > 0 }) GplayVerifyOrder(list, "HeartBeatCallback");
    }

    public void ResetHeartBeat()
    {
        var timer = _inst?.heartBeatTimer;
        if (timer == null) return;
        try
        {
            // Stop comes first: if it throws, the field keeps the timer and InitHeartBeat will not
            // start a second one beside it.
            timer.Stop();
            _inst!.heartBeatTimer = null;
        }
        catch (Exception)
        {
            // A timer that cannot be stopped stays in place.
        }
    }

    public void OnDestroy(object?[]? args) => ResetHeartBeat();

    public void OnForegroundChanged(object?[]? args)
    {
        // The timer restarts whether or not billing is ready; only the purchase query below needs
        // the connection.
        heartBeatTimer?.Start();
        if (!_billingClientReady) return;
        L("To query google play while entry foreground.");
        // A purchase update already seen since the game came forward makes this query needless.
        // OnBackgroundChanged lowers the flag, so the next return queries again.
        if (!_isEnterForegroundOnPurchaseUpdated) QueryPurchaseAsync();
        else L("No query google play while entry foreground.");
    }

    public void OnBackgroundChanged(object?[]? args)
    {
        // Stopped but not dropped, so that OnForegroundChanged can start the same timer.
        heartBeatTimer?.Stop();
        L("Reset _isEnterForegroundOnPurchaseUpdated while entry background.");
        _isEnterForegroundOnPurchaseUpdated = false;
    }

    /// <summary>
    /// Calls from Java are matched to these methods by name, so their lower-case names must stay
    /// equal to those of the Java interface. They go to _inst, not to whichever object made the
    /// listener.
    /// </summary>
    public sealed class BillingClientStateListener : AndroidJavaProxy
    {
        public BillingClientStateListener() : base("com.android.billingclient.api.BillingClientStateListener") { }

        /// <summary>
        /// A null result is treated as BillingResponseCode.ERROR with no message, and so takes the
        /// failure path.
        /// </summary>
        public void onBillingSetupFinished(AndroidJavaObject? billingResult) =>
            _inst?.OnBillingSetupFinished(billingResult?.Call<int>("getResponseCode") ?? BillingResponseCode.ERROR, billingResult?.Call<string>("getDebugMessage"));

        public void onBillingServiceDisconnected() => _inst?.OnBillingServiceDisconnected();
    }
}
