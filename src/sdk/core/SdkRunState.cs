using System.Collections.Concurrent;

namespace ORV;

/// <summary>
/// What the SDK core's shared statics hold for one engine run: <see cref="Utils.GlobalUtil"/>'s tokens, device facts
/// and flags, the device identifiers of <see cref="Foundation"/> and <see cref="QeOpenUDID"/>, the Java classes of the
/// SDK bridge and the advertising id, and the older start form's values. A restarted engine starts with a fresh one.
/// Shared texts and <see cref="Utils.SdkSettings"/> stay for the process: texts do not change, settings are
/// configuration.
/// </summary>
internal sealed class SdkRunState
{
    private static readonly Engine.RunState<SdkRunState> sRun = new(() => new SdkRunState());

    internal static SdkRunState Current => sRun.Current;

    public string CharacterJwt = "";
    public object? PayConfig;
    public bool GooglePlayServiceCheck;
    public int InitGoogleServiceConnectRetryCount;
    public bool IsGetProductListDisconnectRetry;
    public bool IsBuyItemDisconnectRetry;
    public readonly ConcurrentDictionary<string, long> ApiInvokedTimeCache = new();
    public string DeviceInfo = "";
    public string DeviceId = "";
    public string BundleId = "";
    public string OSVersion = "";
    public string LocaleCountryCode = "";
    public string LocaleLanguageCode = "";
    public Foundation.VPNConnectState VPNConnectState = Foundation.VPNConnectState.Unknown;
    public string UdidStatus = "Undo";
    public string ExtraCountryCode = "";
    public volatile bool IsMobileWebsocketChat;
    public string TargetInfo = "";

    // The server's feature switches and the answers read from them; the last send time of each request address.
    public volatile System.Collections.Generic.Dictionary<string, object?> Switches = new(System.StringComparer.Ordinal);
    public readonly ConcurrentDictionary<string, bool> SwitchAnswers = new(System.StringComparer.Ordinal);
    public readonly ConcurrentDictionary<string, long> RequestTimes = new(System.StringComparer.Ordinal);

    // The logger's two switches: the game's console switch and the server's collect switch.
    public volatile bool InternalLog;
    public volatile bool CollectLog;

    // Device identifiers and the Java classes that answer them.
    public string? GoogleAdvertisingId;
    public string? FirebaseInstanceId;
    public Foundation.GoogleAdvertisingIDResponse? WaitingGoogleAdvertisingId;
    public Foundation.FireBaseInstanceResponse? WaitingFirebaseInstanceId;
    public bool GooglePlayServicesAllowed = true;
    public bool UseAndroidId = true;
    public bool UdidExceptionEnabled;
    public volatile bool UdidResponseReceived;
    public Android.AndroidJavaClass? AdvertisingIdClass;
    public Android.AndroidJavaClass? OrvSdkClass;

    // The older start form of the facade.
    public Names.Env Env;
    public bool IsInit;
}
