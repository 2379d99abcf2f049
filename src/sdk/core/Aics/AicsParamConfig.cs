/*
 * Holds the values that SDKAicsManager.UpdateConfig passes to the customer-service library. Game
 * id, name address and account token are read from the SDK's state when an object is constructed,
 * so a later change there does not reach an existing instance. Current() keeps one shared instance
 * in AicsConstant, which UpdateConfig replaces and SDKAicsManager.ResetState clears.
 */
using System.Collections.Generic;
using ORV.Utils;

namespace ORV.SDK.AICS;

/// <summary>The customer-service configuration handed to the Android customer-service library.</summary>
public sealed class AicsParamConfig
{
    public string? GameId { get; set; } = V3SDKManager.Instance.appInfo?.GameId ?? "";
    public string? Udid { get; set; } = "";
    public string? NameAddress { get; set; } = V3SDKManager.Instance.appInfo?.NameAddress ?? "";
    public string? AccountToken { get; set; } = GlobalUtil.sCharacterJwtToken;
    public string? GameLanguage { get; set; } = "";
    public string? GameVersion { get; set; } = "";
    public string? PlayerId { get; set; } = "";
    public string? LogFilePath { get; set; } = "";
    /// <summary>
    /// Values go through SDKAicsManager.JavaValue on the way to Java, so a nested list or map
    /// arrives there as JSON text.
    /// </summary>
    public Dictionary<string, object?> CustomParams { get; set; } = new();

    /// <summary>The current configuration, made on first use.</summary>
    public static AicsParamConfig Current() => AicsConstant.AicsParamConfig ??= new AicsParamConfig();

    /// <summary>Diagnostic text; the character token is never written out.</summary>
    public override string ToString() =>
        "GameId: " + GameId + ", Udid: " + Udid + ", NameAddress: " + NameAddress + ", AccountToken: " + Engine.SecretMasker.Value(nameof(AccountToken), AccountToken)
        + ", GameLanguage: " + GameLanguage + ", GameVersion: " + GameVersion + ",PlayerId: " + PlayerId + ", LogFilePath: " + LogFilePath
        + ", CustomParams: " + MiniJSON.Serialize(CustomParams);
}
