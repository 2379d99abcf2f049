using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The account implementation: the state of the current channel, the init parameter of every
/// platform initialised in this run and the binding state; the steps of the account chains live in
/// the partial files beside this one.
/// </summary>
public sealed partial class SDKAuthImplement
{
    private Dictionary<ORV.Login.Platform, SDKAuthInitparameter>? mInitTable;

    private SDKAuthImplement() { }

    internal static SDKAuthImplement Create() => new();

    public static SDKAuthImplement Instance => AccountRunState.Current.Auth;

    public static SDKAuthImplement SharedManager => AccountRunState.Current.Auth;

    /// <summary>Channel-specific argument of the current channel init, read by the channels through its text form.</summary>
    public object? Extension { get; set; }

    public string? Udid { get; set; }

    public List<string> DefaultScope { get; set; } = new() { "auth", "pay", "message" };

    public ORV.Login.Platform CurrentPlatform { get; set; } = ORV.Login.Platform.Default;

    public ORV.Login.Platform CurrentCcnPlatform { get; private set; } = ORV.Login.Platform.Default;

    internal string _boundSns = "";

    internal bool _notPermittedEnterBind;

    internal ORV.Login.Platform _bindPlatform = ORV.Login.Platform.Anonymous;

    /// <summary>The init parameter of every platform initialised in this run; null before the first init.</summary>
    public IReadOnlyDictionary<ORV.Login.Platform, SDKAuthInitparameter>? mInitializeed => mInitTable;

    public string ClientID
    {
        get => V3SDKManager.Instance.appInfo is { } info ? info.GameId + ":" + info.GameVersion : "";
        set { }
    }

    public string ClientKey
    {
        get => V3SDKManager.Instance.appInfo?.ClientKey ?? "";
        set { }
    }

    public string AnonymousUserID
    {
        get => GetPlatformInitParameter(ORV.Login.Platform.Anonymous)?.Account ?? "";
        set { }
    }

    public string AnonymousPassword
    {
        get => GetPlatformInitParameter(ORV.Login.Platform.Anonymous)?.Password ?? "";
        set { }
    }

    public string CurrentAccountID => V3SDKManager.Instance.AccountId;

    internal string ScopeText => string.Join(",", DefaultScope);

    public SDKAuthInitparameter? GetSDKAuthInitialedParameter(ORV.Login.Platform platform) =>
        GetPlatformInitParameter(platform == ORV.Login.Platform.Unknown ? CurrentPlatform : platform);

    public SDKAuthInitparameter? GetPlatformInitParameter(ORV.Login.Platform platform) =>
        mInitTable != null && mInitTable.TryGetValue(platform, out var p) ? p : null;

    public SDKAuthInitparameter? GetChannelPlatformInitParameter() =>
        GetPlatformInitParameter(OrvSdk.IsDomesticChannel() ? ORV.Login.Platform.Android : ORV.Login.Platform.AndroidGlobal);

    internal void RecordInitParameter(ORV.Login.Platform platform, SDKAuthInitparameter parameter)
    {
        mInitTable ??= new Dictionary<ORV.Login.Platform, SDKAuthInitparameter>();
        mInitTable[platform] = parameter;
    }

    internal void SetCurrentCcnPlatform(ORV.Login.Platform platform) => CurrentCcnPlatform = platform;

    /// <summary>Warms the device foundation's advertising and instance ids for the SDK's logs.</summary>
    public void SilentRequestLogDataAsync()
    {
        try
        {
            Foundation.RequestGoogleAdvertisingIDAsync(_ => { });
            Foundation.RequestFireBaseInstanceIDAsync(_ => { });
        }
        catch (Exception e)
        {
            AccountLog.Log("Exception request log data." + e.Message);
        }
    }
}
