/*
 * Carries the request, logging, country lookup and pay-state reporting side of the pay facade. Get
 * and Post send through SDKCore.ORVCharacterRequest, and the reporting methods build on Post.
 * SendPayLog turns a store's purchase data into RequestLog posts, then calls UploadPaySuccessLog,
 * which passes on successes alone. GetCountryCodeViaIP tries the device locale, then GetConfigUrl,
 * a web request and DealWithResult, and leaves its answer in GlobalUtil.ExtraCountryCode for later
 * purchases. The settable properties keep their values in PayRunState.Current, not in the shared
 * instance.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The static pay facade the game calls: initialisation, product lists, purchases, order verification and the
/// completed-payment store, over the registry of store providers.
/// </summary>
public partial class SDKPayV3
{
    public delegate void GeneralCallback(SDKPayV3ErrorCode code, string? message, object? data);
    public delegate void GetProductListCallBack(SDKPayV3ErrorCode code, string? message, List<object?>? buyList);
    public delegate void GetProductListCallBackV2(SDKPayV3ErrorCode code, int subCode, string? message, List<object?>? buyList);
    public delegate void BuyItemCallBack(SDKPayV3ErrorCode code, string? message, object? data);
    public delegate void BuyItemCallBackV2(SDKPayV3ErrorCode code, int subCode, string? message, object? data);
    public delegate void OnSkuDetailsQueryResponse(SDKPayV3ErrorCode code, string? message, List<Dictionary<string, object?>>? productList);
    public delegate void OnSkuDetailsQueryResponseV2(SDKPayV3ErrorCode code, int subCode, string? message, List<Dictionary<string, object?>>? productList);
    public delegate void SDKPayV3CallBack(bool success, string? message, object? data);
    public delegate void RespondsToLog(string? message);

    /// <summary>The outcome of the store purchase in a pay-state record.</summary>
    public enum SDKPayLogStatus
    {
        /// <summary>
        /// SendPayLog writes these same numbers as the text literals "0", "1" and "2" without
        /// reading this enum, so a value changed here must be changed there too.
        /// </summary>
        PayFailed = 0,
        PaySuccess = 1,
        PayCancel = 2,
    }

    /// <summary>
    /// The factory runs on the first read of SharedManager; Lazy's default mode locks, so threads
    /// racing on that read still get one instance.
    /// </summary>
    private static readonly Lazy<SDKPayV3> sShared = new(() => new SDKPayV3());

    private SDKPayV3() { }

    public static SDKPayV3 SharedManager => sShared.Value;

    /// <summary>
    /// The value belongs to whichever PayRunState is current, so replacing that state also replaces
    /// what is read here.
    /// </summary>
    public string? ClientID { get => PayRunState.Current.ClientID; set => PayRunState.Current.ClientID = value; }

    public string? CharacterID { get => PayRunState.Current.CharacterID; set => PayRunState.Current.CharacterID = value; }

    public static RespondsToLog? LogDelegate { get => PayRunState.Current.LogDelegate; set => PayRunState.Current.LogDelegate = value; }

    public static Names.ServerName ServerName => Names.ServerName.Pay;

    public static void Log(string? message) { }

    private static UploadLogUtil Upload => UploadLogUtil.Instance;

    /// <summary>
    /// Text is redacted before it reaches the log. Use this helper rather than LogUtil directly for
    /// text that may hold order or purchase data.
    /// </summary>
    private static void L(string text) => LogUtil.I?.Log(PayText.Redact(text));

    /// <summary>
    /// The message alone passes through PayText.Redact; the action and platform go out as given, so
    /// keep purchase data out of them. A null platform is sent as "".
    /// </summary>
    private static void Batch(string action, string? message, string? platform) => Upload.SaveBatchLog(action, PayText.Redact(message), platform ?? "");

    private static void Event(string action, string code, string? message, string? platform) => Upload.UploadCallback(action, code, PayText.Redact(message), platform ?? "");

    /// <summary>Runs <paramref name="action"/> on the main thread: at once when already there, else through the main-thread queue.</summary>
    internal static void OnMain(Action action) => OrvThreadMgr.RunInMainThread(action, checkMainThread: true);

    private static string GameClientId
    {
        get
        {
            // Without app info the id is "", and GetConfigUrl then sends an empty client_id.
            // Otherwise a GameId of 1001 and a GameVersion of 2.3 give "1001:2.3", which is
            // escaped there to "1001%3A2.3".
            var app = V3SDKManager.Instance.appInfo;
            return app == null ? "" : app.GameId + ":" + app.GameVersion;
        }
    }

    // Pay-service requests -------------------------------------------------------------------------------

    public static void Get(string Path, Dictionary<string, object?>? param, SDKPayV3CallBack? CallBack) =>
        SDKCore.ORVCharacterRequest(ServerName, Path, SDKCore.Method.Get, param, (s, m, c) => CallBack?.Invoke(s, m, c));

    /// <summary>
    /// A null callBack is allowed and simply drops the answer, which is how RequestLog uses this
    /// method.
    /// </summary>
    public static void Post(string path, Dictionary<string, object?>? param, SDKPayV3CallBack? callBack, Dictionary<string, object?>? headers) =>
        SDKCore.ORVCharacterRequest(ServerName, path, SDKCore.Method.Post, param, (s, m, c) => callBack?.Invoke(s, m, c), headers);

    public static void GetServerInfo(SDKPayV3CallBack? callBack) => Get("/info", null, callBack);

    public static void GetServerStatus(SDKPayV3CallBack? callBack) => Get("/status", null, callBack);

    /// <summary>
    /// The upload is fire and forget: with a null callback, its result never reaches the code that
    /// reported the payment.
    /// </summary>
    public static void RequestLog(Dictionary<string, object?> param) => Post("/order/payment/state/upload", param, null, null);

    // Country lookup ---------------------------------------------------------------------------------------

    public static async Task<string> GetCountryCodeViaIP()
    {
        // A usable locale ends the lookup here, so the address service is asked only when the
        // locale is blank.
        string locale = Foundation.LocaleCountryCode();
        if (!string.IsNullOrWhiteSpace(locale))
        {
            // AggregatePay.PageAddress falls back on this value when a purchase carries no country
            // code of its own.
            GlobalUtil.ExtraCountryCode = locale;
            return locale;
        }
        // ConfigureAwait(true) resumes on the caller's context where there is one, so the engine
        // request below is created and read there.
        string url = await GetConfigUrl().ConfigureAwait(true);
        L("get country code via ip url = " + url);
        using var request = Engine.EngineWebRequest.Get(url);
        var done = new TaskCompletionSource();
        var operation = request.SendWebRequest();
        operation.Completed += _ => done.TrySetResult();
        // The operation may have finished before the handler was attached. Both paths use
        // TrySetResult, so a second signal is ignored instead of throwing.
        if (operation.IsDone) done.TrySetResult();
        await done.Task.ConfigureAwait(true);
        // A missing body surfaces as an exception in the returned task and leaves ExtraCountryCode
        // as it was, unlike an unreadable body, which yields "".
        byte[] body = request.DownloadHandler?.Data ?? throw new InvalidOperationException("no body");
        string text = Encoding.UTF8.GetString(body);
        L("GetCountryCodeViaIP result = " + text);
        string code = DealWithResult(text) ?? "";
        GlobalUtil.ExtraCountryCode = code;
        L("country code via ip = " + code);
        return code;
    }

    /// <summary>The "/ipinfo" address; its values are query-encoded.</summary>
    public static async Task<string> GetConfigUrl()
    {
        string ip = await CommonUtil.Instance.GetCommunalIP().ConfigureAwait(true);
        return Names.SharedInstance.GetServerUrl(Names.ServerName.Auth) + "/ipinfo?client_id=" + Uri.EscapeDataString(GameClientId) + "&ip=" + Uri.EscapeDataString(ip ?? "");
    }

    /// <summary>The country code of an "/ipinfo" answer; empty for a failure, an error answer or a text that is not a JSON object.</summary>
    public static string? DealWithResult(string? jsonString)
    {
        // The checks run in order, so an error answer loses even when it also names a country:
        // {"country_code":"FR"} gives "FR", while {"error_code":1,"country_code":"FR"} gives "".
        if (MiniJSON.Deserialize(jsonString) is not Dictionary<string, object?> body || body.Count == 0
            || body.ContainsKey("error_code") || !body.TryGetValue("country_code", out var code))
            return "";
        // A country_code that is not a string, such as 49, gives null here; GetCountryCodeViaIP
        // turns that into "".
        return code as string;
    }

    // Pay-state records -----------------------------------------------------------------------------------

    public static void SendPayLog(SDKPayV3ErrorCode error, string? platform, string? orderId, object? thirdData)
    {
        // An empty platform matches no case below, so a null one reports nothing.
        platform ??= "";
        // Error codes other than success and cancel are reported as failed, "0".
        string status = error switch
        {
            SDKPayV3ErrorCode.IAS_SUCCESS => "1",
            SDKPayV3ErrorCode.IAS_ERROR_PAYMENT_IS_CANCEL => "2",
            _ => "0",
        };
        try
        {
            switch (platform)
            {
                case SDKPayV3Proxy.Provider.GOOGLE_PAY:
                    // The pattern needs exactly this list type with at least one entry; other data
                    // falls to the branch that reports the order without store data.
                    if (thirdData is List<Dictionary<string, string>> { Count: > 0 } purchases)
                    {
                        foreach (var purchase in purchases)
                        {
                            // The indexer throws when "iap_data" is missing, which stops the loop
                            // through the outer catch and skips the purchases after it.
                            string iap = purchase["iap_data"];
                            // The purchase data is JSON text inside the dictionary, and the
                            // store's own order number sits in it as "orderId"; text that is not
                            // an object gives "".
                            string storeOrder = MiniJSON.Deserialize(iap) is Dictionary<string, object?> iapDict ? MiniJSON.SafeGetString(iapDict, "orderId") : "";
                            string given = purchase["order_id"];
                            if (given.Length > 0) orderId = given;
                            if (string.IsNullOrEmpty(orderId)) continue;
                            RequestLog(new Dictionary<string, object?> { ["pay_status"] = status, ["client_order_id"] = orderId, ["channel_order_id"] = storeOrder });
                            UploadPaySuccessLog(error, platform, orderId, storeOrder, "");
                        }
                    }
                    else if (!string.IsNullOrEmpty(orderId))
                    {
                        // With an order id but no purchases, as a cancelled payment may have, the
                        // status is still posted and none_pay_result marks that store data is
                        // absent. With neither, nothing is sent.
                        RequestLog(new Dictionary<string, object?> { ["pay_status"] = status, ["client_order_id"] = orderId, ["channel_order_id"] = "", ["none_pay_result"] = true });
                        UploadPaySuccessLog(error, platform, orderId, "", "");
                    }
                    break;
                case SDKPayV3Proxy.Provider.HMS:
                {
                    string storeOrder = "";
                    // The purchase is nested: the outer object holds "in_app_purchase_data", which
                    // is parsed again to reach "orderId". If either layer is unreadable, the
                    // record is still posted with an empty channel_order_id.
                    if (MiniJSON.Deserialize(MiniJSON.ToText(thirdData)) is Dictionary<string, object?> d && d.TryGetValue("in_app_purchase_data", out var inner)
                        && MiniJSON.Deserialize(MiniJSON.ToText(inner)) is Dictionary<string, object?> purchase)
                        storeOrder = MiniJSON.SafeGetString(purchase, "orderId");
                    RequestLog(new Dictionary<string, object?> { ["pay_status"] = status, ["client_order_id"] = orderId ?? "", ["channel_order_id"] = storeOrder });
                    UploadPaySuccessLog(error, platform, orderId, storeOrder, "");
                    break;
                }
                case SDKPayV3Proxy.Provider.IOS:
                {
                    // Here unreadable data throws into the catch below, so no record is posted, in
                    // contrast to the HMS case.
                    var d = MiniJSON.Deserialize(MiniJSON.ToText(thirdData)) as Dictionary<string, object?> ?? throw new FormatException("not an object");
                    string tx = MiniJSON.SafeGetString(d, "transaction_id"), time = MiniJSON.SafeGetString(d, "callback_time");
                    RequestLog(new Dictionary<string, object?> { ["pay_status"] = status, ["client_order_id"] = orderId ?? "", ["channel_order_id"] = tx, ["local_time"] = time });
                    UploadPaySuccessLog(error, platform, orderId, tx, time);
                    break;
                }
            }
        }
        catch (Exception)
        {
            // Unreadable purchase data ends the reporting; records already posted stay posted.
        }
    }

    public static void UploadPaySuccessLog(SDKPayV3ErrorCode error, string? platform, string? platformOrderID, string? thirdOrderID, string? callbackTime)
    {
        // Callers need not check the outcome first: SendPayLog calls this for failed and cancelled
        // payments as well, and they stop here.
        if (error != SDKPayV3ErrorCode.IAS_SUCCESS) return;
        try
        {
            var body = new Dictionary<string, object?> { ["platform"] = platform ?? "", ["platformOrderID"] = platformOrderID ?? "", ["thirdOrderID"] = thirdOrderID ?? "" };
            // The key is left out when there is no time; the Google and HMS cases pass "", so
            // their events carry no callbackTime.
            if (!string.IsNullOrWhiteSpace(callbackTime)) body["callbackTime"] = callbackTime;
            string text = System.Text.Json.JsonSerializer.Serialize(body, sIndented);
            Event(Upload.CN_PAY_SUCCESS, PayText.Code(error), text, platform);
        }
        catch (Exception)
        {
            // The pay-success event is best effort.
        }
    }

    /// <summary>
    /// One shared object, because JsonSerializer caches type metadata per options instance and
    /// would rebuild it if each call made a new one.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions sIndented = new() { WriteIndented = true };
}
