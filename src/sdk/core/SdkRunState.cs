using System.Collections.Concurrent;

namespace ORV;

/// <summary>
/// What the SDK core's shared statics hold for one engine run (<see cref="Utils.GlobalUtil"/>'s tokens, device facts
/// and flags, and the older start form's values); a restarted engine starts with a fresh one. Shared texts and
/// <see cref="Utils.SdkSettings"/> stay for the process: texts do not change, settings are configuration.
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

    // The older start form of the facade.
    public Names.Env Env;
    public bool IsInit;
}
